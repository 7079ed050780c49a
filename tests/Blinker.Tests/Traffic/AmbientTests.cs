/*
 * Runs the roadside scenery frame by frame in a headless engine and checks its timing and
 * triggers: birds, tumbleweed, loose crates, fence pieces, a hanging sign, lamps and a smoker.
 * Each test makes a TrafficFixture first, builds its props through AmbientModels, then steps time
 * with Frames or Seconds and reads the components back. Frames are 1/64 s, so the loops count in
 * multiples of 64 and the time limits leave slack for an event landing on the next frame.
 * Colliding bodies have their velocity set again before each frame, which keeps the speed at
 * contact known.
 */
using System.Numerics;
using Blinker.Content.Traffic;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;
using Blinker.State;
using Blinker.Traffic;

namespace Blinker.Tests.Traffic;

public class AmbientTests
{
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void Birds_fly_2_to_4_s_after_the_start_then_every_5_to_19_s_and_never_on_the_cheaper_classes(int deviceRange, bool flies)
    {
        var saved = PrefStore.Current;
        PrefStore.Current = new PrefStore();
        try
        {
            // Stored before the birds are built, so they find the class under test; of the three,
            // only 2 lets them fly.
            Level.SetDeviceRange(deviceRange);
            using var f = new TrafficFixture();
            var template = AmbientModels.Flock();
            var birds = AmbientModels.Birds(template);
            var launches = new List<float>();
            int seen = 0;
            while (f.Now < 120f)
            {
                f.Frames(1);
                // The template carries a BirdFlock too and would count as a launch, so it is left
                // out.
                int n = SceneObject.FindObjectsOfType<BirdFlock>().Count(b => b.SceneObject != template);
                if (n > seen) launches.Add(f.Now);
                // Follows the count down as well as up, so a launch after an earlier flock has
                // gone is still seen as a rise.
                seen = n;
            }
            Assert.Equal(flies, birds.Enabled);
            if (!flies) { Assert.Empty(launches); return; }
            Assert.InRange(launches[0], 2f, 4.1f);
            // With the first launch by 4.1 s and gaps of at most 19.1 s, the seventh comes by
            // 118.7 s, so five is a loose lower bound for 120 s.
            Assert.True(launches.Count >= 5);
            Assert.All(launches.Zip(launches.Skip(1)), p => Assert.InRange(p.Second - p.First, 5f, 19.1f));
        }
        finally { PrefStore.Current = saved; }
    }

    [Fact]
    public void Tumbleweed_starts_rolling_once_however_often_its_volume_is_entered()
    {
        using var f = new TrafficFixture();
        var tw = AmbientModels.Tumbleweeds(new SceneObject("tumbleweed_volume"), Vector3.Zero, 90f, 80f);
        f.Seconds(1f);
        // A second of running time alone must not start them; only Init does.
        Assert.All(tw.tumbleweeds, m => Assert.False(m.IsStarted));
        var first = tw.tumbleweeds.Select(m => m.Transform.Position).ToArray();
        tw.Init();
        f.Seconds(2f);
        var at = tw.tumbleweeds.Select(m => m.Transform.Position).ToArray();
        Assert.All(tw.tumbleweeds, m => Assert.True(m.IsMoving));
        tw.Init();
        f.Frames(1);
        // A second start would have put them back at their first points.
        Assert.All(tw.tumbleweeds.Zip(at), p => Assert.True(Vector3.Distance(p.First.Transform.Position, p.Second) < 0.5f));
        // After 2 s each is over 8 m from its first point, so a restart would break the 0.5 m
        // limit above, which allows for one frame of rolling.
        Assert.All(tw.tumbleweeds.Zip(first), p => Assert.True(Vector3.Distance(p.First.Transform.Position, p.Second) > 8f));
    }

