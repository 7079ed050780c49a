using System.Numerics;
using Blinker.Platform.Engine;

namespace Blinker.Platform.Paths;

/// <summary>What a mover does at the end of its path.</summary>
public enum PathLoopMode
{
    /// <summary>Stops at the last point.</summary>
    Once,
    /// <summary>Goes on from the last point to the first.</summary>
    Loop,
    /// <summary>Turns round at either end and walks back.</summary>
    PingPong,
}

/// <summary>
/// Walks its object along a <see cref="SplinePath"/> at a constant speed in game time, facing the way it goes.
/// Set the path, the start point (where it begins), the current point (the one it heads for first) and the loop
/// mode, then <see cref="StartMove"/>; <see cref="Pause"/> and <see cref="Resume"/> hold it in place, <see cref="Stop"/>
/// ends the walk.
/// </summary>
public sealed class SplinePathMover : Component
{
    private const int Samples = 12;

    public SplinePath? path;
    /// <summary>Index of the point the walk begins at.</summary>
    public int startPoint;
    /// <summary>Index of the point being walked to; equal to the start point means "the next one".</summary>
    public int currentPoint;
    public PathLoopMode loopType = PathLoopMode.Once;
    /// <summary>Walking speed, m/s.</summary>
    public float speed = 1.4f;
    /// <summary>Turn to face the direction of travel.</summary>
    public bool faceTravel = true;
    /// <summary>Face only horizontally, so a figure on a slope stays upright.</summary>
    public bool keepUpright = true;

    private int _from, _step = 1;
    private float _along; // metres walked on the current segment
    private readonly Vector3[] _samples = new Vector3[Samples + 1];
    private readonly float[] _lengths = new float[Samples + 1];

    /// <summary>Raised with a point's index each time the mover reaches it.</summary>
    public event Action<SplinePathMover, int>? PointReached;
    /// <summary>Raised when a walk in <see cref="PathLoopMode.Once"/> reaches its end.</summary>
    public event Action<SplinePathMover>? Arrived;

