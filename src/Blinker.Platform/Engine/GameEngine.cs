namespace Blinker.Platform.Engine;

public sealed class EngineOptions
{
    /// <summary>No window, audio or drawing; the loop is stepped with a fixed frame time.</summary>
    public bool Headless { get; init; } = true;
    /// <summary>Seed of the simulation's random source (spawns, AI choices).</summary>
    public ulong Seed { get; init; } = 1;
    /// <summary>Rethrow exceptions from component hooks instead of logging them (tests want the failure).</summary>
    public bool RethrowHookExceptions { get; init; }
}

/// <summary>Where the time of the last frame went, in wall-clock milliseconds.</summary>
public struct FrameStats
{
    public double InputMs, PhysicsMs, PhysicsHooksMs, UpdateMs, RoutinesMs, LateUpdateMs, EndOfFrameMs, DrawMs, TotalMs;
    /// <summary>The 3D part of <see cref="DrawMs"/>; the rest is the UI.</summary>
    public double Draw3DMs;
    public int PhysicsSteps;
}

/// <summary>
/// One engine: scenes, game time, routines and the systems. <see cref="Frame"/> runs one frame in the fixed order:
/// input, time, physics steps (hooks, world, triggers and collisions), per-frame hooks, routines, after-frame
/// hooks, end-of-frame routines, destruction, drawing.
/// </summary>
public sealed class GameEngine : IDisposable
{
    private static GameEngine? _current;

