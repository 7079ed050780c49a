using System.Numerics;
using Blinker.Content.Vehicles;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Particles;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics;
using Blinker.State;

namespace Blinker.Drive.Equipment;

/// <summary>
/// The player's vehicle: the equipment a driver operates (signals, lamps, horn, cruise control, mirrors,
/// wipers, exhaust effects, the driver's hands). Content sets the lamp arrays, sounds and effects.
/// </summary>
public partial class Vehicle : Component
{
    public MainGameplay? main;
    /// <summary>0 car, 1 bus, 2 truck.</summary>
    public int category;
    public CarController? vehicleController;
    public Rigidbody? rigidbody;

    public VehicleLight[] stops = [], blinkers_left = [], blinkers_right = [], low_beam = [], high_beam = [], rear_lights = [];
    /// <summary>The coupled trailer's brake, turn, position and reversing lamps; the coupling fills them, empty otherwise.</summary>
    public VehicleLight[] trailer_stops = [], trailer_blinkers_left = [], trailer_blinkers_right = [], trailer_pozitii_spate = [], trailer_rear_lights = [];
    /// <summary>The coupled trailer (set before coupling), the hitch holding it and the vehicle's coupling point.</summary>
    public Trailer? trailer;
    public CharacterJoint? trailer_joint;
    public SceneObject? trailer_attach;
    /// <summary>Damage points since the last repair.</summary>
    public int damage;
    /// <summary>The drivetrain's power and torque as made, for the workshop's repair.</summary>
    public DrivetrainRating? made_rating;
    /// <summary>The headlight beam on the road: spot lights under this object.</summary>
    public SceneObject? projection_light;
    /// <summary>Reach of the beam for the current phase, m.</summary>
    public float projection_reach;

    public bool lights_state;
    /// <summary>0 off, 1 low beam, 2 high beam.</summary>
    public int headlight_phase;
    public bool hazards;
    public bool leftBlinkers, rightBlinkers;
    public float last_update_blinkers;
    /// <summary>Heading when the turn signal was set, degrees.</summary>
    public float y_blink_angles;
    public bool reset_blinker;
    public float blinker_time_off;
    public bool cruiseControl;
    /// <summary>Held speed, m/s.</summary>
    public float cruise_speed;

    public AudioSource? sound_blink, sound_reverse, sound_horn, start_engine, stop_engine;
    public AudioSource[] sounds_air = [];
    public bool air_trigger_speed;
    public ParticleSystem? smoke_system, smoke_system2;
    public ParticleSystem[] exhaust_flames = [], exhaust_sparks = [];
    public AnimationPlayer? driver_anim;
    public Mirror[] mirrors = [];
    public Camera? RearCamL, RearCamR;
    public Wipers? wipers;
    public TextMesh3D? nameplate_text;
    /// <summary>Sport-mode shift-up speed, rpm; the flames burn above it.</summary>
    public float init_gearup_rpm = 6000f;
    public float shift_up_normalmode = 4500f, shift_down_normalmode = 2000f, normalmode_decrease_factor = 0.75f;
    public float last_update_crash;
    /// <summary>Distance driven, m, and the same in the game's kilometres.</summary>
    public float distance, distance_in_game_km;
    /// <summary>Used when the vehicle has no dynamics model (rigs, remote copies).</summary>
    public bool engine_running = true;
    /// <summary>Steering input −1..1 when the vehicle has no dynamics model.</summary>
    public float steer_input;

    /// <summary>Multiplayer report of a change: horn, blinkers, headlights, stop lights, rear lights; −50 unchanged.</summary>
    public static event Action<int, int, int, int, int>? VehicleStatsChanged;
    public const int Unchanged = -50;

    private Vector3 _prevPosition;
    private bool _blinkSound, _lampLit;

    /// <summary>Speed in km/h, from the body (rounded to the metre per hour so a set speed reads back exactly).</summary>
    public float vehicleSpeed_Km
    {
        get
        {
            var v = rigidbody?.Velocity ?? Vector3.Zero;
            return MathF.Round(v.Length() * 3.6f, 3);
        }
    }

