using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Sky;

namespace Blinker.Environment;

/// <summary>A renderer shown while its sky condition holds (<see cref="RenderAtDay"/>, <see cref="RenderAtNight"/>, <see cref="RenderAtWeather"/>).</summary>
public abstract class RenderBySky : SkyDriven<MeshRenderer>
{
    private protected override string Missing => "a renderer";

    private protected override void Begin(MeshRenderer renderer) => Update();

    protected override void Update()
    {
        if (Driven != null) Driven.Enabled = Wanted;
        if (WakesWhenNightTurns) Rest();
    }

    /// <summary>The renderer shows now.</summary>
    protected abstract bool Wanted { get; }
}
