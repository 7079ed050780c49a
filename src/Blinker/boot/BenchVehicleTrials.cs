using System.Numerics;
using Blinker.Content;
using Blinker.Content.Vehicles;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Boot;

/// <summary>
/// One vehicle on the proving ground in a headless engine, one physics step per frame, with the road-test
/// trials the bench prints. Each trial uses a fresh proving ground.
/// </summary>
public sealed class VehicleTrial : IDisposable
{
    public const float Step = 0.035f;
    public readonly GameEngine Engine = new(new EngineOptions { Headless = true, Seed = 1 });
    public readonly VehicleCatalogueEntry Entry;
    public readonly SceneObject Car;
    /// <summary>The drive controller the bridge reports to (starter, engine state).</summary>
    public readonly MainGameplay Main;
    public readonly ScriptedDriver Driver;
    public readonly Rigidbody Body;
    public float Time;

    public VehicleTrial(VehicleCatalogueEntry entry, Vector3? at = null, float heading = 0f)
    {
        Entry = entry;
        ProvingGroundScene.BuildGround(false);
        MainGameplay.paused = false;
        Main = new SceneObject("Main").AddComponent<MainGameplay>();
        Main.started = true;
        Car = ProvingGroundScene.SpawnPlayer<ScriptedDriver>(new VehicleModelBuilder { PlateText = () => "TEST" }, entry, at ?? Vector3.Zero, heading, Main);
        Driver = Car.GetComponent<ScriptedDriver>()!;
        Body = Car.GetComponent<Rigidbody>()!;
    }

    public VehicleDynamics Dyn => Driver.Dynamics!;
    /// <summary>Forward speed, km/h.</summary>
    public float SpeedKmh => Vector3.Dot(Body.Velocity, Car.Transform.Forward) * 3.6f;

    public void Run(float seconds, Action<VehicleTrial>? each = null)
    {
        float end = Time + seconds;
        while (Time < end - 1e-5f) { each?.Invoke(this); Engine.Step(1, Step); Time += Step; }
    }

    public float RunUntil(Func<VehicleTrial, bool> done, float maxSeconds, Action<VehicleTrial>? each = null)
    {
        float start = Time;
        while (Time - start < maxSeconds)
        {
            if (done(this)) return Time - start;
            each?.Invoke(this);
            Engine.Step(1, Step);
            Time += Step;
        }
        return float.NaN;
    }

    /// <summary>Cranks the engine and settles on the suspension, then selects the starting gear.</summary>
    public VehicleTrial Started()
    {
        Driver.Script = _ => new VehicleInput { StartEngine = true, TargetGear = Gearbox.Neutral, Brake = 1f };
        Run(1.5f);
        int gear = Entry.RangeGearbox != null ? Gearbox.First + 1 : Gearbox.First;
        Driver.Script = _ => new VehicleInput { TargetGear = gear, Brake = 1f };
        Run(0.5f);
        return this;
    }

    /// <summary>Full throttle, automatic gears, straight ahead.</summary>
    public void FullThrottle() => Driver.Script = d => new VehicleInput { Throttle = 1f, TargetGear = d.Dynamics!.Gearbox.TargetGear };

    /// <summary>Holds a speed with a simple pedal controller while steering as given.</summary>
    public void Hold(float kmh, float steer) => Driver.Script = d =>
    {
        float err = kmh - SpeedKmh;
        return new VehicleInput { Throttle = Math.Clamp(err * 0.15f, 0f, 1f), Brake = Math.Clamp(-err * 0.1f, 0f, 1f), Steer = steer, TargetGear = d.Dynamics!.Gearbox.TargetGear };
    };

    public void Dispose() => Engine.Dispose();
}

