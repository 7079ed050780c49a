/*
 * Tests the trailer's life on and off the hitch: standing and parking, coupling, lamps, damage,
 * sparks and its effect on a barrier. TowFixture builds the shared scene, a flat ground, a truck
 * that moves by the velocity it is given and a trailer at its fifth wheel, coupled unless told
 * otherwise. The tests advance it with Seconds and use DropCrate for hits. A trailer built by the
 * rig is held kinematic for two seconds, so tests that need it to hang or roll step past that
 * first.
 */
using System.Numerics;
using Blinker.Content.Furniture;
using Blinker.Content.Vehicles;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Particles;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Resources;
using Blinker.Traffic;
using Barrier = Blinker.Traffic.Barrier;

namespace Blinker.Tests.Trailers;

/// <summary>A kinematic truck on a flat plane with a box trailer standing at its fifth wheel.</summary>
public sealed class TowFixture : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the engine exists by the time the
    /// scene objects are made.
    /// </summary>
    public readonly GameEngine Engine = new(new EngineOptions { RethrowHookExceptions = true });
    public readonly Vehicle Truck;
    public readonly Trailer Trailer;
    public const float Dt = 0.01f;

    /// <summary>
    /// The order matters: the objects are built, one step starts their components, the headlights
    /// are set, and coupling comes last. A coupled trailer therefore has to take over lamps that
    /// are already lit.
    /// </summary>
    public TowFixture(bool couple = true, int headlights = 0)
    {
        // These flags are static, so another test may have left them set.
        MainGameplay.paused = false;
        MainGameplay.controller_connected = false;
        // On the roads' layer, as a map's ground is: standing on it is no crash.
        var ground = new SceneObject("ground") { Layer = Layers.Roads };
        // The box is 0.1 m thick and centred at -0.05, which puts its top at height 0.
        ground.Transform.Position = new Vector3(0, -0.05f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 0.1f, 400f);
        ground.AddComponent<Rigidbody>().Kind = BodyKind.Static;
        Truck = EquipmentRig.Build(Vector3.Zero, 2, gravity: false);
        // A kinematic truck isn't pushed by the trailer or by crates; tests steer it by setting
        // its velocities.
        Truck.GetComponent<Rigidbody>()!.Kind = BodyKind.Kinematic;
        // The kingpin starts 0.1 m ahead of the joint's anchor at z -1.5, so coupling has a small
        // gap to close.
        Trailer = TrailerRig.Build(new Vector3(0, TrailerRig.DeckHeight, -1.4f), Quaternion.Identity);
        Engine.Step(1, Dt);
        Truck.Headlights(headlights);
        if (!couple) return;
        // AttachTrailer takes no argument: it couples what this field holds, so the field must be
        // set first.
        Truck.trailer = Trailer;
        Truck.AttachTrailer();
    }

    public void Seconds(float s) => Engine.StepSeconds(s, Dt);

    /// <summary>Drops a crate onto the trailer's box, this far behind the kingpin; it lands a few tenths of a second later.</summary>
    public void DropCrate(float back, int layer = Layers.Default)
    {
        // The layer decides what the trailer takes the crate for; tests pass the pedestrians'
        // layer to get a hit without sparks.
        var crate = new SceneObject("crate") { Layer = layer };
        crate.Transform.Position = Trailer.Transform.TransformPoint(new Vector3(0, 2.2f, -back));
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        crate.AddComponent<Rigidbody>().Mass = 50f;
    }

    public void Dispose() => Engine.Dispose();
}

public class TrailerTests
{
    /// <summary>
    /// The checks at about 1.9 and 2.1 s straddle the two-second hold. The second trailer is made
    /// dynamic by hand before any time passes and must stay so.
    /// </summary>
    [Fact]
    public void A_trailer_placed_kinematic_turns_physical_after_two_seconds_and_a_physical_one_is_left_alone()
    {
        using var f = new TowFixture(couple: false);
        var other = TrailerRig.Build(new Vector3(30f, TrailerRig.DeckHeight, 0f), Quaternion.Identity);
        other.GetComponent<Rigidbody>()!.Kind = BodyKind.Dynamic;
        f.Seconds(1.9f);
        Assert.True(f.Trailer.IsKinematic);
        Assert.False(other.IsKinematic);
        f.Seconds(0.2f);
        Assert.False(f.Trailer.IsKinematic);
        Assert.False(other.IsKinematic);
    }

