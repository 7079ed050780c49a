using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Drive.Minimap;

/// <summary>A chevron sign whose red light runs along its chevrons, one step every half second, and starts over.</summary>
public class Arrow : Component
{
    public const float StepSeconds = 0.5f;

    public MeshRenderer[] arrows = [];
    public Material? arrow_white, arrow_red;
    public int index;
    /// <summary>Game time of the last step.</summary>
    public float late_update;

    protected override void Start()
    {
        late_update = Time.time;
        if (index >= 0 && index < arrows.Length && arrows[index] != null && arrow_red != null) arrows[index].Material = arrow_red;
    }

    protected override void LateUpdate()
    {
        if (Time.time - late_update < StepSeconds) return;
        late_update += StepSeconds;
        // A long frame does not skip chevrons; the light picks up from now.
        if (Time.time - late_update >= StepSeconds) late_update = Time.time;
        if (index < 0 || index >= arrows.Length || arrows[index] == null) return;
        arrows[index].Material = arrow_white;
        index = (index + 1) % arrows.Length;
        if (arrows[index] != null) arrows[index].Material = arrow_red;
    }
}
