using System.Collections;

namespace Blinker.Platform.Engine;

/// <summary>Something a routine can yield to wait on; the scheduler asks each frame.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>Waits this many seconds of game time.</summary>
public sealed class WaitSeconds(float seconds) : IWait
{
    private float? _until;
    public float Seconds { get; } = seconds;
    public bool KeepWaiting
    {
        get
        {
            _until ??= Time.time + Seconds;
            return Time.time < _until.Value;
        }
    }
    internal void Begin() => _until = Time.time + Seconds;
}

/// <summary>Waits this many seconds of unscaled time (keeps running while the game is paused).</summary>
public sealed class WaitRealSeconds(float seconds) : IWait
{
    private float? _until;
    public bool KeepWaiting
    {
        get
        {
            _until ??= Time.unscaledTime + seconds;
            return Time.unscaledTime < _until.Value;
        }
    }
    internal void Begin() => _until = Time.unscaledTime + seconds;
}

public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IWait
{
    public bool KeepWaiting => condition();
}

/// <summary>Resumes after all per-frame and after-frame work of this frame, before destruction and drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A running resumable routine. Yield it from another routine to wait for it to end.</summary>
public sealed class Routine : IWait
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal long resumeFrame;
    internal bool endOfFrame;

    internal Routine(Component? owner) => Owner = owner;

    public Component? Owner { get; }
    public bool IsDone { get; internal set; }
    bool IWait.KeepWaiting => !IsDone;
}

/// <summary>Steps routines once per frame after the per-frame hooks, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly GameTime _time;

    internal RoutineScheduler(GameTime time) => _time = time;

    public int Count => _routines.Count;

    /// <summary>Starts a routine; it runs to its first yield before this returns. owner null: runs until it ends.</summary>
    public Routine Start(IEnumerator body, Component? owner = null)
    {
        var r = new Routine(owner);
        if (owner != null && !owner.IsActiveAndEnabled && !(owner.SceneObject?.IsLive ?? false))
        {
            Log.Warn($"routine not started: '{owner.SceneObject?.Name}' is inactive");
            r.IsDone = true;
            return r;
        }
        r.stack.Push(body);
        _routines.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        r.IsDone = true;
        r.stack.Clear();
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) Stop(r);
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in _routines) if (r.Owner != null && r.Owner.SceneObject == obj) Stop(r);
    }

    /// <summary>The routine phase of the frame.</summary>
    internal void RunFrame()
    {
        int n = _routines.Count; // routines started in this pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.endOfFrame || r.resumeFrame > _time.FrameCount) continue;
            if (r.waitingOn is IWait w && w.KeepWaiting) continue;
            Step(r);
        }
        _routines.RemoveAll(r => r.IsDone);
    }

    /// <summary>Resumes routines that yielded <see cref="WaitForEndOfFrame"/>.</summary>
    internal void RunEndOfFrame()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || !r.endOfFrame) continue;
            r.endOfFrame = false;
            Step(r);
        }
    }

    private void Step(Routine r)
    {
        r.waitingOn = null;
        while (r.stack.Count > 0)
        {
            if (r.Owner != null && (r.Owner.IsDestroyed || !(r.Owner.SceneObject?.IsLive ?? false))) { Stop(r); return; }
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"routine of '{r.Owner?.SceneObject?.Name ?? "engine"}' failed: {e}");
                Stop(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside
            if (!more) { r.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.resumeFrame = _time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case WaitForEndOfFrame:
                    r.endOfFrame = true;
                    return;
                case WaitSeconds ws:
                    ws.Begin();
                    r.waitingOn = ws;
                    r.resumeFrame = _time.FrameCount + 1;
                    return;
                case WaitRealSeconds wr:
                    wr.Begin();
                    r.waitingOn = wr;
                    r.resumeFrame = _time.FrameCount + 1;
                    return;
                case IWait w:
                    if (!w.KeepWaiting) continue;
                    r.waitingOn = w;
                    r.resumeFrame = _time.FrameCount + 1;
                    return;
                default:
                    r.resumeFrame = _time.FrameCount + 1;
                    return;
            }
        }
        r.IsDone = true;
    }
}