    [Theory]
    [InlineData(Layers.Exterior, true)]
    [InlineData(Layers.Default, false)]
    public void A_falling_object_falls_only_when_the_players_vehicle_hits_it(int layer, bool falls)
    {
        using var f = new TrafficFixture();
        var crates = AmbientModels.Crates();
        var crate = crates.Transform.Find("Crate0")!.SceneObject.GetComponent<Rigidbody>()!;
        var car = new SceneObject("car") { Layer = layer };
        car.Transform.Position = new Vector3(0, 0.5f, -3f);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1f, 2f);
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        // Nothing here lays a road under the box, so without this it would sink away from the
        // crate's height.
        body.UseGravity = false;
        // Setting the velocity each frame keeps contact from slowing the box: it presses on at 5
        // m/s for one second, and the two cases differ only in layer.
        for (int i = 0; i < 64; i++) { body.Velocity = new Vector3(0, 0, 5f); f.Frames(1); }
        Assert.Equal(falls ? BodyKind.Dynamic : BodyKind.Kinematic, crate.Kind);
    }

    [Theory]
    [InlineData(2999f, false)]
    [InlineData(3000f, false)]
    [InlineData(3001f, true)]
    public void A_fence_piece_breaks_loose_only_above_its_least_impact(float impact, bool breaks)
    {
        using var f = new TrafficFixture();
        var fence = AmbientModels.FenceRun(1);
        var piece = fence.Transform.Find("FencePiece0")!.SceneObject;
        var rule = piece.GetComponent<Fence>()!;
        // 1000 kg at an exact closing speed: the impact is speed × mass.
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(-1.5f, 0.75f, 1.25f);
        car.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1000f;
        body.UseGravity = false;
        // The mass is 1000 kg, so an impact of 3001 needs 3.001 m/s.
        float speed = impact / 1000f;
        // Stops at the first recorded impact, since pushing on could register further contacts and
        // overwrite the figure.
        for (int i = 0; i < 64 && rule.force == 0f; i++) { body.Velocity = new Vector3(speed, 0, 0); f.Frames(1); }
        // The tolerance of 0.5 is finer than the step of 1 between the cases, so 3000 and 3001
        // cannot pass for each other.
        Assert.Equal(impact, rule.force, 0.5f);
        // Gives the piece time to swap its Fence for a Rigidbody, which is how a break shows
        // below; 3000 exactly must leave it fixed.
        f.Frames(2);
        Assert.Equal(breaks, piece.GetComponent<Rigidbody>() != null);
        Assert.Equal(!breaks, piece.GetComponent<Fence>() != null);
        if (breaks) Assert.Equal(20f, piece.GetComponent<Rigidbody>()!.Mass);
    }

    [Fact]
    public void A_hanging_sign_swings_symmetrically_about_its_rest_with_a_dying_swing()
    {
        using var f = new TrafficFixture();
        var pivot = AmbientModels.HangingSign(Color.White).Transform.Find("Pivot")!;
        var hang = pivot.SceneObject.GetComponent<Hanging>()!;
        // Read before the first frame because hang_angle shrinks as the swing dies.
        float start = hang.hang_angle, lo = 0f, hi = 0f;
        for (int i = 0; i < 64 * 4; i++)
        {
            f.Frames(1);
            // Turns the angle into a signed one, so 350 degrees counts as -10 and both sides of
            // the rest can be compared.
            float z = Mathx.DeltaAngle(0f, pivot.LocalEulerAngles.Z);
            lo = MathF.Min(lo, z); hi = MathF.Max(hi, z);
            Assert.InRange(z, -start / 2f - 0.01f, start / 2f + 0.01f);
        }
        // The swing reaches at most half the start angle each way; passing 0.35 of it on both
        // sides rules out a sign that hangs still or swings to one side.
        Assert.True(hi > start * 0.35f && lo < -start * 0.35f);
        // The angle decays by 5 % a second, continuously: after 4 s, e^-0.2 leaves about 0.82 of
        // the start.
        Assert.InRange(hang.hang_angle, start * MathF.Exp(-0.05f * 4f) - 0.2f, start * MathF.Exp(-0.05f * 4f) + 0.2f);
    }

    [Fact]
    public void Flicker_blink_rotate_and_face_the_camera()
    {
        using var f = new TrafficFixture();
        var board = AmbientModels.Billboard(Color.White, Color.White);
        var lamps = board.GetComponentsInChildren<Light>();
        var beacon = AmbientModels.BeaconMast(20f);
        var halo = beacon.GetComponent<BlinkLight>()!.halos[0];
        var sign = AmbientModels.TurningSign(Color.White).Transform.Find("Head")!;
        var cut = AmbientModels.CutOut(Color.White);
        cut.Transform.Position = new Vector3(10f, 0, 10f);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        // Same x as the cut-out but 30 m up: turning fully towards the camera would give a forward
        // Y of about 0.95, so the zero expected below proves it only yaws.
        cam.Transform.Position = new Vector3(10f, 30f, 0f);
        f.Frames(1);
        // Taken after the first frame, so the turn measured below covers exactly the loop's
        // frames: 147 / 64 s at 45 degrees a second, about 103 degrees.
        float yaw0 = sign.LocalEulerAngles.Y;
        // Whole cycles make the lit share independent of where in a blink the count begins.
        // Integer division gives 147 frames, about 2.3 s.
        int lit = 0, frames = 64 * 23 / 10; // two blink cycles of 1.15 s
        var intensities = new HashSet<float>();
        for (int i = 0; i < frames; i++)
        {
            f.Frames(1);
            if (halo.ActiveSelf) lit++;
            foreach (var l in lamps) { Assert.InRange(l.Intensity, 1.5f, 1.85f); intensities.Add(MathF.Round(l.Intensity, 3)); }
        }
        // Of a 1.15 s cycle this is roughly 0.46 to 0.54 s lit.
        Assert.InRange(lit / (float)frames, 0.40f, 0.47f);
        Assert.True(intensities.Count > 20);
        // Lamps on one board flicker independently, so their intensities differ at the same
        // moment.
        Assert.NotEqual(lamps[0].Intensity, lamps[1].Intensity);
        Assert.Equal(Mathx.Wrap360(yaw0 + 45f * frames / 64f), Mathx.Wrap360(sign.LocalEulerAngles.Y), 0.5f);
        // Faces the camera straight down -z, upright, whatever the camera's height.
        var fwd = cut.Transform.Forward;
        Assert.Equal(-1f, fwd.Z, 3);
        Assert.Equal(0f, fwd.Y, 3);
    }

    [Fact]
    public void A_smoker_lifts_the_cigarette_every_5_and_a_half_seconds()
    {
        using var f = new TrafficFixture();
        var smoker = AmbientModels.Smoker(4).GetComponent<SmokingCharacter>()!;
        var starts = new List<float>();
        bool was = false;
        while (f.Now < 20f)
        {
            f.Frames(1);
            // A clip time below 0.05 s holds for the first few frames of a lift; was then lets
            // only the first of them count as a start.
            bool playing = smoker.anim!.IsPlaying && smoker.anim.ClipTime < 0.05f;
            if (playing && !was) starts.Add(f.Now);
            was = playing;
        }
        // Three starts 5.5 s apart within 20 s also mean that the first comes between about 3.5
        // and 9 s.
        Assert.Equal(3, starts.Count);
        Assert.All(starts.Zip(starts.Skip(1)), p => Assert.Equal(5.5f, p.Second - p.First, 0.05f));
        Assert.Equal(18.6f, smoker.last_update_smoke, 0.1f);
    }
}
