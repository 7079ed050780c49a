using Blinker.Platform.Engine;

namespace Blinker.Tests.Engine;

public class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        protected internal override void Awake() => Events.Add("awake");
        protected internal override void OnEnable() => Events.Add("enable");
        protected internal override void Start() => Events.Add("start");
        protected internal override void FixedUpdate() => Events.Add("fixed");
        protected internal override void Update() => Events.Add("update");
        protected internal override void LateUpdate() => Events.Add("late");
        protected internal override void OnDisable() => Events.Add("disable");
        protected internal override void OnDestroy() => Events.Add("destroy");
    }

    [Fact]
    public void A_frame_runs_start_physics_steps_update_and_after_frame_in_order()
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var rec = new SceneObject("r").AddComponent<Recorder>();
        Assert.Equal(["awake", "enable"], rec.Events);
        engine.Frame(0.035f);
        Assert.Equal(["awake", "enable", "start", "fixed", "update", "late"], rec.Events);
    }
}
