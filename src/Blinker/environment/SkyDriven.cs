using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker.Environment;

/// <summary>
/// What the environment components share: the sky they read (the scenes' first sky when none is set) and the sibling
/// component they drive, looked up once at start, with one warning when it is missing.
/// </summary>
public abstract class SkyDriven<T> : Component where T : Component
{
    public TimeOfDaySky? sky;

    /// <summary>The sibling this drives; null (warned once) when the object has none.</summary>
    private protected T? Driven { get; private set; }

    /// <summary>What the warning says is missing ("a sound").</summary>
    private protected abstract string Missing { get; }

    protected override void Start()
    {
        sky = EnvSky.Resolve(sky);
        if (FollowsNightOnly && sky != null)
        {
            _wokenBy = sky;
            sky.NightChanged += Wake;
        }
        Driven = GetComponent<T>();
        if (Driven == null) Log.WarnOnce("env:" + Name, $"{Name}: {GetType().Name} without {Missing}");
        else Begin(Driven);
    }

    /// <summary>Sets the sibling's first state, before the first frame draws.</summary>
    private protected abstract void Begin(T driven);

    protected override void OnDestroy()
    {
        if (_wokenBy != null) _wokenBy.NightChanged -= Wake;
    }

    private TimeOfDaySky? _wokenBy;

    /// <summary>Whether what this shows depends on the hour's being night and on nothing else.</summary>
    private protected virtual bool FollowsNightOnly => false;

    /// <summary>The sky wakes this when night turns to day or back, so it may rest once its sibling is settled.</summary>
    private protected bool WakesWhenNightTurns => _wokenBy != null;
}
