using Blinker.Platform.Engine;

namespace Blinker.Traffic;

/// <summary>
/// Calls the live street lamps at the end of each frame in which one of them is due to look at the hour, and costs a
/// comparison on every other frame.
/// </summary>
internal sealed class StreetLightClock : EngineSystem
{
    private readonly List<StreetLight> _lamps = new();
    // The oldest last look among the lamps: none is due before this plus the interval.
    private float _oldest = float.PositiveInfinity;

    public static StreetLightClock Of(GameEngine engine) => engine.GetSystem<StreetLightClock>() ?? engine.AddSystem(new StreetLightClock());

    public void Add(StreetLight lamp)
    {
        _lamps.Add(lamp);
        Moved();
    }

    public void Remove(StreetLight lamp) => _lamps.Remove(lamp);

    /// <summary>A lamp joined or its last look was set from outside: find the oldest look again on the next frame.</summary>
    public void Moved() => _oldest = float.NegativeInfinity;

    protected override void EndOfFrame()
    {
        float now = Engine.Time.Time;
        if (now - _oldest <= StreetLight.CheckInterval) return;
        float oldest = float.PositiveInfinity;
        foreach (var lamp in _lamps) oldest = MathF.Min(oldest, lamp.CheckDue(now));
        _oldest = oldest;
    }
}
