namespace Blinker.Platform.Engine;

/// <summary>Game time of one engine: advanced once per frame by the loop, read by every component.</summary>
public sealed class GameTime
{
    /// <summary>Game seconds of the current frame: real frame time clamped to <see cref="MaxDeltaTime"/>, times <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Real seconds of the current frame, clamped, without the time scale.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Game seconds since the engine started.</summary>
    public float Time { get; internal set; }
    /// <summary>Unscaled seconds since the engine started (pauses keep counting).</summary>
    public float UnscaledTime { get; internal set; }
    /// <summary>Scale of game time; 0 pauses the simulation.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Length of one physics step, s.</summary>
    public float FixedDeltaTime { get; set; } = 0.035f;
    /// <summary>Longest frame the loop accepts, s; longer frames are cut so a hitch never explodes the simulation.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;
    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; internal set; }
    /// <summary>True while the fixed-step phase runs (so <see cref="Time"/> readers there see the step's time).</summary>
    public bool InFixedStep { get; internal set; }
    /// <summary>Game time at the start of the current physics step.</summary>
    public float FixedTime { get; internal set; }
}

/// <summary>Shorthand for the current engine's game time.</summary>
public static class Time
{
    private static GameTime T => GameEngine.Current.Time;
    public static float deltaTime => T.InFixedStep ? T.FixedDeltaTime : T.DeltaTime;
    public static float unscaledDeltaTime => T.UnscaledDeltaTime;
    public static float time => T.InFixedStep ? T.FixedTime : T.Time;
    public static float unscaledTime => T.UnscaledTime;
    public static float timeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float fixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static long frameCount => T.FrameCount;
}