    [Fact]
    public void A_free_trailer_left_standing_parks_until_a_touch_or_coupling_rouses_it()
    {
        using var f = new TowFixture(couple: false);
        // Away from the truck, which it would stand on.
        var t = TrailerRig.Build(new Vector3(40f, TrailerRig.DeckHeight, 0f), Quaternion.Identity);
        var w = t.GetComponent<TrailerWheels>()!;
        var rb = t.rigidbody!;
        // Two seconds held kinematic, then it settles on its legs and wheels and comes to rest.
        f.Seconds(5f);
        // At rest the wheels report Resting and the body is kinematic again; the two go together
        // here and change back together when it is roused.
        Assert.True(w.Resting);
        Assert.Equal(BodyKind.Kinematic, rb.Kind);
        var parked = t.Transform.Position;
        f.Seconds(2f);
        // Exact equality over two more seconds: a parked trailer doesn't creep at all.
        Assert.Equal(parked, t.Transform.Position);

        // A crate landing on the box rouses it: the wheels carry it again, and once the crate is lifted off it settles
        // back where it stood.
        var crate = new SceneObject("crate");
        crate.Transform.Position = t.Transform.TransformPoint(new Vector3(0, 2.2f, -8f));
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        crate.AddComponent<Rigidbody>().Mass = 50f;
        // Long enough for the crate to land, short enough that the trailer hasn't gone back to
        // rest.
        f.Seconds(0.6f);
        Assert.False(w.Resting);
        Assert.Equal(BodyKind.Dynamic, rb.Kind);
        SceneObject.Destroy(crate);
        f.Seconds(3f);
        Assert.True(w.Resting);
        Assert.True(Vector3.Distance(parked, t.Transform.Position) < 0.05f, $"{parked} -> {t.Transform.Position}");

        // Coupling rouses it, and a towed trailer never parks.
        f.Truck.Transform.Position = t.Transform.Position + new Vector3(0, -TrailerRig.DeckHeight, 1.4f);
        // The truck has just been moved so that it stands to this trailer as the fixture's truck
        // does to its own, 1.4 m ahead of the kingpin and on the ground.
        f.Truck.trailer = t;
        f.Truck.AttachTrailer();
        f.Seconds(3f);
        Assert.False(w.Resting);
        Assert.Equal(BodyKind.Dynamic, rb.Kind);
    }

    [Fact]
    public void A_truck_that_couples_keeps_a_free_trailer_near_it_from_parking()
    {
        using var f = new TowFixture(couple: false);
        // The coupler is what makes the difference: it wasn't on the truck in the parking test,
        // where the same five seconds were enough to park.
        f.Truck.SceneObject.AddComponent<TrailerCoupler>();
        var far = TrailerRig.Build(new Vector3(60f, TrailerRig.DeckHeight, 0f), Quaternion.Identity);
        f.Seconds(5f);
        // Both trailers had the same time to settle; one stands right behind the truck, the other
        // 60 m away.
        Assert.False(f.Trailer.GetComponent<TrailerWheels>()!.Resting);
        Assert.True(far.GetComponent<TrailerWheels>()!.Resting);
    }

