using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Traffic;

/// <summary>
/// What the decorative signal heads (<see cref="TrafficLightsEU"/>, <see cref="TrafficLightsUS"/>) share: the
/// phase cycle, the lamp materials lit by phase and the optional light sources. The heads differ only in which
/// material slots hold their lamps and how many light sources they carry. No traffic reads them.
/// </summary>
public abstract class DecorativeSignalHead : Component
{
    public bool traffic_light_active = true;
    public bool traffic_light_out_of_order_mode;
    public CrosswayDirection crossway_direction = CrosswayDirection.DIRECTION1;
    /// <summary>Length of each green phase, s.</summary>
    public int direction_time = 5;
    public bool use_real_lights = true;
    /// <summary>Range given to every light source, m.</summary>
    public float real_lights_range = 10f;
    public bool cast_shadows = true;
    public int traffic_lights_mode;
    public float traffic_lights_counter;
    public int traffic_lights_last_frame_mode;
    public MultiMaterialRenderer? traffic_light_renderer;
    public Light? lightsource_red1, lightsource_yellow1, lightsource_green1;
    public bool[] traffic_lights_status_table = TrafficLightPhases.NewStatusTable();

    /// <summary>Material slots of the red, yellow and green lamps.</summary>
    protected abstract (int red, int yellow, int green) LampSlots { get; }

    /// <summary>Every light source as (red, yellow, green) sets; the first set is always there.</summary>
    protected virtual IEnumerable<(Light? red, Light? yellow, Light? green)> LightSets
    {
        get { yield return (lightsource_red1, lightsource_yellow1, lightsource_green1); }
    }

    protected override void Awake()
    {
        traffic_light_renderer ??= GetComponentInChildren<MultiMaterialRenderer>();
        lightsource_red1 = SignalHeadLamps.Find(Transform, "LightRed1");
        lightsource_yellow1 = SignalHeadLamps.Find(Transform, "LightYellow1");
        lightsource_green1 = SignalHeadLamps.Find(Transform, "LightGreen1");
        FindMoreLights();
        SignalHeadLamps.Prepare(LightSets.SelectMany(s => new[] { s.red, s.yellow, s.green }).ToArray(), use_real_lights, real_lights_range, cast_shadows);
    }

    /// <summary>Finds light sources beyond the first set, before they are prepared.</summary>
    protected virtual void FindMoreLights() { }

    protected override void Start()
    {
        traffic_lights_mode = TrafficLightPhases.StartMode(traffic_light_active, traffic_light_out_of_order_mode);
        traffic_lights_counter = 0f;
        traffic_lights_last_frame_mode = -1;
    }

    protected override void Update()
    {
        TrafficLightPhases.Advance(ref traffic_lights_mode, ref traffic_lights_counter, Time.deltaTime, direction_time);
        if (traffic_lights_mode == traffic_lights_last_frame_mode) return;
        int at = traffic_lights_mode * 6 + (int)crossway_direction * 3;
        bool red = traffic_lights_status_table[at], yellow = traffic_lights_status_table[at + 1], green = traffic_lights_status_table[at + 2];
        var slots = LampSlots;
        SignalHeadLamps.Show(traffic_light_renderer?.GetMaterial(slots.red), red);
        SignalHeadLamps.Show(traffic_light_renderer?.GetMaterial(slots.yellow), yellow);
        SignalHeadLamps.Show(traffic_light_renderer?.GetMaterial(slots.green), green);
        if (use_real_lights)
        {
            foreach (var set in LightSets)
            {
                SignalHeadLamps.Switch(set.red, red);
                SignalHeadLamps.Switch(set.yellow, yellow);
                SignalHeadLamps.Switch(set.green, green);
            }
        }
        traffic_lights_last_frame_mode = traffic_lights_mode;
    }
}
