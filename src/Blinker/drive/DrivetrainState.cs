using Blinker.Drive.Equipment;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Drive;

/// <summary>
/// The player's engine and gearbox as the drive sets them: running or not, the gearbox mode and the reverse switch,
/// and the normal (softened) or sport engine mode with the figures the vehicle was loaded with.
/// </summary>
public sealed class DrivetrainState
{
    public bool engine_on;
    /// <summary>The automatic gearbox is in reverse.</summary>
    public bool gear_reverse;
    /// <summary>0 automatic, 1 manual.</summary>
    public int transmission_mode;
    public bool sport_mode;
    /// <summary>The gas value the on-screen throttle applies (0.85 in normal engine mode, 1.0 in sport).</summary>
    public float acceleration_factor = 1f;
    /// <summary>The engine and gearbox figures as loaded, which sport mode restores.</summary>
    public float init_hp, init_torque, init_gearup_rpm, init_geardown_rpm, init_shift_time;

    /// <summary>Keeps the loaded figures; the drive then starts in sport mode and switches to normal.</summary>
    public void Remember(VehicleDynamics d)
    {
        init_hp = d.Engine.MaxPowerHp;
        init_torque = d.Engine.MaxTorqueNm;
        init_gearup_rpm = d.Gearbox.ShiftUpRpm;
        init_geardown_rpm = d.Gearbox.ShiftDownRpm;
        init_shift_time = d.Gearbox.ShiftTime;
        sport_mode = true;
    }

    /// <summary>Toggles normal (softened by the vehicle's factor) and sport (as loaded) engine mode.</summary>
    public void ToggleSportMode(VehicleDynamics? d, Vehicle? vehicle)
    {
        if (sport_mode)
        {
            float factor = vehicle?.normalmode_decrease_factor ?? 0.75f;
            if (d != null)
            {
                d.Engine.MaxPowerHp = init_hp * factor;
                d.Engine.MaxTorqueNm = init_torque * factor;
                d.Gearbox.ShiftUpRpm = vehicle?.shift_up_normalmode ?? 4500f;
                d.Gearbox.ShiftDownRpm = vehicle?.shift_down_normalmode ?? 2000f;
                d.Gearbox.ShiftTime = 0.5f;
                d.ThrottleResponseTime = 1f;
            }
            acceleration_factor = 0.85f;
            sport_mode = false;
        }
        else
        {
            if (d != null)
            {
                d.Engine.MaxPowerHp = init_hp;
                d.Engine.MaxTorqueNm = init_torque;
                d.Gearbox.ShiftUpRpm = init_gearup_rpm;
                d.Gearbox.ShiftDownRpm = init_geardown_rpm;
                d.Gearbox.ShiftTime = init_shift_time;
                d.ThrottleResponseTime = 0.1f;
            }
            acceleration_factor = 1f;
            sport_mode = true;
        }
    }
}