    [Fact]
    public void Coupling_puts_the_kingpin_on_the_fifth_wheel_and_uncoupling_leaves_the_trailer_standing()
    {
        using var f = new TowFixture();
        var t = f.Trailer;
        var joint = f.Truck.trailer_joint!;
        Assert.Equal(f.Truck.trailer_attach!.Transform.Position, t.Transform.Position);
        Assert.Same(f.Truck, t.vehicle);
        Assert.Same(t.rigidbody, joint.ConnectedBody);
        // Swing and twist limits in degrees; the turning test below allows one degree over the
        // swing limit and over the upper twist limit.
        Assert.Equal((120f, -20f, 20f), (joint.SwingLimit, joint.LowTwistLimit, joint.HighTwistLimit));
        Assert.Equal(new Vector3(0, TrailerRig.DeckHeight, -1.5f), joint.Anchor);
        // The legs' collider is looked for after a few steps, both through the trailer's field and
        // as a child object.
        f.Seconds(0.1f);
        Assert.Null(t.foot_collider);
        Assert.Null(t.Transform.Find("foot_collider"));
        Assert.True(joint.IsCoupled);

        // The lamps are lit before uncoupling, so finding them dark afterwards proves that
        // detaching switches them off.
        f.Truck.Headlights(1);
        f.Truck.DetachTrailer();
        f.Seconds(0.1f);
        Assert.Null(f.Truck.trailer);
        Assert.Null(t.vehicle);
        Assert.Null(f.Truck.GetComponent<CharacterJoint>());
        // With every axis frozen the released trailer stays where it was left instead of tipping
        // or rolling.
        Assert.Equal(RigidbodyConstraints.FreezeAll, t.rigidbody!.Constraints);
        Assert.Null(t.Transform.Find("trailer_attach"));
        Assert.All(t.pozitii_spate, l => Assert.False(l.IsOn));
        // The truck's switches no longer reach the trailer.
        f.Truck.StopLights(true);
        Assert.All(t.stops, l => Assert.False(l.IsOn));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_trailer_lamps_follow_the_towing_vehicle(int headlights, bool tailLit)
    {
        using var f = new TowFixture(headlights: headlights);
        var t = f.Trailer;
        // State taken over at coupling: the headlights were set before the trailer was attached.
        // The next switch tests the other path, a change made while it is already on.
        Assert.All(t.pozitii_spate, l => Assert.Equal(tailLit, l.IsOn));
        f.Truck.Headlights(1);
        Assert.All(t.pozitii_spate, l => Assert.True(l.IsOn));
        f.Truck.StopLights(true);
        f.Truck.RearLights(true);
        Assert.All(t.stops.Concat(t.rear_lights), l => Assert.True(l.IsOn));
        // A direction of -1 means left; the right-hand lamps must stay dark.
        f.Truck.Blinkers(-1, true);
        Assert.True(t.blinkers_left[0].IsOn);
        Assert.False(t.blinkers_right[0].IsOn);
    }

    /// <summary>
    /// The rows sit on and just below the steps: 80, 50 and 15 belong to the higher class, 79.9,
    /// 49.9 and 14.9 to the lower. Even a hit at standstill counts 1.
    /// </summary>
    [Theory]
    [InlineData(80f, 5)]
    [InlineData(79.9f, 4)]
    [InlineData(50f, 4)]
    [InlineData(49.9f, 3)]
    [InlineData(30f, 3)]
    [InlineData(15f, 2)]
    [InlineData(14.9f, 1)]
    [InlineData(0f, 1)]
    public void Damage_by_the_towing_speed(float speed, int damage) => Assert.Equal(damage, RuleTable.DamageAt(speed));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Collisions_count_once_a_second_and_only_while_coupled(bool couple)
    {
        using var f = new TowFixture(couple);
        f.Seconds(3f);
        // Baseline after the trailer has turned physical and settled, so the crates are counted
        // from here.
        int settled = f.Trailer.damage;
        f.DropCrate(3f);
        f.Seconds(0.6f);
        int first = f.Trailer.damage;
        f.DropCrate(5f);
        f.Seconds(0.3f);
        // The second crate comes within a second of the first hit, so it adds nothing.
        Assert.Equal(first, f.Trailer.damage);
        f.Seconds(1.5f);
        f.DropCrate(7f);
        f.Seconds(0.6f);
        // Coupled, three crates give two counts, settled + 1 and then settled + 2. Uncoupled, the
        // damage stays 0 throughout.
        Assert.Equal(couple ? (settled + 1, settled + 2) : (0, 0), (first, f.Trailer.damage));
        // Repairing the truck also clears the damage of the trailer it tows.
        f.Truck.Repair();
        Assert.Equal(0, f.Trailer.damage);
    }

    [Fact]
    public void The_hitch_holds_the_trailer_within_its_limits_while_the_truck_turns()
    {
        using var f = new TowFixture();
        // Past the two-second hold, so the trailer is really dragged by the joint in what follows.
        f.Seconds(2.2f);
        var truck = f.Truck.GetComponent<Rigidbody>()!;
        float maxGap = 0f, maxRoll = 0f, maxYaw = 0f;
        // Six seconds at 0.35 rad/s turn the truck by about 120 degrees, on a circle of 4 / 0.35 =
        // 11.4 m radius. The velocity is set anew each step because the truck's forward direction
        // keeps turning.
        for (int i = 0; i < 600; i++)
        {
            truck.Velocity = f.Truck.Transform.Forward * 4f;
            truck.AngularVelocity = new Vector3(0, 0.35f, 0);
            f.Seconds(TowFixture.Dt);
            var tt = f.Trailer.Transform;
            maxGap = MathF.Max(maxGap, Vector3.Distance(tt.Position, f.Truck.trailer_attach!.Transform.Position));
            // The difference is taken the short way round, so headings of 350 and 10 degrees are
            // 20 apart, not 340.
            float yaw = MathF.Abs(Mathx.DeltaAngle(tt.EulerAngles.Y, f.Truck.Heading));
            maxYaw = MathF.Max(maxYaw, yaw);
            maxRoll = MathF.Max(maxRoll, MathF.Abs(Mathx.DeltaAngle(tt.EulerAngles.Z, 0f)));
        }
        Assert.True(maxGap < 0.1f, $"kingpin {maxGap} m off the fifth wheel");
        // The lower bound shows that the trailer did swing; without it, one stuck to the truck's
        // heading would pass. The upper bounds are the joint's limits plus a degree.
        Assert.True(maxYaw is > 10f and <= 121f, $"trailer swung {maxYaw} degrees");
        Assert.True(maxRoll <= 21f, $"trailer rolled {maxRoll} degrees");
    }

    [Fact]
    public void The_trailer_prefab_copy_couples_with_its_own_parts()
    {
        using var f = new TowFixture(couple: false);
        VehiclePrefabs.RegisterAll(ResourceStore.Current);
        var copy = ResourceStore.Current.Instantiate(VehiclePrefabs.TrailerPrefab, new Vector3(0, TrailerRig.DeckHeight, -1.4f), Quaternion.Identity)!;
        var t = copy.GetComponent<Trailer>()!;
        // The fixture's trailer stands on the very spot where the copy was placed, so it has to
        // leave the scene.
        f.Trailer.SceneObject.SetActive(false);
        f.Seconds(0.05f);
        // The copy's fields must point at its own children. References still leading to the prefab
        // would make it switch lamps and remove legs on another object.
        Assert.Same(copy, t.foot_collider!.Transform.Parent!.SceneObject);
        Assert.Same(copy, t.pozitii_spate[0].Transform.Parent!.Parent!.SceneObject);
        f.Truck.trailer = t;
        f.Truck.AttachTrailer();
        f.Seconds(2.5f);
        Assert.True(f.Truck.trailer_joint!.IsCoupled);
        Assert.Same(t.rigidbody, copy.GetComponent<Rigidbody>());
    }

    [Fact]
    public void A_built_truck_that_tows_couples_at_its_hitch_and_repairs_as_made()
    {
        using var f = new TowFixture(couple: false);
        var catalogue = Blinker.Content.VehicleCatalogue.LoadDefault();
        // Takes whichever catalogue entry has a coupling point, so the test isn't tied to one
        // vehicle.
        var entry = catalogue.Entries.Values.First(e => e.TrailerCoupling != null);
        VehiclePrefabs.RegisterAll(ResourceStore.Current, catalogue);
        var truck = ResourceStore.Current.Instantiate("Vehicles/" + entry.Id, new Vector3(40f, 0.5f, 0f), Quaternion.Identity)!.GetComponent<Vehicle>()!;
        f.Seconds(0.05f);
        // Converted to the truck's own space, since the catalogue's point is relative to the
        // vehicle while this one stands at x 40.
        var at = truck.Transform.InverseTransformPoint(truck.trailer_attach!.Transform.Position);
        Assert.True(Vector3.Distance(entry.TrailerCoupling!.Value, at) < 1e-3f, $"coupling point {at}");

        // The workshop puts back what wear took from the engine.
        var engine = truck.vehicleController!.Dynamics!.Engine;
        // Power and torque as built; both are then halved and the damage set to 7, so that Repair
        // has something to restore.
        var made = (engine.MaxPowerHp, engine.MaxTorqueNm);
        (engine.MaxPowerHp, engine.MaxTorqueNm, truck.damage) = (made.MaxPowerHp * 0.5f, made.MaxTorqueNm * 0.5f, 7);
        truck.Repair();
        Assert.Equal((made.MaxPowerHp, made.MaxTorqueNm, 0), (engine.MaxPowerHp, engine.MaxTorqueNm, truck.damage));
    }

    [Fact]
    public void A_barrier_stays_up_while_the_trailer_is_under_it_and_then_closes_slowly()
    {
        using var f = new TowFixture();
        f.Seconds(2.2f);
        var barrier = FurnitureModels.BarrierModel("barrier", 6f);
        // The arm's foot is 3 m left of the truck's path. The volume, 3 m along the arm, is
        // centred on that path and reaches from z 4 to 6.
        barrier.Transform.Position = new Vector3(-3f, 0, 5f);
        var volume = new SceneObject("volume", barrier.Transform) { Tag = VolumeTags.Barrier };
        volume.Transform.LocalPosition = new Vector3(3f, 1.5f, 0);
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 3f, 2f);
        box.IsTrigger = true;
        var truck = f.Truck.GetComponent<Rigidbody>()!;
        var arm = barrier.Transform.Find("Arm")!;

        // Timeline at 4 m/s: the truck leaves the volume at z 8.1, the trailer's tail at about z 17.
        bool heldForTrailer = false;
        // 18 m at 4 m/s takes 4.5 s, enough for the trailer's tail to clear the volume as well.
        while (f.Truck.Transform.Position.Z < 18f)
        {
            truck.Velocity = new Vector3(0, 0, 4f);
            f.Seconds(TowFixture.Dt);
            // Skips the steps where the truck itself could hold the arm up; 8.5 leaves a margin
            // after it has left at 8.1.
            if (f.Truck.Transform.Position.Z < 8.5f || !barrier.trailer_inside) continue;
            heldForTrailer = true;
            Assert.Equal(Barrier.ClipOpen, barrier.anim!.CurrentClip);
        }
        truck.Velocity = Vector3.Zero;
        // The assertion in the loop may not have run at all, so this makes sure that it did.
        Assert.True(heldForTrailer, "the trailer was never under the arm alone");
        Assert.False(barrier.trailer_inside);
        Assert.Equal(Barrier.ClipClose, barrier.anim!.CurrentClip);
        // Slowly: halfway down after a second and a half, down after three.
        f.Seconds(1.5f);
        Assert.InRange(arm.LocalEulerAngles.Z, 20f, 70f);
        f.Seconds(1.8f);
        // 3.3 s after the stop in all, so the three-second closing is over and the arm lies flat.
        Assert.InRange(arm.LocalEulerAngles.Z, -0.5f, 0.5f);
    }