    /// <summary>Speed in the unit of the speed setting.</summary>
    public float vehicleSpeed => InSpeedUnit(rigidbody?.Velocity.Length() ?? 0f);

    /// <summary>Miles per hour in one kilometre per hour.</summary>
    public const float MphPerKmh = 0.621371f;

    /// <summary>A speed in m/s in the unit of the speed setting (km/h or mph), rounded to the metre per hour.</summary>
    public static float InSpeedUnit(float metresPerSecond)
    {
        float kmh = MathF.Round(metresPerSecond * 3.6f, 3);
        return Level.GetSpeed() == 1 ? kmh * MphPerKmh : kmh;
    }

    public bool EngineRunning => vehicleController?.Dynamics?.EngineOn ?? engine_running;
    public float Rpm => vehicleController?.Dynamics?.Rpm ?? 0f;
    public int Gear => vehicleController?.Dynamics?.Gear ?? Gearbox.Neutral;
    public float SteerInput => vehicleController?.Dynamics?.Input.Steer ?? steer_input;
    public float BrakeInput => vehicleController?.Dynamics?.Input.Brake ?? 0f;
    /// <summary>Heading about the vertical axis, degrees.</summary>
    public float Heading => Transform.EulerAngles.Y;

    protected override void Awake()
    {
        rigidbody ??= GetComponent<Rigidbody>();
        vehicleController ??= GetComponent<CarController>();
    }

    protected override void OnCloned(Component original)
    {
        rigidbody = null;
        vehicleController = null;
    }

    protected override void Start()
    {
        rigidbody ??= GetComponent<Rigidbody>();
        vehicleController ??= GetComponent<CarController>();
        FindParts();
        SetupBody();
        trailer_attach ??= CouplingPoint();
        if (vehicleController?.Dynamics is { } dyn) made_rating = new DrivetrainRating(dyn.Engine.MaxPowerHp, dyn.Engine.MaxTorqueNm);
        if (MirrorsOn) SwitchMirrors(true);
        else
        {
            if (RearCamL != null) RearCamL.Enabled = false;
            if (RearCamR != null) RearCamR.Enabled = false;
        }
        Blinkers(0, false);
        Headlights(0);
        RearLights(false);
        StopLights(false);
        smoke_system?.Stop();
        smoke_system2?.Stop();
        if (driver_anim != null)
        {
            driver_anim.Speed = 0f;
            driver_anim.Sample("steer", 0.5f);
        }
        if (sound_reverse != null) sound_reverse.Volume = 0.05f;
        if (nameplate_text != null) nameplate_text.Text = Level.GetLicensePlateText();
        // The model's plates were printed when it was first built; the player may have changed the text since.
        PlateTexture.Paint(SceneObject, Level.GetLicensePlateText());
        last_update_crash = Time.time;
        _prevPosition = Transform.Position;
    }

    protected override void LateUpdate()
    {
        UpdateBlinkers();
        if (driver_anim != null && Level.GetDeviceRange() is 1 or 2)
            driver_anim.Sample("steer", SteerInput * 0.5f + 0.5f);
        var p = Transform.Position;
        distance += Vector3.Distance(p, _prevPosition);
        distance_in_game_km = distance * 0.0594f;
        _prevPosition = p;
        if (category != 0) HeavyVehicleEffects();
        ExhaustFlames();
        HoldCruise();
    }

    private static void Report(int horn = Unchanged, int blinkers = Unchanged, int headlights = Unchanged, int stoplights = Unchanged, int rearlights = Unchanged)
    {
        if (Level.multiplayer == 1) VehicleStatsChanged?.Invoke(horn, blinkers, headlights, stoplights, rearlights);
    }

    private static void SetAll(VehicleLight[] lamps, bool on)
    {
        foreach (var l in lamps) l?.TurnLight(on);
    }
}
