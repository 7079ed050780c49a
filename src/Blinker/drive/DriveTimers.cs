namespace Blinker.Drive;

/// <summary>
/// The drive loop's clock and its delayed one-shot steps. Each step is a flag with the game time it was armed at;
/// its <c>…Due</c> method says whether the step runs this frame and, for one-shots, marks it done.
/// </summary>
public sealed class DriveTimers
{
    /// <summary>Seconds of the drive so far, as the HUD timer shows them.</summary>
    public int tot_seconds;
    /// <summary>When the clock last ticked, s.</summary>
    public float last_update_timer;

    /// <summary>An advertising break is owed after the outcome, a second after <see cref="last_update_showfullad"/>.</summary>
    public bool show_fullad;
    public float last_update_showfullad;
    /// <summary>The automatic gearbox was put in drive after the start.</summary>
    public bool fwgearset;
    public float last_update_fwgear;
    /// <summary>The starter is turning (the engine sound stays muted until it is over).</summary>
    public bool ignited_engine;
    public float engine_last_update;
    /// <summary>The on-screen wheel was brought up after its delay.</summary>
    public bool swheel_set;
    public float last_update_swheel;
    /// <summary>The engine was started once, a moment after the opening.</summary>
    public bool doneOnce;
    public float initial_last_update;
    /// <summary>When the rear-view cameras last took the sky's colour, s.</summary>
    public float last_update_rearcams_color;
    /// <summary>Stars still to pop on the outcome panel: 0 none, 2 or 3.</summary>
    public int show_stars_anim;
    public float last_update_showstars;
    /// <summary>The opening fade: fade in, then clear; the loading cover hides once the fade has cleared.</summary>
    public bool fade_to_black, fade_to_transparent, hide_transition_init;

    /// <summary>Delays of the steps, s.</summary>
    public const float ClockTick = 1f, AdvertDelay = 1f, DriveGearDelay = 1.5f, IgnitionTime = 1.25f, WheelDelay = 2f,
        EngineStartDelay = 0.5f, RearCamsEvery = 5f, StarsDelay = 0.5f;

    private static bool After(float now, float since, float seconds) => now - since > seconds;

    /// <summary>A second of the drive has passed: the clock ticks and the caller counts it.</summary>
    public bool ClockTickDue(float now)
    {
        if (!After(now, last_update_timer, ClockTick)) return false;
        last_update_timer = now;
        return true;
    }

    public bool AdvertDue(float now)
    {
        if (!show_fullad || !After(now, last_update_showfullad, AdvertDelay)) return false;
        show_fullad = false;
        return true;
    }

    /// <summary>The gearbox may go into drive now (the caller marks it done when it does).</summary>
    public bool DriveGearDue(float now) => !fwgearset && After(now, last_update_fwgear, DriveGearDelay);

    public bool IgnitionOver(float now)
    {
        if (!ignited_engine || !After(now, engine_last_update, IgnitionTime)) return false;
        ignited_engine = false;
        return true;
    }

    public bool WheelDue(float now)
    {
        if (swheel_set || !After(now, last_update_swheel, WheelDelay)) return false;
        swheel_set = true;
        return true;
    }

    public bool EngineStartDue(float now)
    {
        if (doneOnce || !After(now, initial_last_update, EngineStartDelay)) return false;
        doneOnce = true;
        return true;
    }

    public bool RearCamsDue(float now)
    {
        if (!After(now, last_update_rearcams_color, RearCamsEvery)) return false;
        last_update_rearcams_color = now;
        return true;
    }

    /// <summary>How many stars pop now (once, after their delay), else 0.</summary>
    public int StarsDue(float now)
    {
        if (show_stars_anim < 1 || !After(now, last_update_showstars, StarsDelay)) return 0;
        int n = show_stars_anim;
        show_stars_anim = 0;
        return n;
    }
}
