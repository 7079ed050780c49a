using System.Numerics;
using Blinker.Drive.Equipment;
using Blinker.Replay;

namespace Blinker.Content;

/// <summary>Range gearbox of a heavy truck: shifts along a fixed gear sequence between two engine speeds.</summary>
public sealed class RangeGearboxData
{
    /// <summary>Engine speed that shifts up, rpm.</summary>
    public float MaxRpm { get; set; } = 1800f;
    /// <summary>Engine speed that shifts down, rpm.</summary>
    public float MinRpm { get; set; } = 600f;
}

/// <summary>One vehicle of the catalogue, after its templates are applied. Units in each summary.</summary>
public sealed class VehicleCatalogueEntry
{
    /// <summary>Key in the catalogue ("car7", "bus0", "truck2").</summary>
    public string Id { get; set; } = "";
    /// <summary>0 car, 1 bus, 2 truck (from the key).</summary>
    public int Category { get; set; }
    /// <summary>Number within the category (7 for "car7").</summary>
    public int Number { get; set; }
    public string Name { get; set; } = "Vehicle";
    /// <summary>hatchback, sedan, estate, suv, coupe, sports, pickup, van, city bus, coach, truck cab...</summary>
    public string BodyStyle { get; set; } = "sedan";

    /// <summary>Body length, m.</summary>
    public float Length { get; set; } = 4.4f;
    /// <summary>Body width without mirrors, m.</summary>
    public float Width { get; set; } = 1.8f;
    /// <summary>Body height, m.</summary>
    public float Height { get; set; } = 1.45f;
    /// <summary>Axle distance, m.</summary>
    public float Wheelbase { get; set; } = 2.65f;
    /// <summary>Front wheel centre distance, m.</summary>
    public float TrackFront { get; set; } = 1.55f;
    /// <summary>Rear wheel centre distance, m.</summary>
    public float TrackRear { get; set; } = 1.55f;
    /// <summary>Wheel radius, m.</summary>
    public float WheelRadius { get; set; } = 0.31f;

    /// <summary>Kerb mass, kg.</summary>
    public float Mass { get; set; } = 1350f;
    /// <summary>Centre of mass above the ground, m.</summary>
    public float ComHeight { get; set; } = 0.55f;
    /// <summary>Share of the weight on the front axle, 0..1.</summary>
    public float FrontWeight { get; set; } = 0.58f;

    /// <summary>Maximum power, hp.</summary>
    public float PowerHp { get; set; } = 120f;
    /// <summary>Engine speed of maximum power, rpm.</summary>
    public float PowerRpm { get; set; } = 6000f;
    /// <summary>Maximum torque, N·m.</summary>
    public float TorqueNm { get; set; } = 180f;
    /// <summary>Engine speed of maximum torque, rpm.</summary>
    public float TorqueRpm { get; set; } = 4000f;
    /// <summary>Idle speed, rpm.</summary>
    public float IdleRpm { get; set; } = 800f;
    /// <summary>Rev limiter, rpm.</summary>
    public float MaxRpm { get; set; } = 6800f;
    /// <summary>Crank and flywheel inertia, kg·m².</summary>
    public float EngineInertia { get; set; } = 0.2f;
    /// <summary>Engine drag with the throttle shut at the limiter, N·m.</summary>
    public float EngineBrakeNm { get; set; } = 45f;
    /// <summary>"FWD", "RWD" or "AWD".</summary>
    public string Drive { get; set; } = "FWD";

