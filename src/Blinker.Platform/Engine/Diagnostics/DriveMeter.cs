using Blinker.Platform.Engine.Physics;

namespace Blinker.Platform.Engine.Diagnostics;

/// <summary>
/// Figures of a headless drive that only the steady part shows: after the first seconds (the physics world's
/// start-up and the first-frame work of every component) it counts the frames, their wall-clock time, the bytes
/// they allocate and where the physics step spends its time. Feed it every frame; print once at the end.
/// </summary>
public sealed class DriveMeter
{
    private readonly GameEngine _engine;
    private readonly float _settleSeconds;
    private readonly PhysicsPhases _phases = new();
    private FrameStats _sum;
    private long _wall0, _alloc0;
    private float _sim0, _simEnd;
    private int _frames, _firstFrames;
    private double _firstTotalMs, _firstPhysicsMs;
    private bool _settled;

    public DriveMeter(GameEngine engine, float settleSeconds)
    {
        _engine = engine;
        _settleSeconds = settleSeconds;
    }

    /// <summary>Call after each frame with the drive's simulated seconds so far.</summary>
    public void Frame(float simSeconds)
    {
        if (!_settled)
        {
            var first = _engine.LastFrame;
            _firstFrames++;
            _firstTotalMs += first.TotalMs;
            _firstPhysicsMs += first.PhysicsMs;
            if (simSeconds < _settleSeconds) return;
            _settled = true;
            _sim0 = simSeconds;
            _wall0 = WallClock.Ticks;
            _alloc0 = GC.GetAllocatedBytesForCurrentThread();
            if (_engine.GetSystem<PhysicsWorld>() is { } world) world.Phases = _phases;
            return;
        }
        var f = _engine.LastFrame;
        _sum.InputMs += f.InputMs; _sum.PhysicsMs += f.PhysicsMs; _sum.PhysicsHooksMs += f.PhysicsHooksMs;
        _sum.UpdateMs += f.UpdateMs; _sum.RoutinesMs += f.RoutinesMs; _sum.LateUpdateMs += f.LateUpdateMs;
        _sum.EndOfFrameMs += f.EndOfFrameMs; _sum.TotalMs += f.TotalMs;
        _frames++;
        _simEnd = simSeconds;
    }

    /// <summary>Prints the steady figures (nothing when the drive ended before it settled).</summary>
    public void Print(Action<string, double, string> print)
    {
        if (_engine.GetSystem<PhysicsWorld>() is { } world && ReferenceEquals(world.Phases, _phases)) world.Phases = null;
        if (!_settled || _frames == 0) return;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - _alloc0;
        double wall = WallClock.TicksToMs(WallClock.Ticks - _wall0) / 1000.0;
        double n = _frames;
        print("realtime_factor_settled", wall > 0 ? (_simEnd - _sim0) / wall : 0, "x");
        print("alloc_bytes_per_frame", alloc / n, "B");
        print("settled_frame_ms", _sum.TotalMs / n, "ms");
        // The first seconds as a contrast: a fresh process compiles its code as it first runs.
        print("first_seconds_frame_ms", _firstTotalMs / Math.Max(1, _firstFrames), "ms");
        print("first_seconds_physics_ms", _firstPhysicsMs / Math.Max(1, _firstFrames), "ms");
        print("settled_input_ms", _sum.InputMs / n, "ms");
        print("settled_physics_hooks_ms", _sum.PhysicsHooksMs / n, "ms");
        print("settled_update_ms", _sum.UpdateMs / n, "ms");
        print("settled_late_update_ms", _sum.LateUpdateMs / n, "ms");
        print("settled_end_of_frame_ms", (_sum.RoutinesMs + _sum.EndOfFrameMs) / n, "ms");
        print("settled_physics_ms", _sum.PhysicsMs / n, "ms");
        print("physics_sync_ms", _phases.SyncMs / n, "ms");
        print("physics_push_ms", _phases.PushMs / n, "ms");
        print("physics_solver_ms", _phases.SolverMs / n, "ms");
        print("physics_pull_ms", _phases.PullMs / n, "ms");
        print("physics_triggers_ms", _phases.TriggersMs / n, "ms");
        print("physics_contacts_ms", _phases.ContactsMs / n, "ms");
        var names = PhysicsPhases.SolverNames.ToArray();
        for (int i = 0; i < names.Length; i++) print("solver_" + names[i] + "_ms", _phases.Solver[i] / n, "ms");
        var tree = PhysicsPhases.TreeNames.ToArray();
        for (int i = 0; i < tree.Length; i++) print("tree_" + tree[i] + "_ms", _phases.Tree[i] / n, "ms");
    }
}
