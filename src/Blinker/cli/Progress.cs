using Blinker.Platform.Engine;

namespace Blinker.Cli;

/// <summary>
/// A long verb's progress: one status line on stderr, redrawn in place, while stderr is a terminal; nothing
/// when it is not, so logs and scripts see only the verb's own lines. Result lines go through <see cref="Line"/>
/// so the status line never breaks into them.
/// </summary>
public sealed class Progress : IDisposable
{
    private readonly string _verb;
    private readonly bool _live = !Console.IsErrorRedirected;
    private long _lastDraw;
    private string _status = "";

    public Progress(string verb) => _verb = verb;

    /// <summary>Shows where the verb is; redrawn at most ten times a second unless <paramref name="now"/>.</summary>
    public void Report(string status, bool now = true)
    {
        if (!_live) return;
        _status = status;
        long t = WallClock.Ticks;
        if (!now && WallClock.TicksToMs(t - _lastDraw) < 100) return;
        _lastDraw = t;
        Console.Error.Write($"\r\u001b[K{_verb}: {_status}");
    }

    /// <summary>A result line on stdout, with the status line cleared first and drawn again after.</summary>
    public void Line(string line)
    {
        bool shared = _live && !Console.IsOutputRedirected;
        if (shared) Console.Error.Write("\r\u001b[K");
        Console.Out.WriteLine(line);
        if (shared && _status.Length > 0) Console.Error.Write($"{_verb}: {_status}");
    }

    public void Dispose()
    {
        if (_live && _status.Length > 0) Console.Error.Write("\r\u001b[K");
        _status = "";
    }
}
