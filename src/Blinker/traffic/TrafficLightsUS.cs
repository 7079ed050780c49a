namespace Blinker.Traffic;

/// <summary>
/// The American decorative head: the same cycle and fields as <see cref="TrafficLightsEU"/>, one set of light
/// sources, and lamp slots that depend on how many materials its model has.
/// </summary>
public sealed class TrafficLightsUS : DecorativeSignalHead
{
    public int lightindex_red, lightindex_yellow, lightindex_green;

    protected override (int red, int yellow, int green) LampSlots => (lightindex_red, lightindex_yellow, lightindex_green);

    protected override void Awake()
    {
        base.Awake();
        if (!use_real_lights) return;
        // Heads come as six-slot (lamps at 3..5, green on top of the list) and longer models.
        if (traffic_light_renderer?.MaterialCount == 6) (lightindex_red, lightindex_yellow, lightindex_green) = (4, 5, 3);
        else (lightindex_red, lightindex_yellow, lightindex_green) = (5, 6, 4);
    }
}
