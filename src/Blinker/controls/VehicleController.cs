using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.VehiclePhysics;
using Blinker.State;

namespace Blinker.Controls;

/// <summary>
/// The player vehicle's driver: turns the on-screen controls, the keyboard, the tilt and the gamepad into the
/// dynamics' input, passes gear requests once, and publishes the speed in km/h and in the display unit.
/// </summary>
public class VehicleController : CarController
{
    /// <summary>The drive this vehicle belongs to; engine state and cruise control are read through it.</summary>
    public MainGameplay? main;
    public bool controller_connected;
    /// <summary>Speed in the display unit (km/h, or mph when <see cref="mph"/> is 1).</summary>
    public float vehicleSpeed;
    public float vehicleSpeed_Km;
    public float gas;
    public float brakeValue;
    public float handbrakeValue;
    /// <summary>Steering request from the buttons or the wheel, -1 left to +1 right.</summary>
    public float steer;
    public float clutch;
    /// <summary>False while a gear request waits for the next poll (or for a running shift to end).</summary>
    public bool changed_gear = true;
    public int gear_to_change = Gearbox.Neutral;
    public float steerSensitivity;
    public int drivingMode;
    public int mph;
    public bool manual;
    /// <summary>Stays false: the profile never yields the real mode.</summary>
    public bool realmode;
    public bool start_engine;
    /// <summary>The instructor has the wheel: <see cref="steer"/> applies as given, whatever the steering mode.</summary>
    public bool autopilot
    {
        get => _autopilot;
        set { _autopilot = value; ApplySteerTimes(); }
    }
    private bool _autopilot;

    /// <summary>Button mode eases the steering in over this time, s; every other source applies at once.</summary>
    public const float ButtonSteerInTime = 2f;
    private float _defaultReleaseTime = -1f;

    private int CurrentGear => Dynamics?.Gearbox.Gear ?? Gearbox.Neutral;
    private int GearCount => Dynamics?.Gearbox.Ratios.Length ?? 0;
    private bool CruiseOn => main != null && main.cruise_control;

    protected override void Awake()
    {
        base.Awake();
        RefreshSteeringMode();
        steerSensitivity = Level.GetSensitivity();
        mph = Level.GetSpeed();
        // Checked once: a pad plugged in during the drive is not noticed until the next one.
        controller_connected = InputSystem.Current.GetJoystickNames().Count > 0;
    }

    protected override void Start() => ApplySteerTimes();

    /// <summary>Re-reads the driving mode and the gearbox mode from the profile.</summary>
    public void RefreshSteeringMode()
    {
        drivingMode = Level.GetDrivingMode();
        manual = Level.GetGear() == 1;
        ApplySteerTimes();
    }

    private void ApplySteerTimes()
    {
        if (Dynamics == null) return;
        var s = Dynamics.Steering;
        if (_defaultReleaseTime < 0f) _defaultReleaseTime = s.SteerReleaseTime;
        if (drivingMode == 1 && !_autopilot) { s.SteerInTime = ButtonSteerInTime; s.SteerReleaseTime = _defaultReleaseTime; }
        else { s.SteerInTime = 0f; s.SteerReleaseTime = 0f; }
        Dynamics.Gearbox.Automatic = !manual;
    }

    protected override void GetInput(ref VehicleInput input)
    {
        input.Clutch = 0f;
        input.StartEngine = false;

        if (_autopilot) input.Steer = steer;
        else if (controller_connected) input.Steer = InputSystem.Current.GetAxis("Horizontal") * 0.5f;
        else if (drivingMode == 0) input.Steer = (1f - vehicleSpeed / 400f) * (InputSystem.Current.Acceleration.X * steerSensitivity);
        else input.Steer = steer;

        if (main != null && !main.engine_on) input.Throttle = 0f;
        else if (CruiseOn) input.Throttle = 0.2f;
        else input.Throttle = gas;

        input.Brake = brakeValue;
        input.Handbrake = handbrakeValue;

        // A request waits while a shift runs: the gearbox takes none mid-shift, and a dropped one would be lost.
        int target;
        if (!changed_gear && !(Dynamics?.Gearbox.Shifting ?? false)) { target = gear_to_change; changed_gear = true; }
        else target = CurrentGear;

        if (!MainGameplay.paused)
        {
            vehicleSpeed_Km = (Dynamics?.Speed ?? 0f) * 3.6f;
            vehicleSpeed = mph == 1 ? vehicleSpeed_Km * 0.62f : vehicleSpeed_Km;
        }

        // From standstill in the automatic, the first touch of the throttle engages first gear (from neutral; a
        // forward gear already engaged is left to the automatic, which would otherwise be pulled back every frame).
        if (!manual && vehicleSpeed_Km < 5f && gas > 0.1f && target < Gearbox.First && gear_to_change != Gearbox.Reverse && !CruiseOn)
            target = Gearbox.First;
        input.TargetGear = target;
    }

    public void GearForward() { gear_to_change = Gearbox.First; changed_gear = false; }
    public void GearReverse() { gear_to_change = Gearbox.Reverse; changed_gear = false; }

    public void ManualUp()
    {
        int g = CurrentGear;
        if (g + 1 >= GearCount) return;
        gear_to_change = g + 1;
        changed_gear = false;
    }

    public void ManualDown()
    {
        int g = CurrentGear;
        if (g < 1) return;
        gear_to_change = g - 1;
        changed_gear = false;
    }
}
