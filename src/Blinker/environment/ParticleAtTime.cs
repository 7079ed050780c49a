using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Particles;
using Blinker.Platform.Sky;

namespace Blinker.Environment;

/// <summary>An effect whose emission rate follows a curve over the sky's hour.</summary>
public sealed class ParticleAtTime : SkyDriven<ParticleSystem>
{
    public HourCurve Emission = HourCurve.Default();

    private protected override string Missing => "particles";

    private protected override void Begin(ParticleSystem system) => Update();

    protected override void Update()
    {
        if (Driven != null) Driven.EmissionRate = Emission.Evaluate(EnvSky.Hour(sky));
    }
}