    private readonly List<Component?> _update = new(), _late = new(), _fixed = new();
    private int _updateHoles, _lateHoles, _fixedHoles;
    private readonly List<Component> _startQueue = new();
    private readonly List<(SceneObject? obj, Component? comp, float due)> _destroyQueue = new();
    private readonly List<EngineSystem> _systems = new();
    private float _accumulator;
    private bool _disposed;

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        _current = this;
        // Each engine names a broken path once, whatever an engine before it logged.
        Log.ForgetOnce();
        Time = new GameTime();
        Routines = new RoutineScheduler(Time);
        Random = new SimRandom(Options.Seed);
        Cosmetic = new SimRandom(Options.Seed ^ 0xC0FFEEUL);
        Scenes = new SceneManager(this);
    }

    /// <summary>The running engine. Components reach time, scenes and systems through it.</summary>
    public static GameEngine Current => _current ?? throw new InvalidOperationException("no engine is running");
    public static bool HasCurrent => _current != null;

    public EngineOptions Options { get; }
    public bool Headless => Options.Headless;
    public GameTime Time { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    /// <summary>The simulation's random source: spawns, AI choices.</summary>
    public SimRandom Random { get; }
    /// <summary>Cosmetic randomness (sound variation, particles), so cosmetic changes never change a drive.</summary>
    public SimRandom Cosmetic { get; }
    public FrameStats LastFrame { get; private set; }
    public bool QuitRequested { get; private set; }
    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>Asks the host to end the program after this frame.</summary>
    public void Quit() => QuitRequested = true;

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Engine = this;
        _systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        // A plain loop: this runs many times a frame and must not allocate.
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Runs frames of fixed length (headless stepping for tests and verbs).</summary>
    public void Step(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Frame(frameTime);
    }

    /// <summary>Runs frames until this much game time has passed.</summary>
    public void StepSeconds(float seconds, float frameTime = 1f / 60f)
    {
        float end = Time.Time + seconds - 1e-5f;
        while (Time.Time < end && !QuitRequested) Frame(frameTime);
    }

    /// <summary>One frame of realDeltaTime real seconds.</summary>
    public void Frame(float realDeltaTime)
    {
        _current = this;
        var stats = new FrameStats();
        long t0 = WallClock.Ticks;

        // 1. input and network events; scene loads under way
        foreach (var s in _systems) s.PollInput();
        Scenes.ProcessPending();
        long t1 = WallClock.Ticks;

        // 2. game time
        Time.FrameCount++;
        float dt = Math.Clamp(realDeltaTime, 0f, Time.MaxDeltaTime);
        Time.UnscaledDeltaTime = dt;
        Time.UnscaledTime += dt;
        Time.DeltaTime = dt * Time.TimeScale;
        float frameStart = Time.Time;
        Time.Time += Time.DeltaTime;

        // 3. physics steps
        RunStarts();
        _accumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        long hookTicks = 0;
        Time.FixedTime = frameStart + MathF.Max(0f, Time.DeltaTime - _accumulator);
        while (step > 0f && _accumulator >= step - 1e-6f)
        {
            Time.InFixedStep = true;
            long h0 = WallClock.Ticks;
            RunList(_fixed, static c => c.FixedUpdate(), ref _fixedHoles);
            hookTicks += WallClock.Ticks - h0;
            foreach (var s in _systems) s.PhysicsStep(step);
            Time.InFixedStep = false;
            _accumulator -= step;
            Time.FixedTime += step;
            stats.PhysicsSteps++;
        }
        long t2 = WallClock.Ticks;

        // 4. per-frame hooks, then routines
        RunStarts();
        RunList(_update, static c => c.Update(), ref _updateHoles, resting: true);
        long t3 = WallClock.Ticks;
        Routines.RunFrame();
        long t4 = WallClock.Ticks;

        // 5. after-frame hooks, then end-of-frame routines
        RunList(_late, static c => c.LateUpdate(), ref _lateHoles);
        Routines.RunEndOfFrame();
        long t5 = WallClock.Ticks;

        // 6. destruction, then drawing
        RunDestroyQueue();
        foreach (var s in _systems) s.EndOfFrame();
        long t6 = WallClock.Ticks, t6b = t6;
        if (!Headless)
        {
            foreach (var s in _systems) s.Draw3D();
            t6b = WallClock.Ticks;
            foreach (var s in _systems) s.DrawUi();
        }
        long t7 = WallClock.Ticks;

        stats.InputMs = WallClock.TicksToMs(t1 - t0);
        stats.PhysicsHooksMs = WallClock.TicksToMs(hookTicks);
        stats.PhysicsMs = WallClock.TicksToMs(t2 - t1 - hookTicks);
        stats.UpdateMs = WallClock.TicksToMs(t3 - t2);
        stats.RoutinesMs = WallClock.TicksToMs(t4 - t3);
        stats.LateUpdateMs = WallClock.TicksToMs(t5 - t4);
        stats.EndOfFrameMs = WallClock.TicksToMs(t6 - t5);
        stats.DrawMs = WallClock.TicksToMs(t7 - t6);
        stats.Draw3DMs = WallClock.TicksToMs(t6b - t6);
        stats.TotalMs = WallClock.TicksToMs(t7 - t0);
        LastFrame = stats;
    }

    // ---- component registry ----

    internal void ComponentBecameLive(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Guard(c, "Awake", static x => x.Awake());
            if (c.IsDestroyed || !c.SceneObject.live) return;
        }
        if (c.Enabled) Enable(c);
    }

    internal void ComponentLeftLive(Component c)
    {
        if (c.enabledHooked) Disable(c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (c.Enabled && c.SceneObject.live) Enable(c);
        else if (!c.Enabled && c.enabledHooked) Disable(c);
    }

    private void Enable(Component c)
    {
        if (c.enabledHooked) return;
        c.enabledHooked = true;
        var h = c.Hooks;
        if (h.Update) c.updateSlot = Add(_update, c);
        if (h.LateUpdate) c.lateSlot = Add(_late, c);
        if (h.FixedUpdate) c.fixedSlot = Add(_fixed, c);
        Guard(c, "OnEnable", static x => x.OnEnable());
        if (!c.started && !c.queuedStart && c.enabledHooked)
        {
            c.queuedStart = true;
            _startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        c.enabledHooked = false;
        Remove(_update, c, ref c.updateSlot, ref _updateHoles);
        Remove(_late, c, ref c.lateSlot, ref _lateHoles);
        Remove(_fixed, c, ref c.fixedSlot, ref _fixedHoles);
        Guard(c, "OnDisable", static x => x.OnDisable());
        Routines.StopAll(c);
    }

    private static int Add(List<Component?> list, Component c)
    {
        list.Add(c);
        return list.Count - 1;
    }

    private static void Remove(List<Component?> list, Component c, ref int slot, ref int holes)
    {
        if (slot < 0) return;
        // A component of an engine that has ended keeps a slot number into that engine's lists: it is forgotten,
        // and nothing in this engine's lists is touched for it.
        if (slot < list.Count && ReferenceEquals(list[slot], c))
        {
            list[slot] = null;
            holes++;
        }
        slot = -1;
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
            {
                c.queuedStart = false;
                if (c.started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                c.started = true;
                Guard(c, "Start", static x => x.Start());
            }
        }
    }

    private void RunList(List<Component?> list, Action<Component> hook, ref int holes, bool resting = false)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c.started || resting && c.resting) continue;
            if (Options.RethrowHookExceptions) { hook(c); continue; }
            try { hook(c); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.SceneObject?.Name}': {e}"); }
        }
        if (holes > 64 && holes > list.Count / 4) Compact(list, ref holes);
    }

    private void Compact(List<Component?> list, ref int holes)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            if (ReferenceEquals(list, _update)) c.updateSlot = w;
            else if (ReferenceEquals(list, _late)) c.lateSlot = w;
            else c.fixedSlot = w;
            w++;
        }
        list.RemoveRange(w, list.Count - w);
        holes = 0;
    }

    private void Guard(Component c, string hook, Action<Component> action)
    {
        if (Options.RethrowHookExceptions) { action(c); return; }
        try { action(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name}.{hook} on '{c.SceneObject?.Name}': {e}"); }
    }

    // ---- destruction ----

    internal void ScheduleDestroy(SceneObject obj, float delay)
    {
        if (delay <= 0f)
        {
            if (obj.pendingDestroy) return;
            obj.pendingDestroy = true;
        }
        _destroyQueue.Add((obj, null, Time.Time + delay));
    }

    internal void ScheduleDestroy(Component c) => _destroyQueue.Add((null, c, Time.Time));

    private void RunDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        float now = Time.Time;
        var due = _destroyQueue.Where(d => d.due <= now + 1e-6f).ToList();
        _destroyQueue.RemoveAll(d => d.due <= now + 1e-6f);
        foreach (var (obj, comp, _) in due)
        {
            if (obj != null) obj.DestroyNow();
            else if (comp != null && !comp.IsDestroyed) DestroyComponentNow(comp, comp.SceneObject.live);
        }
    }

    internal void DestroyComponentNow(Component c, bool wasLive)
    {
        if (c.IsDestroyed) return;
        if (c.enabledHooked) Disable(c);
        Routines.StopAll(c);
        if (c.awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>Counts for benchmarks and tests.</summary>
    public (int update, int late, int fixedStep) HookCounts =>
        (_update.Count - _updateHoles, _late.Count - _lateHoles, _fixed.Count - _fixedHoles);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _systems) s.Shutdown();
        if (_current == this) _current = null;
    }
}