    [Theory]
    [InlineData(Layers.Default, true)]
    [InlineData(Layers.Pedestrians, false)]
    public void A_trailer_throws_sparks_where_it_is_hit_but_not_against_a_pedestrian(int layer, bool sparks)
    {
        using var f = new TowFixture();
        var template = new SceneObject("sparks");
        var fx = template.AddComponent<ParticleSystem>();
        // An inactive template is just there to be copied. The count includes inactive systems, so
        // the template is in it before and after, and a rise means a new effect.
        template.SetActive(false);
        f.Trailer.crash_particles = fx;
        int Effects() => SceneObject.FindObjectsOfType<ParticleSystem>(includeInactive: true).Count;
        f.Seconds(3f);
        int before = Effects();
        f.DropCrate(4f, layer);
        f.Seconds(0.6f);
        Assert.Equal(sparks, Effects() > before);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_coupled_trailers_crash_costs_xp_in_a_lesson_once_a_second_and_nothing_in_free_ride(int freeride, bool costs)
    {
        using var f = new TowFixture();
        // Static state read by the scoring; the finally block puts it back to 0 for later tests.
        Blinker.State.Level.freeride = freeride;
        try
        {
            var main = new SceneObject("Main").AddComponent<MainGameplay>();
            // The truck's link to the gameplay object, whose xp and mistakes are checked below.
            f.Truck.main = main;
            // Settling on the road and hanging from the truck cost nothing, the truck's side of it neither.
            f.Seconds(3f);
            Assert.Equal((0, 0, 0), (main.curr_xp, f.Trailer.damage, f.Truck.damage));
            f.DropCrate(3f);
            // Two crates dropped together land within the same second, so they count as one crash.
            f.DropCrate(6f);
            f.Seconds(0.8f);
            // Damage is counted in free ride too; just the xp and the mistake depend on the mode.
            Assert.Equal(1, f.Trailer.damage);
            Assert.Equal(costs ? (RuleTable.TrailerCrash.Xp, 1) : (0, 0), (main.curr_xp, main.tot_mistakes));
        }
        finally { Blinker.State.Level.freeride = 0; }
    }
}
