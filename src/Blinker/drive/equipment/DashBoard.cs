using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Drive.Equipment;

/// <summary>Cockpit instruments: tachometer and speedometer needles and the digital speed read-out.</summary>
public class DashBoard : Component
{
    /// <summary>Needle angles at zero, degrees.</summary>
    public float tachoMeterNeedleAngle, speedoMeterNeedleAngle;
    /// <summary>Tachometer degrees per ten rpm.</summary>
    public float RPMFactor = 3.5714f;
    /// <summary>Speedometer degrees per km/h.</summary>
    public float speedoMeterFactor = 1f;
    /// <summary>0 reads the vehicle's speed, anything else the driven wheels' speed.</summary>
    public int speedoMeterType;
    public float factor = 1f;
    public Transform? tachoMeterNeedleOnBoard, speedoMeterNeedleOnBoard;
    public TextMesh3D? digitalSpeedoOnBoard;
    /// <summary>The parent vehicle's drivetrain; found on start when not set.</summary>
    public VehicleDynamics? drivetrain;

    /// <summary>Last shown values: km/h and the two needle angles.</summary>
    public float SpeedoValue { get; private set; }
    public float TachoAngle { get; private set; }
    public float SpeedoAngle { get; private set; }

    protected override void Start() => drivetrain ??= GetComponentInParent<CarController>()?.Dynamics;

    protected override void LateUpdate()
    {
        if (drivetrain == null) return;
        float v = speedoMeterType == 0 ? MathF.Abs(drivetrain.Speed) : MathF.Abs(DrivenWheelSpeed(drivetrain));
        SpeedoValue = v * 3.6f;
        if (RPMFactor < 0f) RPMFactor = 0f;
        TachoAngle = tachoMeterNeedleAngle + drivetrain.Rpm * RPMFactor / 10f;
        SpeedoAngle = SpeedoValue * speedoMeterFactor + speedoMeterNeedleAngle;
        if (float.IsNaN(TachoAngle)) return;
        Turn(tachoMeterNeedleOnBoard, TachoAngle);
        Turn(speedoMeterNeedleOnBoard, SpeedoAngle);
        if (digitalSpeedoOnBoard != null) digitalSpeedoOnBoard.Text = Digital(SpeedoValue);
    }

    /// <summary>The read-out: whole km/h with at least three digits, then "KM" (087KM).</summary>
    public static string Digital(float kmh) => ((int)kmh).ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + "KM";

    private static float DrivenWheelSpeed(VehicleDynamics d)
    {
        float sum = 0f;
        int n = 0;
        foreach (var w in d.Wheels)
            if (w.Driven) { sum += w.AngularVelocity * w.Radius; n++; }
        return n > 0 ? sum / n : 0f;
    }

    private static void Turn(Transform? needle, float angle)
    {
        if (needle == null) return;
        var e = needle.LocalEulerAngles;
        needle.LocalEulerAngles = new System.Numerics.Vector3(e.X, e.Y, angle);
    }
}
