using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Physics;
using Blinker.State;

namespace Blinker.Traffic;

/// <summary>
/// Where the driving AI cars and the trailers they tow stand this physics step, as ground rectangles on a grid.
/// A car looks for what stands in its path among the rectangles of the cells around it only, so the cost of one
/// car stays the same however many drive. The snapshot is taken once per step, before the first car moves.
/// </summary>
public sealed class TrafficSpace
{
    /// <summary>Grid cell edge, m: about a car's look-ahead, so a query reads a few cells.</summary>
    public const float Cell = 16f;
    /// <summary>Two rectangles further apart in height than this are on different roads (a bridge), m.</summary>
    public const float Level = 3f;

    /// <summary>One body on the ground: its centre, heading (unit, on the ground), half width and half length, m.</summary>
    public readonly record struct Footprint(Vector3 Centre, Vector2 Fwd, float HalfWidth, float HalfLength, AI_Car Owner);

    private static TrafficSpace? _current;
    private static GameEngine? _engine;

    private readonly List<AI_Car> _driving = new();
    private readonly HashSet<AI_Car> _known = new(ReferenceEqualityComparer.Instance);
    private readonly List<Footprint> _prints = new();
    private readonly Dictionary<(int, int), List<int>> _grid = new();
    private readonly Stack<List<int>> _spare = new();
    private float _builtAt = float.NaN;
    private long _builtFrame = -1;

    /// <summary>The space of the running engine (a fresh one for each engine).</summary>
    public static TrafficSpace Current
    {
        get
        {
            var e = GameEngine.HasCurrent ? GameEngine.Current : null;
            if (_current == null || _engine != e) { _current = new TrafficSpace(); _engine = e; }
            return _current;
        }
    }

    /// <summary>A car starts driving: it is placed from the next snapshot on.</summary>
    public void Join(AI_Car car)
    {
        if (_known.Add(car)) _driving.Add(car);
    }

    /// <summary>
    /// Whether a driving car or its trailer comes within radius of a point, where it stands now: a car taken from
    /// the pool this frame is not in the physics world's queries until its next step.
    /// </summary>
    public bool AnyWithin(Vector3 at, float radius)
    {
        foreach (var car in _driving)
        {
            if (!car.go || car.IsDestroyed) continue;
            if (car.PlacedPrints(out var body, out var towed) && (Distance(body, at) <= radius || Distance(towed, at) <= radius)) return true;
        }
        return false;
    }

    private static float Distance(in Footprint f, Vector3 p)
    {
        if (MathF.Abs(p.Y - f.Centre.Y) > Level) return float.MaxValue;
        float dx = p.X - f.Centre.X, dz = p.Z - f.Centre.Z;
        float along = MathF.Max(0f, MathF.Abs(dx * f.Fwd.X + dz * f.Fwd.Y) - f.HalfLength);
        float side = MathF.Max(0f, MathF.Abs(dx * f.Fwd.Y - dz * f.Fwd.X) - f.HalfWidth);
        return MathF.Sqrt(along * along + side * side);
    }

    /// <summary>The rectangles near a point, within reach, m (this step's snapshot).</summary>
    public void Near(Vector3 at, float reach, List<Footprint> into)
    {
        Snapshot();
        into.Clear();
        int x0 = Key(at.X - reach), x1 = Key(at.X + reach), z0 = Key(at.Z - reach), z1 = Key(at.Z + reach);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (_grid.TryGetValue((x, z), out var list))
                    foreach (int i in list) into.Add(_prints[i]);
    }

    private static int Key(float v) => (int)MathF.Floor(v / Cell);

    // Each rectangle goes in every cell its centre's reach touches, so one lookup round a point finds it.
    private void Snapshot()
    {
        float now = Time.time; long frame = Time.frameCount;
        if (now == _builtAt && frame == _builtFrame) return;
        _builtAt = now; _builtFrame = frame;
        foreach (var list in _grid.Values) { list.Clear(); _spare.Push(list); }
        _grid.Clear();
        _prints.Clear();
        for (int i = _driving.Count - 1; i >= 0; i--)
        {
            var car = _driving[i];
            if (!car.go || car.IsDestroyed || !car.SceneObject.ActiveInHierarchy)
            {
                _known.Remove(car);
                _driving[i] = _driving[^1];
                _driving.RemoveAt(_driving.Count - 1);
                continue;
            }
            if (car.Print(out var body)) Add(body);
            if (car.TrailerPrint(out var towed)) Add(towed);
        }
    }

