using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Traffic;

/// <summary>
/// A self-contained decorative signal head with the European cycle (red and yellow before green) or an
/// out-of-order yellow blink. Lights its lamp materials (slots 2 red, 3 yellow, 4 green) and optional light
/// sources only; no traffic reads it.
/// </summary>
public sealed class TrafficLightsEU : DecorativeSignalHead
{
    public const int MaterialRed = 2, MaterialYellow = 3, MaterialGreen = 4;

    /// <summary>One set of light sources; false adds a second ("LightRed2"...).</summary>
    public bool traffic_light_type_single = true;
    public Light? lightsource_red2, lightsource_yellow2, lightsource_green2;

    protected override (int red, int yellow, int green) LampSlots => (MaterialRed, MaterialYellow, MaterialGreen);

    protected override IEnumerable<(Light? red, Light? yellow, Light? green)> LightSets
    {
        get
        {
            yield return (lightsource_red1, lightsource_yellow1, lightsource_green1);
            if (!traffic_light_type_single) yield return (lightsource_red2, lightsource_yellow2, lightsource_green2);
        }
    }

    protected override void FindMoreLights()
    {
        if (traffic_light_type_single) return;
        lightsource_red2 = SignalHeadLamps.Find(Transform, "LightRed2");
        lightsource_yellow2 = SignalHeadLamps.Find(Transform, "LightYellow2");
        lightsource_green2 = SignalHeadLamps.Find(Transform, "LightGreen2");
    }
}