    /// <summary>Started, not stopped and not paused.</summary>
    public bool IsMoving => IsStarted && !IsPaused;
    public bool IsStarted { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>A walk in Once mode reached its last point.</summary>
    public bool HasArrived { get; private set; }
    /// <summary>The last point reached, or −1 since the start.</summary>
    public int LastReachedPoint { get; private set; } = -1;
    /// <summary>+1 while walking towards higher indices, −1 on the way back.</summary>
    public int Direction => _step;

    public void SetPath(SplinePath? newPath) => path = newPath;

    /// <summary>Places the object at the start point and walks towards the current point.</summary>
    public void StartMove()
    {
        int n = path?.PointCount ?? 0;
        if (path == null || n < 2)
        {
            Log.WarnOnce("pathmover:" + Name, $"path mover on '{Name}' has no path of two or more points; not moving");
            return;
        }
        _from = Wrap(startPoint, n);
        currentPoint = Wrap(currentPoint, n);
        _step = currentPoint == Wrap(_from + 1, n) ? 1
            : currentPoint == Wrap(_from - 1, n) ? -1
            : currentPoint >= _from ? 1 : -1;
        if (currentPoint == _from)
        {
            int next = NextIndex(_from, n, ref _step, out bool end);
            if (end) { HasArrived = true; return; }
            currentPoint = next;
        }
        _along = 0f;
        IsStarted = true;
        IsPaused = false;
        Wake();
        HasArrived = false;
        LastReachedPoint = -1;
        Transform.Position = path.GetPoint(_from);
        Face(path.GetPoint(currentPoint) - path.GetPoint(_from));
    }

    /// <summary>Holds the mover where it is; <see cref="Resume"/> goes on from there.</summary>
    public void Pause()
    {
        if (IsStarted) IsPaused = true;
    }

    public void Resume()
    {
        IsPaused = false;
        Wake();
    }

    /// <summary>Ends the walk; a later <see cref="StartMove"/> begins again at the start point.</summary>
    public void Stop()
    {
        IsStarted = false;
        IsPaused = false;
    }

    protected internal override void Update()
    {
        // Paused or stopped it stays where it is until it starts or resumes.
        if (!IsMoving) { Rest(); return; }
        if (path == null) return;
        int n = path.PointCount;
        if (n < 2) { Stop(); return; }
        Advance(speed * Time.deltaTime, n);
    }

    private void Advance(float distance, int n)
    {
        // Bounded, so a path whose points all coincide cannot spin forever within one frame.
        for (int guard = 0; guard < 2 * n + 2; guard++)
        {
            float length = BuildSegment();
            if (_along + distance < length)
            {
                _along += distance;
                Place();
                return;
            }
            distance -= length - _along;
            int reached = currentPoint;
            LastReachedPoint = reached;
            int next = NextIndex(reached, n, ref _step, out bool end);
            if (end)
            {
                Transform.Position = path!.GetPoint(reached);
                IsStarted = false;
                HasArrived = true;
                PointReached?.Invoke(this, reached);
                Arrived?.Invoke(this);
                return;
            }
            _from = reached;
            currentPoint = next;
            _along = 0f;
            PointReached?.Invoke(this, reached);
            if (!IsMoving) return; // a listener paused or stopped it
        }
        Place();
    }

    /// <summary>The index after i in the walking direction; end is true when a Once walk has no further point.</summary>
    private int NextIndex(int i, int n, ref int step, out bool end)
    {
        end = false;
        int j = i + step;
        if (j >= 0 && j < n) return j;
        switch (loopType)
        {
            case PathLoopMode.Loop:
                return Wrap(j, n);
            case PathLoopMode.PingPong:
                step = -step;
                return Math.Clamp(i + step, 0, n - 1);
            default:
                end = true;
                return i;
        }
    }

    /// <summary>Samples the current segment (points may have moved since the last frame); returns its length.</summary>
    private float BuildSegment()
    {
        if (SegmentStillHolds()) return _lengths[Samples];
        _lengths[0] = 0f;
        _samples[0] = path!.Evaluate(_from, currentPoint, _step, 0f);
        for (int k = 1; k <= Samples; k++)
        {
            _samples[k] = path.Evaluate(_from, currentPoint, _step, k / (float)Samples);
            _lengths[k] = _lengths[k - 1] + Vector3.Distance(_samples[k - 1], _samples[k]);
        }
        RememberSegment();
        return _lengths[Samples];
    }

    // The samples hold until the segment or a point moves: walkers cross the same few metres for a whole drive.
    // Only a path of child points can tell (a list of points may be edited in place), so only such a path is kept.
    private SplinePath? _cachedPath;
    private int _cachedFrom = -1, _cachedTo = -1, _cachedStep;
    private bool _cachedClosed;
    private Transform[] _cachedPoints = Array.Empty<Transform>();
    private int[] _cachedVersions = Array.Empty<int>();

    private bool SegmentStillHolds()
    {
        var p = path!;
        if (p != _cachedPath || _cachedFrom != _from || _cachedTo != currentPoint || _cachedStep != _step
            || _cachedClosed != p.closed || p.points.Count > 0) return false;
        var t = p.Transform;
        if (t.ChildCount != _cachedPoints.Length) return false;
        for (int i = 0; i < _cachedPoints.Length; i++)
        {
            var c = t.GetChild(i);
            if (c != _cachedPoints[i] || c.Version != _cachedVersions[i]) return false;
        }
        return true;
    }

    private void RememberSegment()
    {
        var p = path!;
        _cachedPath = null;
        if (p.points.Count > 0) return;
        var t = p.Transform;
        int n = t.ChildCount;
        if (_cachedPoints.Length != n) { _cachedPoints = new Transform[n]; _cachedVersions = new int[n]; }
        for (int i = 0; i < n; i++) { var c = t.GetChild(i); _cachedPoints[i] = c; _cachedVersions[i] = c.Version; }
        _cachedPath = p;
        _cachedFrom = _from;
        _cachedTo = currentPoint;
        _cachedStep = _step;
        _cachedClosed = p.closed;
    }

    private void Place()
    {
        int k = 1;
        while (k < Samples && _lengths[k] < _along) k++;
        float span = _lengths[k] - _lengths[k - 1];
        float f = span > 1e-6f ? (_along - _lengths[k - 1]) / span : 0f;
        Transform.Position = Vector3.Lerp(_samples[k - 1], _samples[k], f);
        Face(_samples[k] - _samples[k - 1]);
    }

    private void Face(Vector3 direction)
    {
        if (!faceTravel) return;
        if (keepUpright) direction.Y = 0f;
        if (direction.LengthSquared() > 1e-10f) Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(direction));
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;
}
