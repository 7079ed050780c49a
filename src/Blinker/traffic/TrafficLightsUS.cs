using Blinker.Platform.Engine;

namespace Blinker;

/// <summary>
/// The American decorative head: the same cycle and fields as <see cref="TrafficLightsEU"/>, one set of light
/// sources, and lamp slots that depend on how many materials its model has.
/// </summary>
public sealed class TrafficLightsUS : Component
{
    public bool traffic_light_active = true;
    public bool traffic_light_out_of_order_mode;
    public CrosswayDirection crossway_direction = CrosswayDirection.DIRECTION1;
    public int direction_time = 5;
    public bool use_real_lights = true;
    public float real_lights_range = 10f;
    public bool cast_shadows = true;
    public int traffic_lights_mode;
    public float traffic_lights_counter;
    public int traffic_lights_last_frame_mode;
    public MultiMaterialRenderer? traffic_light_renderer;
    public Light? lightsource_red1, lightsource_yellow1, lightsource_green1;
    public int lightindex_red, lightindex_yellow, lightindex_green;
    public bool[] traffic_lights_status_table = TrafficLightPhases.NewStatusTable();

    protected override void Awake()
    {
        traffic_light_renderer ??= GetComponentInChildren<MultiMaterialRenderer>();
        lightsource_red1 = SignalHeadLamps.Find(Transform, "LightRed1");
        lightsource_yellow1 = SignalHeadLamps.Find(Transform, "LightYellow1");
        lightsource_green1 = SignalHeadLamps.Find(Transform, "LightGreen1");
        SignalHeadLamps.Prepare([lightsource_red1, lightsource_yellow1, lightsource_green1], use_real_lights, real_lights_range, cast_shadows);
        if (!use_real_lights) return;
        // Heads come as six-slot (lamps at 3..5, green on top of the list) and longer models.
        if (traffic_light_renderer?.MaterialCount == 6) (lightindex_red, lightindex_yellow, lightindex_green) = (4, 5, 3);
        else (lightindex_red, lightindex_yellow, lightindex_green) = (5, 6, 4);
    }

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
        SignalHeadLamps.Show(traffic_light_renderer?.GetMaterial(lightindex_red), red);
        SignalHeadLamps.Show(traffic_light_renderer?.GetMaterial(lightindex_yellow), yellow);
        SignalHeadLamps.Show(traffic_light_renderer?.GetMaterial(lightindex_green), green);
        if (use_real_lights)
        {
            SignalHeadLamps.Switch(lightsource_red1, red);
            SignalHeadLamps.Switch(lightsource_yellow1, yellow);
            SignalHeadLamps.Switch(lightsource_green1, green);
        }
        traffic_lights_last_frame_mode = traffic_lights_mode;
    }
}
