/*
 * Sets a sibling Light's intensity from a curve over the sky's hour, first through Begin at start
 * and then on every Update.
 */
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Sky;

namespace Blinker.Environment;

/// <summary>A light whose intensity follows a curve over the sky's hour.</summary>
public sealed class LightAtTime : SkyDriven<Light>
{
    public HourCurve Intensity = HourCurve.Default();

    private protected override string Missing => "a light";

    private protected override void Begin(Light light) => Update();

    protected override void Update()
    {
        if (Driven == null) return;
        // Overwrites the light's set intensity; without a sky the hour is 12.
        Driven.Intensity = Intensity.Evaluate(EnvSky.Hour(sky));
        Driven.Enabled = Driven.Intensity > 0f;
    }
}
