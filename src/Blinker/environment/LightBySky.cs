using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Sky;

namespace Blinker.Environment;

/// <summary>A light faded in while its sky condition holds (<see cref="LightAtDay"/>, <see cref="LightAtNight"/>, <see cref="LightAtWeather"/>).</summary>
public abstract class LightBySky : SkyDriven<Light>
{
    public float fadeTime = 1f;
    public float lerpTime;
    private float _intensity;

    private protected override string Missing => "a light";

    private protected override void Begin(Light light)
    {
        _intensity = light.Intensity;
        light.Enabled = Wanted;
    }

    protected override void Update()
    {
        bool on = Wanted;
        LightFade.Step(Driven, _intensity, ref lerpTime, on, fadeTime);
        // Faded all the way, every further step writes the same intensity again until night turns to day or back.
        if (WakesWhenNightTurns && lerpTime == (on ? 1f : 0f)) Rest();
    }

    /// <summary>The light shows now.</summary>
    protected abstract bool Wanted { get; }
}
