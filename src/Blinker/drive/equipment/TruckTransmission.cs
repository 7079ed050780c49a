using Blinker.Platform.Engine;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Drive.Equipment;

/// <summary>
/// The automatic range gearbox of buses and trucks: shifts by engine speed along fixed lists of gear indices,
/// skipping the split gears a heavy vehicle does not need from a standstill.
/// </summary>
public class TruckTransmission : Component
{
    /// <summary>Gear indices in the order the range gearbox climbs them.</summary>
    public static readonly int[] UpList = [3, 5, 7, 9, 10, 11, 12, 13];
    public static readonly int[] DownList = [13, 12, 11, 10, 9, 7, 5, 3];

    /// <summary>The drivetrain; found on the vehicle's car controller when not set.</summary>
    public VehicleDynamics? drivetrain;
    /// <summary>Shift up at or above this engine speed, rpm.</summary>
    public float MaxEngineRPM = 1800f;
    /// <summary>Shift down at or below this engine speed, rpm.</summary>
    public float MinEngineRPM = 600f;
    public float last_update;

    protected override void Start()
    {
        drivetrain ??= GetComponentInParent<CarController>()?.Dynamics;
        if (drivetrain == null) { Log.Warn($"{SceneObject.Name}: range gearbox without a drivetrain"); return; }
        // This component chooses the gears; the gearbox's own automatic would fight it.
        drivetrain.Gearbox.Automatic = false;
        drivetrain.Gearbox.SetGear(3);
        last_update = Time.time;
    }

    protected override void Update()
    {
        if (drivetrain == null) return;
        var box = drivetrain.Gearbox;
        if (Time.time - last_update <= box.ShiftTime) return;
        last_update = Time.time;
        int next = NextGear(box.Gear, drivetrain.Rpm, MaxEngineRPM, MinEngineRPM);
        if (next != box.Gear) box.ShiftTo(next);
    }

    /// <summary>The gear to go to from gear at rpm; gears outside the lists stay.</summary>
    public static int NextGear(int gear, float rpm, float maxRpm, float minRpm)
    {
        if (rpm >= maxRpm) return Follow(UpList, gear);
        if (rpm <= minRpm) return Follow(DownList, gear);
        return gear;
    }

    private static int Follow(int[] list, int gear)
    {
        int i = Array.IndexOf(list, gear);
        return i < 0 || i == list.Length - 1 ? gear : list[i + 1];
    }
}
