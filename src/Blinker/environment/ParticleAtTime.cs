using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>An effect whose emission rate follows a curve over the sky's hour.</summary>
public sealed class ParticleAtTime : Component
{
    public HourCurve Emission = HourCurve.Default();
    public TimeOfDaySky? sky;
    private ParticleSystem? _system;

    protected override void Start()
    {
        sky = EnvSky.Resolve(sky);
        _system = GetComponent<ParticleSystem>();
        if (_system == null) Log.WarnOnce("env:" + Name, $"{Name}: ParticleAtTime without particles");
        Update();
    }

    protected override void Update()
    {
        if (_system != null) _system.EmissionRate = Emission.Evaluate(EnvSky.Hour(sky));
    }
}
