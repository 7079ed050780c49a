/*
 * Measures the cost of physics steps in a generated scene run by its own headless engine with a
 * fixed seed. StepMs lays out the ground, boxes, triggers and cars, then adds a RayCaster to the
 * ground, whose FixedUpdate casts the rays as part of the measured hook time. After a warm-up it
 * runs frames one by one and averages the times the engine reports in LastFrame.
 */
using System.Numerics;

namespace Blinker.Platform.Engine.Physics;

/// <summary>
/// A headless world like a busy drive: moving bodies among a city of static boxes, with trigger volumes and
/// wheel-like rays every step. Returns the mean wall-clock milliseconds per physics step.
/// </summary>
public static class PhysicsBench
{
    public static double StepMs(int dynamicBodies = 60, int staticColliders = 2000, int raysPerStep = 200, int steps = 300)
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, Seed = 7 });
        var world = PhysicsWorld.Current;
        var rng = engine.Random;
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);

        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(staticColliders)));
        for (int i = 0; i < staticColliders; i++)
        {
            var o = new SceneObject("building");
            // Boxes stand on the ground's top at y = 0. With 2000 of them side is 45, so x starts
            // at (0 - 22) * 12 = -264.
            o.Transform.Position = new Vector3((i % side - side / 2) * 12f, 2f, (i / side - side / 2) * 12f + 6f);
            o.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        }
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("volume");
            o.Transform.Position = new Vector3((i % 20 - 10) * 12f + 6f, 1f, (i / 20 - 10) * 12f);
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector3(6, 2, 2);
            c.IsTrigger = true;
        }
        var cars = new List<Rigidbody>();
        for (int i = 0; i < dynamicBodies; i++)
        {
            var o = new SceneObject("car");
            // The extra 6 m puts cars midway between box columns, so driving along Z they pass the
            // boxes and run through the trigger volumes.
            o.Transform.Position = new Vector3((i % 10 - 5) * 12f + 6f, 0.8f, (i / 10 - 3) * 12f);
            o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.2f);
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 1300f;
            rb.Velocity = new Vector3(0, 0, rng.Range(8f, 14f));
            cars.Add(rb);
        }
        var caster = ground.AddComponent<RayCaster>();
        caster.Cars = cars;
        caster.Rays = raysPerStep;

        float dt = engine.Time.FixedDeltaTime;
        engine.Step(150, dt); // JIT tiering and the first broad phases are not what is measured
        double total = 0;
        int measured = 0;
        for (int i = 0; i < steps; i++)
        {
            engine.Frame(dt);
            var f = engine.LastFrame;
            // A frame without a physics step has no time to share out and would divide by zero.
            if (f.PhysicsSteps == 0) continue;
            // Averages within the frame first: 3 ms over 2 steps adds 1.5.
            total += (f.PhysicsMs + f.PhysicsHooksMs) / f.PhysicsSteps;
            measured++;
        }
        return measured == 0 ? 0 : total / measured;
    }

    /// <summary>Casts wheel-like rays down from the cars each physics step and keeps them driving.</summary>
    private sealed class RayCaster : Component
    {
        public List<Rigidbody> Cars = new();
        public int Rays;
        public int Hits;

        protected internal override void FixedUpdate()
        {
            // Guards the modulo below when the bench runs without cars.
            if (Cars.Count == 0) return;
            var world = PhysicsWorld.Current;
            for (int i = 0; i < Rays; i++)
            {
                var car = Cars[i % Cars.Count];
                // The low two bits of i pick a corner: 0 gives (-0.8, -1.5), 3 gives (0.8, 1.5).
                var origin = car.Transform.Position + new Vector3((i & 1) == 0 ? -0.8f : 0.8f, 0, (i & 2) == 0 ? -1.5f : 1.5f);
                var dir = i % 10 == 9 ? car.Transform.Forward : -Vector3.UnitY;
                // The origin lies inside the car's own box, hence ignore. Nine rays in ten reach
                // 1.5 m down; the tenth looks 50 m ahead.
                if (world.Raycast(origin, dir, i % 10 == 9 ? 50f : 1.5f, out _, ignore: car)) Hits++;
            }
        }
    }
}
