namespace Blinker.Rooms.Protocol;

/// <summary>
/// Lets a few log lines about one peer through per period and counts the rest, so that a peer sending damaged
/// bytes cannot flood the log. The first line of a new period reports how many were held back.
/// </summary>
public sealed class PeerLogLimiter
{
    private long _periodAt = long.MinValue;
    private int _lines;
    private int _held;

    public bool Allow(long nowMs, int linesPerPeriod, int periodMs, out int heldBack)
    {
        heldBack = 0;
        if (_periodAt == long.MinValue || nowMs - _periodAt >= periodMs)
        {
            _periodAt = nowMs;
            _lines = 0;
        }
        if (_lines < linesPerPeriod)
        {
            _lines++;
            heldBack = _held;
            _held = 0;
            return true;
        }
        _held++;
        return false;
    }
}