/// <summary>The figures of one vehicle's road test.</summary>
public sealed record RoadTestFigures(string Id, float ZeroTo60, float ZeroTo100, float TopSpeed, float Braking, float TurningCircle, double StepMs, List<string> Trace)
{
    /// <summary>Runs every trial on its own proving ground.</summary>
    public static RoadTestFigures Measure(VehicleCatalogueEntry e, float runSeconds = 90f)
    {
        var trace = new List<string>();
        float t60 = float.NaN, t100 = float.NaN, top = 0f;
        using (var t = new VehicleTrial(e).Started())
        {
            t.FullThrottle();
            float start = t.Time, nextTrace = 0f;
            // Stop before the end of the straight: past it the vehicle would leave the ground slab.
            t.RunUntil(x => x.Body.Position.Z > ProvingGroundScene.StraightLength - 150f, runSeconds, x =>
            {
                float s = x.Time - start, v = x.SpeedKmh;
                if (float.IsNaN(t60) && v >= 60f) t60 = s;
                if (float.IsNaN(t100) && v >= 100f) t100 = s;
                top = MathF.Max(top, v);
                if (s >= nextTrace - 1e-4f)
                {
                    trace.Add(FormattableString.Invariant($"t={s:0}s speed={v:0.0}km/h gear={GearName(x.Dyn.Gear)} rpm={x.Dyn.Rpm:0}"));
                    nextTrace += 1f;
                }
            });
        }
        return new RoadTestFigures(e.Id, t60, t100, top, MeasureBraking(e), MeasureTurningCircle(e), MeasureStepMs(e), trace);
    }

    public static string GearName(int gear) => gear == Gearbox.Reverse ? "R" : gear == Gearbox.Neutral ? "N" : (gear - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Metres from 100 km/h to a stop at full brake, the car already moving in neutral.</summary>
    public static float MeasureBraking(VehicleCatalogueEntry e, float fromKmh = 100f)
    {
        using var t = new VehicleTrial(e).Started();
        t.Driver.Script = _ => new VehicleInput { TargetGear = Gearbox.Neutral };
        t.Run(0.3f);
        float v = fromKmh / 3.6f;
        t.Body.Velocity = t.Car.Transform.Forward * v;
        foreach (var w in t.Dyn.Wheels) w.AngularVelocity = v / w.Radius;
        var start = t.Body.Position;
        t.Driver.Script = _ => new VehicleInput { Brake = 1f, TargetGear = Gearbox.Neutral };
        t.RunUntil(x => x.SpeedKmh < 0.1f, 30f);
        var d = t.Body.Position - start;
        return new Vector2(d.X, d.Z).Length();
    }

    /// <summary>Diameter of the outer front wheel's path at full lock and walking pace, m.</summary>
    public static float MeasureTurningCircle(VehicleCatalogueEntry e)
    {
        using var t = new VehicleTrial(e, new Vector3(-20f, 0, 300f)).Started();
        t.Hold(8f, -1f);
        t.Run(5f);
        var outer = t.Dyn.Wheels.First(w => w.Front && !w.Left);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        t.Run(25f, x =>
        {
            var p = outer.WorldCenter;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        });
        return 0.5f * ((maxX - minX) + (maxZ - minZ));
    }

    /// <summary>Wall time of one physics step with the vehicle driving, ms (whole frame, one step per frame).</summary>
    public static double MeasureStepMs(VehicleCatalogueEntry e, int steps = 1500)
    {
        using var t = new VehicleTrial(e).Started();
        t.Hold(50f, 0.1f);
        t.Run(3f);
        // What the vehicle adds to a physics step: the physics phase (its dynamics in every substep, its
        // wheel rays, the solver's work on its body) with the vehicle driving, less the same world without it.
        double withCar = PhysicsPhaseMs(t.Engine, steps);
        t.Car.SetActive(false);
        double without = PhysicsPhaseMs(t.Engine, steps);
        return Math.Max(0, withCar - without);
    }

    private static double PhysicsPhaseMs(GameEngine engine, int frames)
    {
        double ms = 0;
        int count = 0;
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(VehicleTrial.Step);
            var f = engine.LastFrame;
            ms += f.PhysicsMs + f.PhysicsHooksMs;
            count += f.PhysicsSteps;
        }
        return count > 0 ? ms / count : 0;
    }
}
