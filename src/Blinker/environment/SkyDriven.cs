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
        Driven = GetComponent<T>();
        if (Driven == null) Log.WarnOnce("env:" + Name, $"{Name}: {GetType().Name} without {Missing}");
        else Begin(Driven);
    }

    /// <summary>Sets the sibling's first state, before the first frame draws.</summary>
    private protected abstract void Begin(T driven);
}
