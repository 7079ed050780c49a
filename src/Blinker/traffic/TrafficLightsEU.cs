using Blinker.Platform.Engine;

namespace Blinker;

/// <summary>
/// A self-contained decorative signal head with the European cycle (red and yellow before green) or an
/// out-of-order yellow blink. Lights its lamp materials (slots 2 red, 3 yellow, 4 green) and optional light
/// sources only; no traffic reads it.
/// </summary>
public sealed class TrafficLightsEU : Component
{
    public const int MaterialRed = 2, MaterialYellow = 3, MaterialGreen = 4;

    public bool traffic_light_active = true;
    public bool traffic_light_out_of_order_mode;
    public CrosswayDirection crossway_direction = CrosswayDirection.DIRECTION1;
    /// <summary>Length of each green phase, s.</summary>
    public int direction_time = 5;
    public bool use_real_lights = true;
    /// <summary>One set of light sources; false adds a second ("LightRed2"...).</summary>
    public bool traffic_light_type_single = true;
    /// <summary>Range given to every light source, m.</summary>
    public float real_lights_range = 10f;
    public bool cast_shadows = true;
    public int traffic_lights_mode;
    public float traffic_lights_counter;
    public int traffic_lights_last_frame_mode;
    public MultiMaterialRenderer? traffic_light_renderer;
    public Light? lightsource_red1, lightsource_yellow1, lightsource_green1;
    public Light? lightsource_red2, lightsource_yellow2, lightsource_green2;
    public bool[] traffic_lights_status_table = TrafficLightPhases.NewStatusTable();

    protected override void Awake()
    {
        traffic_light_renderer ??= GetComponentInChildren<MultiMaterialRenderer>();
        lightsource_red1 = SignalHeadLamps.Find(Transform, "LightRed1");
        lightsource_yellow1 = SignalHeadLamps.Find(Transform, "LightYellow1");
        lightsource_green1 = SignalHeadLamps.Find(Transform, "LightGreen1");
        if (!traffic_light_type_single)
        {
            lightsource_red2 = SignalHeadLamps.Find(Transform, "LightRed2");
            lightsource_yellow2 = SignalHeadLamps.Find(Transform, "LightYellow2");
            lightsource_green2 = SignalHeadLamps.Find(Transform, "LightGreen2");
        }
        SignalHeadLamps.Prepare([lightsource_red1, lightsource_yellow1, lightsource_green1, lightsource_red2, lightsource_yellow2, lightsource_green2],
            use_real_lights, real_lights_range, cast_shadows);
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
        SignalHeadLamps.Show(traffic_light_renderer?.GetMaterial(MaterialRed), red);
        SignalHeadLamps.Show(traffic_light_renderer?.GetMaterial(MaterialYellow), yellow);
        SignalHeadLamps.Show(traffic_light_renderer?.GetMaterial(MaterialGreen), green);
        if (use_real_lights)
        {
            SignalHeadLamps.Switch(lightsource_red1, red);
            SignalHeadLamps.Switch(lightsource_yellow1, yellow);
            SignalHeadLamps.Switch(lightsource_green1, green);
            if (!traffic_light_type_single)
            {
                SignalHeadLamps.Switch(lightsource_red2, red);
                SignalHeadLamps.Switch(lightsource_yellow2, yellow);
                SignalHeadLamps.Switch(lightsource_green2, green);
            }
        }
        traffic_lights_last_frame_mode = traffic_lights_mode;
    }
}
