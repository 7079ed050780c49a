/*
 * Tests the engine sound, skid marks and mesh denting, each on a few objects in a bare engine
 * without the full vehicle. Sound is rendered straight into a buffer and measured by counted
 * cycles and RMS level. Skid marks and dents are judged from the mesh data they write, including
 * the limits that keep a mark strip and a dent from growing without end.
 */
using System.Numerics;
using Blinker.Platform.Deform;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.VehiclePhysics;
using Blinker.Platform.VehiclePhysics.Sound;

namespace Blinker.Tests.Equipment;

public class EngineSoundTests
{
    /// <summary>
    /// The buffer is interleaved stereo, hence two floats per frame. The default of 44100 frames at
    /// 44100 Hz is exactly one second, so a cycle count on it is already a frequency in hertz.
    /// </summary>
    private static float[] Render(EngineSound s, int frames = 44100)
    {
        var buf = new float[frames * 2];
        s.Fill(buf, 44100);
        return buf;
    }

    // Rising crossings with hysteresis, so harmonics and filter ripple do not count.
    private static int Cycles(float[] stereo)
    {
        // Thresholds are a fifth of the peak, so the count does not depend on loudness. The loop
        // advances by two samples and therefore reads one channel only.
        float peak = stereo.Max(MathF.Abs);
        int n = 0;
        bool low = false;
        for (int i = 0; i < stereo.Length; i += 2)
        {
            // A cycle counts once the signal has dipped below -20% of peak and then climbed above
            // +20%. Wobble between the two thresholds changes nothing.
            if (stereo[i] < -0.2f * peak) low = true;
            else if (low && stereo[i] > 0.2f * peak) { n++; low = false; }
        }
        return n;
    }

    /// <summary>
    /// Root mean square over both channels, used as the measure of loudness.
    /// </summary>
    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(v => v * v) / s.Length);

    /// <summary>
    /// A four-stroke cylinder fires once in two turns, so the frequency is rpm / 60 × cylinders /
    /// 2. For example, 900 rpm on four cylinders gives 15 × 2 = 30 Hz, and 1800 rpm on six gives 30
    /// × 3 = 90 Hz.
    /// </summary>
    [Theory]
    [InlineData(900f, 4, 30)]
    [InlineData(3000f, 4, 100)]
    [InlineData(1800f, 6, 90)]
    public void Pitch_follows_the_firing_frequency(float rpm, int cylinders, int hz)
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var s = new SceneObject("engine").AddComponent<EngineSound>();
        s.Cylinders = cylinders;
        s.Drive(rpm, 0f);
        // Two cycles of slack cover the partial cycles at the ends of the buffer.
        Assert.InRange(Cycles(Render(s)), hz - 2, hz + 2);
    }

    [Fact]
    public void Load_and_the_cabin_change_loudness_and_a_stopped_engine_is_silent()
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var s = new SceneObject("engine").AddComponent<EngineSound>();
        s.Drive(2000f, 0f);
        float idle = Rms(Render(s));
        s.Drive(2000f, 1f);
        float loaded = Rms(Render(s));
        s.SetInterior(true);
        s.Drive(2000f, 1f);
        float inside = Rms(Render(s));
        Assert.True(loaded > idle, $"{loaded} vs {idle}");
        // The cabin must take at least a quarter off the loudness at the same rpm and load.
        Assert.True(inside < loaded * 0.75f, $"{inside} vs {loaded}");

        var d = new VehicleDynamics([new Wheel { Driven = true }]);
        // From here an engine step feeds the sound from the dynamics instead of Drive. The engine
        // is not yet on, so the output must be exactly zero even though the last Drive call asked
        // for 2000 rpm.
        s.Dynamics = d;
        engine.Step(1, 0.02f);
        Assert.All(Render(s, 512), v => Assert.Equal(0f, v));
        d.Engine.On = true;
        d.Engine.Rpm = 1500f;
        engine.Step(1, 0.02f);
        // 1500 rpm is 25 turns a second and two firings a turn with four cylinders, hence 50 Hz.
        Assert.Equal(50f, s.Frequency, 2);
        Assert.True(Rms(Render(s, 4410)) > 0.01f);
        Assert.Same(s, s.GetComponent<AudioSource>()!.Generator);
    }
}