    /// <summary>Reverse gear ratio, dimensionless (positive).</summary>
    public float ReverseRatio { get; set; } = 3.4f;
    /// <summary>Forward gear ratios from first gear up, dimensionless.</summary>
    public float[] GearRatios { get; set; } = [3.6f, 2.1f, 1.4f, 1.05f, 0.85f];
    /// <summary>Final drive ratio, dimensionless.</summary>
    public float FinalDrive { get; set; } = 4.1f;
    /// <summary>Automatic upshift speed (sport mode: the values as loaded), rpm.</summary>
    public float ShiftUpRpm { get; set; } = 6000f;
    /// <summary>Automatic downshift speed, rpm.</summary>
    public float ShiftDownRpm { get; set; } = 2800f;
    /// <summary>Time a shift takes, s.</summary>
    public float ShiftTime { get; set; } = 0.3f;
    /// <summary>Upshift speed in the softened normal driving mode, rpm.</summary>
    public float ShiftUpNormalMode { get; set; } = 4500f;
    /// <summary>Downshift speed in normal mode, rpm.</summary>
    public float ShiftDownNormalMode { get; set; } = 2000f;
    /// <summary>Power and torque factor in normal mode, 0..1.</summary>
    public float NormalModeDecreaseFactor { get; set; } = 0.75f;
    /// <summary>The range gearbox, where the vehicle has one.</summary>
    public RangeGearboxData? RangeGearbox { get; set; }

    /// <summary>Tyre peak friction on dry asphalt, dimensionless.</summary>
    public float TyreGrip { get; set; } = 1.0f;
    /// <summary>Inner front wheel lock at full steer, degrees.</summary>
    public float SteeringLock { get; set; } = 36f;
    /// <summary>Total brake torque at full pedal, N·m.</summary>
    public float BrakeTorque { get; set; } = 7000f;
    /// <summary>Front share of the brake torque, 0..1.</summary>
    public float BrakeBias { get; set; } = 0.65f;
    /// <summary>Handbrake torque per rear wheel, N·m.</summary>
    public float HandbrakeTorque { get; set; } = 2500f;
    /// <summary>Anti-lock brakes.</summary>
    public bool Abs { get; set; } = true;
    /// <summary>Suspension bounce frequency, Hz.</summary>
    public float SuspensionHz { get; set; } = 1.6f;
    /// <summary>Suspension damping as a share of critical, dimensionless.</summary>
    public float SuspensionDamping { get; set; } = 0.45f;
    /// <summary>Suspension travel (rest length), m.</summary>
    public float SuspensionTravel { get; set; } = 0.25f;
    /// <summary>Front anti-roll bar rate, N/m.</summary>
    public float AntiRollFront { get; set; } = 18000f;
    /// <summary>Rear anti-roll bar rate, N/m.</summary>
    public float AntiRollRear { get; set; } = 12000f;
    /// <summary>Drag coefficient times frontal area, m².</summary>
    public float DragArea { get; set; } = 0.7f;

    /// <summary>Paint choices as "#RRGGBB"; the first is the factory paint.</summary>
    public string[] Colours { get; set; } = ["#C0C0C0"];
    /// <summary>Total XP that unlocks the vehicle.</summary>
    public int XpThreshold { get; set; }
    /// <summary>Coins that unlock it early.</summary>
    public int Price { get; set; }

    /// <summary>Lamp positions in the vehicle's local space (origin on the ground under the wheelbase middle), m.</summary>
    public Dictionary<string, Vector3> Lamps { get; set; } = new();
    /// <summary>Mirror positions, local, m.</summary>
    public Dictionary<string, Vector3> Mirrors { get; set; } = new();
    /// <summary>Camera points, local, m ("exterior", "interior", "rearLeft", "rearRight").</summary>
    public Dictionary<string, Vector3> Cameras { get; set; } = new();
    /// <summary>Trailer coupling point, local, m (trucks that pull a trailer).</summary>
    public Vector3? TrailerCoupling { get; set; }

    /// <summary>Centre of mass in local space, m.</summary>
    public Vector3 CenterOfMass => new(0f, ComHeight, Wheelbase * (FrontWeight - 0.5f));

    /// <summary>Resource path of the vehicle ("Vehicles/car7").</summary>
    public string ResourcePath => "Vehicles/" + Id;
}
