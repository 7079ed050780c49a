using System.Numerics;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Content.Vehicles;

/// <summary>
/// The named parts of a vehicle model, found by their contract names on first use, and the lamps, steering
/// wheel, driver pose and dial needles that follow the vehicle's own controller. Lamp materials are made
/// per copy on first switch, so one car braking never lights every car sharing the prefab.
/// </summary>
public sealed class VehicleParts : Component
{
    public static readonly string[] WheelNames = ["Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR"];

    /// <summary>Catalogue key of the model ("car7").</summary>
    public string VehicleId = "";
    /// <summary>Steering-wheel turns at full steer, degrees of wheel rotation.</summary>
    public float SteeringWheelLock = 270f;
    /// <summary>Brake and reverse lamps follow the controller's pedals and gear.</summary>
    public bool AutoLamps = true;

    private bool _resolved, _headlights, _brake, _reverse;
    private Transform? _body, _interior, _steeringWheel, _driver, _exhaust, _plateF, _plateR, _hitch;
    private Transform? _orbit, _eye, _fixed, _speedNeedle, _rpmNeedle;
    private Transform?[] _wheels = new Transform?[4];
    private Quaternion _steeringRest = Quaternion.Identity;
    private AnimationPlayer? _driverPlayer;
    private CarController? _controller;

    public Transform? Body { get { Resolve(); return _body; } }
    public Transform? Interior { get { Resolve(); return _interior; } }
    public Transform? SteeringWheel { get { Resolve(); return _steeringWheel; } }
    public Transform? Driver { get { Resolve(); return _driver; } }
    public Transform? Exhaust { get { Resolve(); return _exhaust; } }
    public Transform? PlateFront { get { Resolve(); return _plateF; } }
    public Transform? PlateRear { get { Resolve(); return _plateR; } }
    /// <summary>Trailer coupling; null on vehicles that pull nothing.</summary>
    public Transform? Hitch { get { Resolve(); return _hitch; } }
    public Transform? OrbitCentre { get { Resolve(); return _orbit; } }
    public Transform? DriverEye { get { Resolve(); return _eye; } }
    public Transform? FixedCamera { get { Resolve(); return _fixed; } }
    /// <summary>Wheel visuals, front left, front right, rear left, rear right.</summary>
    public IReadOnlyList<Transform?> Wheels { get { Resolve(); return _wheels; } }

    public bool HeadlightsOn => _headlights;
    public bool BrakeLightsOn => _brake;
    public bool ReverseLightsOn => _reverse;

    /// <summary>Part under the root by its contract path ("Lights/HeadLight_L"), or null.</summary>
    public Transform? Part(string path) => Transform.Find(path);

    /// <summary>Head and tail lamps with the headlight beams.</summary>
    public void SetHeadlights(bool on)
    {
        _headlights = on;
        foreach (var n in new[] { "HeadLight_L", "HeadLight_R" }) SetLamp(n, on, true);
        foreach (var n in new[] { "TailLight_L", "TailLight_R" }) SetLamp(n, on, false);
    }

    public void SetBrakeLights(bool on)
    {
        if (_brake == on) return;
        _brake = on;
        SetLamp("BrakeLight_L", on, false);
        SetLamp("BrakeLight_R", on, false);
    }

    public void SetReverseLights(bool on)
    {
        if (_reverse == on) return;
        _reverse = on;
        SetLamp("ReverseLight_L", on, false);
        SetLamp("ReverseLight_R", on, false);
    }

    /// <summary>True when the lamp's lens glows.</summary>
    public bool IsLampLit(string name)
    {
        var r = Transform.Find("Lights/" + name)?.SceneObject.GetComponent<MeshRenderer>();
        return r?.Material?.EmissionOn ?? false;
    }

    private void SetLamp(string name, bool on, bool light)
    {
        var t = Transform.Find("Lights/" + name);
        if (t == null) return;
        var r = t.SceneObject.GetComponent<MeshRenderer>();
        if (r != null) r.GetMaterialInstance().EmissionOn = on;
        if (!light) return;
        var l = t.SceneObject.GetComponent<Light>();
        if (l != null) l.Enabled = on;
    }

    /// <summary>Follows another controller from now on (the player's copy swaps its controller for the input bridge).</summary>
    public void Rebind(CarController controller)
    {
        Resolve();
        _controller = controller;
    }

    protected override void OnCloned(Component original)
    {
        _resolved = false;
        _controller = null;
        _driverPlayer = null;
    }

    private void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        _body = Transform.Find("Body");
        _interior = Transform.Find("Interior");
        _steeringWheel = Transform.Find("Interior/SteeringWheel");
        _driver = Transform.Find("Driver");
        _exhaust = Transform.Find("Exhaust");
        _plateF = Transform.Find("Plate_F");
        _plateR = Transform.Find("Plate_R");
        _hitch = Transform.Find("Hitch");
        _orbit = Transform.Find("Cameras/Orbit");
        _eye = Transform.Find("Cameras/DriverEye");
        _fixed = Transform.Find("Cameras/Fixed");
        // A bus's or truck's instruments turn their speed needle themselves.
        _speedNeedle = GetComponent<DashBoard>() is { speedoMeterNeedleOnBoard: not null } ? null : Transform.Find("Interior/Dashboard/Speedometer/Needle");
        _rpmNeedle = Transform.Find("Interior/Dashboard/Tachometer/Needle");
        for (int i = 0; i < 4; i++) _wheels[i] = Transform.Find("Wheels/" + WheelNames[i]);
        if (_steeringWheel != null) _steeringRest = _steeringWheel.LocalRotation;
        _driverPlayer = _driver?.SceneObject.GetComponent<AnimationPlayer>();
        _controller = GetComponent<CarController>();
    }

    protected override void LateUpdate()
    {
        Resolve();
        var dyn = _controller?.Dynamics;
        if (dyn == null) return;
        float steer = dyn.Input.Steer;
        // The wheel turns about its own column, which points up and back towards the driver.
        if (_steeringWheel != null) _steeringWheel.LocalRotation = Mathx.Euler(0, 0, -steer * SteeringWheelLock) * _steeringRest;
        _driverPlayer?.Sample("steer", (steer + 1f) * 0.5f);
        if (_speedNeedle != null) _speedNeedle.LocalRotation = Mathx.Euler(0, 0, 120f - Mathx.Clamp(MathF.Abs(dyn.SpeedKmh) / 240f, 0f, 1f) * 240f);
        if (_rpmNeedle != null) _rpmNeedle.LocalRotation = Mathx.Euler(0, 0, 120f - Mathx.Clamp(dyn.Rpm / MathF.Max(1f, dyn.Engine.MaxRpm), 0f, 1f) * 240f);
        if (AutoLamps)
        {
            SetBrakeLights(dyn.Input.Brake > 0.05f);
            SetReverseLights(dyn.Gear == Gearbox.Reverse);
        }
    }
}
