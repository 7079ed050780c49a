using Blinker.Drive;
using Blinker.Platform.Engine;

namespace Blinker.Traffic;

/// <summary>A street lamp whose halos light at night; it looks at the hour every 10 s.</summary>
public sealed class StreetLight : Component
{
    public const float CheckInterval = 10f;

    public MainGameplay? main;
    public SceneObject[] halos = [];

    /// <summary>Game time of the last look at the hour; −∞ looks at the first frame, +∞ never.</summary>
    public float last_update
    {
        get => _lastUpdate;
        set { _lastUpdate = value; if (_clock != null) _clock.Moved(); }
    }
    private float _lastUpdate;
    private StreetLightClock? _clock;
    private bool _started;

    protected override void Start()
    {
        main = MainGameplay.FindMain();
        SetHalos(false);
        _started = true;
        Join();
    }

    protected override void OnEnable() { if (_started) Join(); }
    protected override void OnDisable() => Leave();
    protected override void OnDestroy() => Leave();

    protected override void OnCloned(Component original)
    {
        // A copy joins the clock of its own engine when it starts.
        _clock = null;
        _started = false;
    }

    // The lamps of a map look at the hour together, so one clock calls them instead of every lamp every frame.
    private void Join()
    {
        if (_clock != null) return;
        _clock = StreetLightClock.Of(GameEngine.Current);
        _clock.Add(this);
    }

    private void Leave()
    {
        _clock?.Remove(this);
        _clock = null;
    }

    /// <summary>Looks at the hour when the last look is more than <see cref="CheckInterval"/> old; returns the time of the last look.</summary>
    internal float CheckDue(float now)
    {
        if (now - _lastUpdate <= CheckInterval) return _lastUpdate;
        // Without a drive there is no hour to follow: the lamp stays dark.
        if (main != null) SetHalos(MainGameplay.IsNightHour(main.sky_hour));
        return _lastUpdate = now;
    }

    private void SetHalos(bool on)
    {
        foreach (var h in halos) h?.SetActive(on);
    }
}