    private void Add(Footprint f)
    {
        int index = _prints.Count;
        _prints.Add(f);
        float r = f.HalfLength;
        int x0 = Key(f.Centre.X - r), x1 = Key(f.Centre.X + r), z0 = Key(f.Centre.Z - r), z1 = Key(f.Centre.Z + r);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_grid.TryGetValue((x, z), out var list)) _grid[(x, z)] = list = _spare.Count > 0 ? _spare.Pop() : new List<int>();
                list.Add(index);
            }
    }

    /// <summary>The ground rectangle of a box collider on a body's pose.</summary>
    public static bool FromBox(BoxCollider? box, Vector3 position, Quaternion rotation, AI_Car owner, out Footprint print)
    {
        print = default;
        if (box == null) return false;
        var centre = position + Vector3.Transform(box.Center, rotation);
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var fwd = new Vector2(f.X, f.Z);
        if (fwd.LengthSquared() < 1e-6f) return false;
        print = new Footprint(centre, Vector2.Normalize(fwd), box.Size.X * 0.5f, box.Size.Z * 0.5f, owner);
        return true;
    }

    /// <summary>Whether two rectangles, each grown by margin on every side, overlap on the ground (and share a level).</summary>
    public static bool Overlap(in Footprint a, in Footprint b, float margin) => Depth(a, b, margin) > 0f;

    /// <summary>
    /// How deep two rectangles, each grown by margin, run into each other on the ground, m: the least overlap seen
    /// along their four sides' axes; zero or less when they are apart (or on different levels).
    /// </summary>
    public static float Depth(in Footprint a, in Footprint b, float margin)
    {
        if (MathF.Abs(a.Centre.Y - b.Centre.Y) > Level) return -1f;
        var d = new Vector2(b.Centre.X - a.Centre.X, b.Centre.Z - a.Centre.Z);
        float reach = a.HalfLength + a.HalfWidth + b.HalfLength + b.HalfWidth + 2f * margin;
        if (d.LengthSquared() > reach * reach) return -1f;
        return MathF.Min(MathF.Min(Along(a, b, a.Fwd, d, margin), Along(a, b, new Vector2(a.Fwd.Y, -a.Fwd.X), d, margin)),
            MathF.Min(Along(a, b, b.Fwd, d, margin), Along(a, b, new Vector2(b.Fwd.Y, -b.Fwd.X), d, margin)));
    }

    // How far the two overlap seen along one axis (negative: a gap).
    private static float Along(in Footprint a, in Footprint b, Vector2 axis, Vector2 d, float margin) =>
        Extent(a, axis) + Extent(b, axis) + 2f * margin - MathF.Abs(Vector2.Dot(d, axis));

    private static float Extent(in Footprint f, Vector2 axis)
    {
        var side = new Vector2(f.Fwd.Y, -f.Fwd.X);
        return f.HalfLength * MathF.Abs(Vector2.Dot(f.Fwd, axis)) + f.HalfWidth * MathF.Abs(Vector2.Dot(side, axis));
    }

    /// <summary>Whether a ground point lies within a rectangle grown sideways by widen and along by lengthen, m.</summary>
    public static bool Contains(in Footprint f, Vector3 p, float widen, float lengthen)
    {
        if (MathF.Abs(p.Y - f.Centre.Y) > Level) return false;
        float dx = p.X - f.Centre.X, dz = p.Z - f.Centre.Z;
        float along = dx * f.Fwd.X + dz * f.Fwd.Y;
        float side = dx * f.Fwd.Y - dz * f.Fwd.X;
        return MathF.Abs(along) <= f.HalfLength + lengthen && MathF.Abs(side) <= f.HalfWidth + widen;
    }
}
