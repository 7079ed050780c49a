/*
 * Sets a sibling AudioSource's volume from a curve over the sky's hour, once when SkyDriven.Start
 * calls Begin and again on every Update.
 */
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Sky;

namespace Blinker.Environment;

/// <summary>A sound whose volume follows a curve over the sky's hour.</summary>
public sealed class AudioAtTime : SkyDriven<AudioSource>
{
    public HourCurve Volume = HourCurve.Default();

    private protected override string Missing => "a sound";

    private protected override void Begin(AudioSource source) => Update();

    protected override void Update()
    {
        // Begin is skipped when the source is missing, but Update can still be called.
        if (Driven == null) return;
        Driven.Volume = Volume.Evaluate(EnvSky.Hour(sky));
        Driven.Enabled = Driven.Volume > 0f;
    }
}