public class SkidMarkTests
{
    [Fact]
    public void Marks_form_a_strip_and_the_ring_never_grows()
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var marks = new SceneObject("marks").AddComponent<SkidMarks>();
        // Capacity is set before the first step, and the mesh is read only after it. The vertex
        // count taken here, before any mark exists, is the one that must still hold at the end.
        marks.Capacity = 100;
        engine.Step(1, 0.02f);
        var mesh = marks.Mesh!;
        int verts = mesh.VertexCount;
        int last = -1;
        // Each call returns an index that is passed to the next call to continue the strip; -1
        // begins a new one.
        for (int i = 0; i < 5; i++) last = marks.AddSkidMark(new Vector3(0, 0, i * 0.5f), Mathx.Up, 1f, last);
        Assert.Equal(5, marks.SegmentCount);
        // Segment 2 spans z 0.5..1.0 and is a mark's width across.
        Assert.Equal(0.25f, Vector3.Distance(mesh.Vertices[8], mesh.Vertices[9]), 3);
        Assert.Equal(0.5f, mesh.Vertices[10].Z - mesh.Vertices[8].Z, 3);
        // Too close to the last point: nothing new.
        Assert.Equal(last, marks.AddSkidMark(new Vector3(0, 0, 2.05f), Mathx.Up, 1f, last));
        // A thousand points pass through a ring of 100, so old segments are overwritten: the count
        // stops at 100 and the mesh keeps its size.
        for (int i = 0; i < 1000; i++) last = marks.AddSkidMark(new Vector3(0, 0, 3 + i * 0.5f), Mathx.Up, 1f, last);
        Assert.Equal(100, marks.SegmentCount);
        Assert.Equal(verts, mesh.VertexCount);
        Assert.True(mesh.Validate());
    }

    /// <summary>
    /// Slip of 1 is too little to mark the road, while slip of 6 adds one segment in each of the
    /// ten steps.
    /// </summary>
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(6f, 10)]
    public void A_sliding_wheel_leaves_a_trail(float slip, int expected)
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var car = new SceneObject("car");
        // The body is kinematic, so physics does not push the car about; the trail comes purely
        // from the contact points written to the wheel below, 0.3 m apart.
        car.AddComponent<Rigidbody>().Kind = BodyKind.Kinematic;
        var cc = car.AddComponent<CarController>();
        var wheel = new Wheel { Driven = true };
        cc.Dynamics = new VehicleDynamics([wheel]);
        var emitter = car.AddComponent<SkidMarksEmitter>();
        engine.Step(1, 0.02f);
        for (int i = 1; i <= 10; i++)
        {
            wheel.Grounded = true;
            wheel.SlipSpeed = slip;
            wheel.ContactPoint = new Vector3(0, 0, i * 0.3f);
            wheel.ContactNormal = Mathx.Up;
            engine.Step(1, 0.02f);
        }
        Assert.Equal(expected, emitter.Marks!.SegmentCount);
    }
}

public class MeshDeformerTests
{
    /// <summary>
    /// A flat 2 × 2 plane at height 0 with a deformer on it, so any height a vertex gains is a
    /// dent. The caller must dispose the returned engine.
    /// </summary>
    private static (GameEngine, MeshRenderer, MeshDeformer) Part()
    {
        var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var o = new SceneObject("door");
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Plane(2f, 2f, 20, 20);
        var d = o.AddComponent<MeshDeformer>();
        return (engine, r, d);
    }

    [Theory]
    [InlineData(10f, 1f, 0.1f)]     // 10 m/s at hardness 1: 0.1 m deep
    [InlineData(10f, 2f, 0.05f)]    // twice as hard, half the dent
    [InlineData(80f, 1f, 0.2f)]     // capped at the largest vertex movement
    [InlineData(1f, 1f, 0f)]        // a touch leaves no mark
    public void Dent_depth_by_speed_and_hardness(float speed, float hardness, float depth)
    {
        var (engine, r, d) = Part();
        using var _ = engine;
        // Held before the hit because the renderer is switched to the deformer's own copy once a
        // dent is made. Other parts may share this mesh, so it must stay flat.
        var shared = r.Mesh!;
        d.Hardness = hardness;
        d.Deform(Vector3.Zero, new Vector3(0, -speed, 0));
        Assert.Equal(depth, d.MaxDisplacement, 3);
        if (depth > 0) Assert.NotSame(shared, r.Mesh);
        // Only vertices within the radius moved, and the shared mesh stayed as made.
        var own = d.Mesh!;
        for (int i = 0; i < own.VertexCount; i++)
        {
            if (shared.Vertices[i].Length() >= d.MaxDeformRadius) Assert.Equal(shared.Vertices[i], own.Vertices[i]);
            Assert.Equal(0f, shared.Vertices[i].Y);
        }
    }

    [Fact]
    public void Repeated_hits_stay_within_the_limit_and_full_repair_restores_the_mesh()
    {
        var (engine, r, d) = Part();
        using var _ = engine;
        // Cloned so that edits made in place to the mesh arrays cannot also change the expected
        // values.
        var original = (Vector3[])r.Mesh!.Vertices.Clone();
        var normals = (Vector3[])r.Mesh.Normals.Clone();
        // Ten hits on one spot may add up to no more than 0.2 m, the same cap a single very fast
        // hit meets.
        for (int i = 0; i < 10; i++) d.Deform(new Vector3(0.05f, 0, 0), new Vector3(0, -15f, 0));
        Assert.Equal(0.2f, d.MaxDisplacement, 3);
        int version = d.Mesh!.Version;
        // A repair of 0.5 takes away half the displacement, 0.2 down to 0.1. Calling it without an
        // argument removes the rest, and the arrays are then compared exactly, without tolerance.
        d.Repair(0.5f);
        Assert.Equal(0.1f, d.MaxDisplacement, 3);
        d.Repair();
        Assert.Equal(original, d.Mesh.Vertices);
        Assert.Equal(normals, d.Mesh.Normals);
        Assert.True(d.Mesh.Version > version);
    }

    [Fact]
    public void Copies_of_a_part_dent_on_their_own()
    {
        var (engine, r, d) = Part();
        using var _ = engine;
        // The copy is made before the hit and given a step to start. A dent in the source must
        // then leave it untouched, with a mesh of its own.
        var copy = SceneObject.Instantiate(d.SceneObject);
        engine.Step(1, 0.02f);
        d.Deform(Vector3.Zero, new Vector3(0, -10f, 0));
        var other = copy.GetComponent<MeshDeformer>()!;
        Assert.Equal(0f, other.MaxDisplacement);
        Assert.NotSame(d.Mesh, other.Mesh);
    }
}
