using System.Numerics;

namespace Blinker.Platform.Engine.Diagnostics;

/// <summary>Measures the frame loop's own cost headless: many objects with a per-frame and an after-frame hook.</summary>
public static class EngineBench
{
    private sealed class Spinner : Component
    {
        public float angle;
        protected internal override void Update() => angle += Time.deltaTime;
    }

    private sealed class Follower : Component
    {
        public float sum;
        protected internal override void LateUpdate() => sum += 1f;
    }

    /// <summary>Mean wall-clock milliseconds per frame over frames frames, after a warm-up.</summary>
    public static double FrameMs(int objects = 10_000, int frames = 600)
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        for (int i = 0; i < objects; i++)
        {
            var o = new SceneObject("bench" + i);
            o.Transform.LocalPosition = new Vector3(i % 100, 0, i / 100);
            o.AddComponent<Spinner>();
            o.AddComponent<Follower>();
        }
        engine.Step(60, 1f / 60f);
        long t0 = WallClock.Ticks;
        engine.Step(frames, 1f / 60f);
        return WallClock.TicksToMs(WallClock.Ticks - t0) / frames;
    }
}
