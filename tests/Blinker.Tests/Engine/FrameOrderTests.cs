/*
 * Pins down the order in which the engine calls component hooks, routines and physics events.
 * Small private components append a word to a list from each hook, and the tests advance the
 * engine with chosen frame times and compare the list with the expected sequence. Lists are
 * cleared between phases so that one comparison covers only the frames since the last clear. The
 * physics step is 0.035 s unless a test changes it, and the frame times are picked around that
 * number.
 */
using System.Collections;
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Tests.Engine;

public class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        public List<string> Events = new();
        public bool WithRoutine;
        protected internal override void Awake() => Events.Add("awake");
        protected internal override void OnEnable() => Events.Add("enable");
        protected internal override void Start()
        {
            Events.Add("start");
            // StartRoutine runs the body up to its first yield at once, so routine0 is logged
            // inside Start, ahead of the first physics step.
            if (WithRoutine) StartRoutine(Body());
        }
        protected internal override void FixedUpdate() => Events.Add("fixed");
        protected internal override void Update() => Events.Add("update");
        protected internal override void LateUpdate() => Events.Add("late");
        protected internal override void OnDisable() => Events.Add("disable");
        protected internal override void OnDestroy() => Events.Add("destroy");

        private IEnumerator Body()
        {
            Events.Add("routine0");
            yield return null;
            Events.Add("routine1");
            yield return WaitForEndOfFrame.Instance;
            Events.Add("endofframe");
        }
    }

    private static GameEngine NewEngine() => new(new EngineOptions { RethrowHookExceptions = true });

    [Fact]
    public void A_frame_runs_physics_steps_then_update_then_routines_then_after_frame()
    {
        using var engine = NewEngine();
        var rec = new SceneObject("r").AddComponent<Recorder>();
        // AddComponent has already run Awake and OnEnable, but Start waits for the first frame, so
        // the flag can still be set here.
        rec.WithRoutine = true;
        Assert.Equal(["awake", "enable"], rec.Events);

        // 0.07 s of frame at a 0.035 s step: two physics steps before the per-frame hook.
        engine.Frame(0.07f);
        Assert.Equal(["awake", "enable", "start", "routine0", "fixed", "fixed", "update", "late"], rec.Events);

        rec.Events.Clear();
        engine.Frame(0.01f);
        // The 0.01 s frame is shorter than a physics step, so no fixed entry appears. The routine
        // that yielded null resumes between Update and LateUpdate, and its end-of-frame wait
        // finishes after LateUpdate.
        Assert.Equal(["update", "routine1", "late", "endofframe"], rec.Events);
    }

    private sealed class VolumeWatcher : Component
    {
        public List<string> Events = new();
        protected internal override void FixedUpdate() => Events.Add("fixed");
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("trigger:" + other.Tag);
        protected internal override void OnCollisionEnter(Collision collision) => Events.Add("collision:" + collision.SceneObject.Name);
        protected internal override void Update() => Events.Add("update");
        protected internal override void LateUpdate() => Events.Add("late");
    }

    [Fact]
    public void Triggers_and_collisions_of_a_step_arrive_after_its_physics_hook_and_before_the_per_frame_hook()
    {
        using var engine = NewEngine();
        var ground = new SceneObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        // The box is 1 high and centred at -0.5, so the ground's surface lies at y = 0. The
        // volume, 4 on each side around the origin, reaches from -2 to 2 and encloses the car's
        // starting point.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var volume = new SceneObject("volume") { Tag = "finish_point" };
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 4);
        box.IsTrigger = true;

        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(0, 0.6f, 0); // inside the volume, just above the ground
        car.AddComponent<BoxCollider>();
        car.AddComponent<Rigidbody>().Mass = 1000f;
        var watcher = car.AddComponent<VolumeWatcher>();

        // Frame time equals the physics step, giving one step per frame. With two steps in a
        // frame, the hook after an event could be another fixed and the check below would fail.
        engine.Step(20, 0.035f);
        var firstTrigger = watcher.Events.IndexOf("trigger:finish_point");
        var firstCollision = watcher.Events.IndexOf("collision:ground");
        Assert.True(firstTrigger > 0, string.Join(",", watcher.Events));
        Assert.True(firstCollision > 0, string.Join(",", watcher.Events));
        foreach (var i in new[] { firstTrigger, firstCollision })
        {
            // Only the three hook names are considered, so a trigger and a collision logged in the
            // same step do not disturb each other. The nearest hook before the event must be
            // fixed, and the nearest after it update.
            Assert.Equal("fixed", watcher.Events[..i].Last(e => e is "fixed" or "update" or "late"));
            Assert.Equal("update", watcher.Events[i..].First(e => e is "fixed" or "update" or "late"));
        }
    }

    [Fact]
    public void The_physics_step_count_follows_the_accumulator_and_the_frame_clamp()
    {
        using var engine = NewEngine();
        var rec = new SceneObject("r").AddComponent<Recorder>();
        int Fixed() => rec.Events.Count(e => e == "fixed");

        // 0.02 s stays below the 0.035 s step and is carried over. The next frame makes 0.04 s:
        // one step runs and 0.005 s remains, which is why the clamped 0.1 s frame then yields
        // 0.105 s, or three steps.
        engine.Frame(0.02f);
        Assert.Equal(0, Fixed());
        engine.Frame(0.02f); // 0.04 accumulated
        Assert.Equal(1, Fixed());
        engine.Frame(5f);    // clamped to 0.1 s: 0.105 s accumulated, three more steps
        Assert.Equal(1 + 3, Fixed());
        // Game time adds up the clamped frames: 0.02 + 0.02 + 0.1.
        Assert.Equal(0.14f, engine.Time.Time, 4);

        // A zero time scale adds nothing to the accumulator, so the count stays at 4 although a
        // full 0.1 s frame is run.
        engine.Time.TimeScale = 0f;
        engine.Frame(0.1f);
        Assert.Equal(4, Fixed());
        Assert.Equal(0f, engine.Time.DeltaTime);
    }

    [Fact]
    public void Deactivation_disables_and_destruction_happens_at_the_end_of_the_frame()
    {
        using var engine = NewEngine();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var rec = child.AddComponent<Recorder>();
        engine.Time.FixedDeltaTime = 1f; // keep physics steps out of this timeline
        engine.Frame(0.01f);
        rec.Events.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child keeps its own active flag; only its effective state follows the parent, so it
        // comes back when the parent does.
        Assert.True(child.ActiveSelf);
        engine.Frame(0.01f);
        parent.SetActive(true);
        engine.Frame(0.01f);
        // The frame run while inactive leaves no entry, and reactivation repeats neither awake nor
        // start.
        Assert.Equal(["disable", "enable", "update", "late"], rec.Events);

        rec.Events.Clear();
        SceneObject.Destroy(parent);
        // Destroy only marks the object. It still gets Update and LateUpdate in the next frame,
        // and disable and destroy follow at that frame's end, for the child as well.
        Assert.False(parent.IsDestroyed);
        engine.Frame(0.01f);
        Assert.Equal(["update", "late", "disable", "destroy"], rec.Events);
        Assert.True(child.IsDestroyed);
        Assert.Null(SceneObject.Find("child"));
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_wakes_when_the_object_activates()
    {
        using var engine = NewEngine();
        var o = new SceneObject("o");
        o.SetActive(false);
        var rec = o.AddComponent<Recorder>();
        // On an inactive object AddComponent runs no hook; activation then delivers the overdue
        // Awake before OnEnable.
        Assert.Empty(rec.Events);
        o.SetActive(true);
        Assert.Equal(["awake", "enable"], rec.Events);
    }

    [Fact]
    public void Routines_wait_in_game_time_and_stop_with_their_owner()
    {
        using var engine = NewEngine();
        var o = new SceneObject("o");
        var rec = o.AddComponent<Recorder>();
        var marks = new List<float>();
        IEnumerator Waiter()
        {
            yield return new WaitSeconds(1f);
            marks.Add(engine.Time.Time);
            yield return new WaitUntil(() => engine.Time.Time >= 1.5f);
            marks.Add(engine.Time.Time);
            // Yielding another enumerator holds the outer routine until the inner one ends, so the
            // -1 mark must not appear while Nested is waiting.
            yield return Nested();
            marks.Add(-1);
        }
        IEnumerator Nested()
        {
            yield return new WaitSeconds(10f);
        }
        var r = rec.StartRoutine(Waiter());
        engine.StepSeconds(2f, 0.1f);
        Assert.Equal(2, marks.Count);
        Assert.InRange(marks[0], 1f, 1.1f);
        Assert.InRange(marks[1], 1.5f, 1.6f);
        o.SetActive(false);
        // Deactivating the owner ends the routine for good: it reports done although it never
        // reached its last line.
        Assert.True(r.IsDone);
        // Nested began at about 1.5 s and waits 10 s. Running on to about 13 s would let a
        // surviving routine add its third mark.
        engine.StepSeconds(11f, 0.1f);
        Assert.Equal(2, marks.Count);
    }

    /// <summary>
    /// Rests when it finds no work, which skips its Update until Wake is called; LateUpdate goes on
    /// regardless. After working it does not rest, so the following frame logs one idle entry
    /// before it sleeps again. Log must be assigned before the first frame.
    /// </summary>
    private sealed class Sleeper : Component
    {
        public List<string> Log = null!;
        public bool Due;
        public void Poke() { Due = true; Wake(); }
        protected internal override void Update()
        {
            if (!Due) { Log.Add(Name + ":idle"); Rest(); return; }
            Log.Add(Name + ":work");
            Due = false;
        }
        protected internal override void LateUpdate() => Log.Add(Name + ":late");
    }

    private sealed class Poker : Component
    {
        public Sleeper? Target;
        /// <summary>
        /// The target is cleared after one poke, so each assignment by the test wakes a sleeper
        /// once.
        /// </summary>
        protected internal override void Update() { Target?.Poke(); Target = null; }
    }

    [Fact]
    public void A_resting_component_keeps_its_place_and_its_after_frame_hook_and_a_wake_in_the_frame_counts_where_it_stands()
    {
        using var engine = NewEngine();
        var log = new List<string>();
        // The order of creation matters: Update runs in this order, which puts the poker between
        // the two sleepers.
        var before = new SceneObject("before").AddComponent<Sleeper>();
        var poker = new SceneObject("poker").AddComponent<Poker>();
        var after = new SceneObject("after").AddComponent<Sleeper>();
        before.Log = after.Log = log;
        engine.Frame(0.01f);
        Assert.Equal(["before:idle", "after:idle", "before:late", "after:late"], log);
        Assert.True(before.IsResting && after.IsResting);

        log.Clear();
        engine.Frame(0.01f);
        Assert.Equal(["before:late", "after:late"], log);

        // Woken by one that runs between them: the later one works this frame, the earlier one the next, as without rest.
        poker.Target = after;
        log.Clear();
        engine.Frame(0.01f);
        Assert.Equal(["after:work", "before:late", "after:late"], log);
        poker.Target = before;
        log.Clear();
        engine.Frame(0.01f);
        engine.Frame(0.01f);
        // In the first frame before is woken after its turn has passed, while after, which worked
        // last time, logs idle and rests. In the second frame before works and after is skipped.
        Assert.Equal(["after:idle", "before:late", "after:late", "before:work", "before:late", "after:late"], log);
    }
}
