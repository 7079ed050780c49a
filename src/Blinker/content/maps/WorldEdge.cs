using System.Numerics;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Ui;
using Blinker.Traffic;

namespace Blinker.Content.Maps;

/// <summary>
/// The drivable world's edge on a map's root. The ground rises into a bank at its rim with a wall behind it, so
/// nothing drives off into the sky; a player's vehicle that still gets past the rim, or below the lowest ground,
/// is put back on the level's route (on the nearest road in free ride) where it left it, with a message.
/// </summary>
public sealed class WorldEdge : Component
{
    /// <summary>Width of the rising bank inside the ground's rim, m: the drivable world ends where it starts.</summary>
    public const float Bank = 40f;
    /// <summary>Rise of the bank at the rim above the ground beside it, m.</summary>
    public const float BankRise = 18f;
    /// <summary>Depth below the lowest ground at which a vehicle has fallen out of the world, m.</summary>
    public const float FallDepth = 12f;
    /// <summary>Height above the route a vehicle is set down at, m, so its wheels settle onto the road.</summary>
    public const float SetDown = 0.4f;
    public const string MessageKey = "back_on_route";

    /// <summary>The drivable rectangle on the ground, world X and Z, m.</summary>
    public Vector2 Min, Max;
    /// <summary>Below this height, m, a vehicle is no longer on any ground of the map.</summary>
    public float Floor = float.NegativeInfinity;
    /// <summary>The ground's height where the wheels meet it (for placing things on it).</summary>
    public Func<float, float, float> GroundAt = (_, _) => 0f;
    /// <summary>Lines a vehicle is put back on when the level has no route of its own: the map's roads.</summary>
    public List<IReadOnlyList<Vector3>> Roads = new();
    /// <summary>Times the player's vehicle was put back, for checks.</summary>
    public int Returns { get; private set; }

    private Vector3? _lastInside;
    private MainGameplay? _main;
    /// <summary>Game time of the next look for the drive, s: a map shown without one (a screenshot, a demo) looks once a second.</summary>
    private float _nextLook;

    public bool Inside(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Z >= Min.Y && p.Z <= Max.Y && p.Y >= Floor;

    protected override void Update()
    {
        if ((_main == null || _main.IsDestroyed) && Time.time >= _nextLook)
        {
            _main = MainGameplay.FindMain();
            _nextLook = Time.time + 1f;
        }
        var body = _main is { go: true } ? _main.vehicle?.rigidbody : null;
        if (body == null) return;
        var at = body.Position;
        if (Inside(at)) { _lastInside = at; return; }
        PutBack(body, _lastInside ?? at);
    }

    /// <summary>Sets the vehicle down, still, on the route point nearest to where it was last inside, facing along it.</summary>
    public void PutBack(Rigidbody body, Vector3 near)
    {
        var (point, dir) = Nearest(near);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Rotation = Mathx.Euler(0, Polyline.Yaw(dir), 0);
        body.Position = point + new Vector3(0, SetDown, 0);
        _lastInside = point;
        Returns++;
        Log.Info($"world edge: the vehicle left the drivable world near ({near.X:F0}, {near.Y:F0}, {near.Z:F0}); back on the route at ({point.X:F0}, {point.Z:F0})");
        var popup = _main?.popup ?? SceneObject.FindObjectOfType<Popup>();
        popup?.PopupText(Localization.Get(MessageKey), 2);
    }

    /// <summary>The nearest point of the route (else of any road) and the direction of travel there.</summary>
    public (Vector3 Point, Vector3 Dir) Nearest(Vector3 near)
    {
        var route = SceneObject.FindObjectOfType<LevelRoute>();
        IEnumerable<IReadOnlyList<Vector3>> lines = route is { Points.Count: >= 2 } ? [route.Points] : Roads;
        float best = float.MaxValue;
        (Vector3, Vector3) found = (near, Mathx.Forward);
        var p = Polyline.Flat(near);
        foreach (var line in lines)
            for (int i = 1; i < line.Count; i++)
            {
                Vector3 a = line[i - 1], b = line[i], ab = Polyline.Flat(b - a);
                float len2 = ab.LengthSquared();
                if (len2 < 1e-6f) continue;
                float t = Mathx.Clamp01(Vector3.Dot(p - Polyline.Flat(a), ab) / len2);
                var q = Vector3.Lerp(a, b, t);
                float d = Vector3.DistanceSquared(p, Polyline.Flat(q)) + (q.Y - near.Y) * (q.Y - near.Y) * 0.25f;
                if (d < best) { best = d; found = (q, Vector3.Normalize(ab)); }
            }
        return found;
    }

    /// <summary>
    /// The edge of a built map: the wall round the ground's rim and this component on the root, its drivable
    /// rectangle ending where the bank starts (at the fence, on a fenced yard).
    /// </summary>
    public static WorldEdge Place(SceneObject root, RoadNetwork net, HeightField ground, (Vector3 Min, Vector3 Max) bounds, (Vector2 Min, Vector2 Max)? fence)
    {
        var edge = root.AddComponent<WorldEdge>();
        edge.Min = fence?.Min ?? new Vector2(bounds.Min.X + Bank, bounds.Min.Z + Bank);
        edge.Max = fence?.Max ?? new Vector2(bounds.Max.X - Bank, bounds.Max.Z - Bank);
        edge.Floor = ground.Lowest - FallDepth;
        edge.GroundAt = ground.HeightAt;
        edge.Roads = net.CarLanes.Where(l => !l.IsConnector && l.Points.Count >= 2).Select(l => (IReadOnlyList<Vector3>)l.Points).ToList();

        // The wall stands on the rim, from below the lowest ground to well over the highest: a backstop behind the bank.
        var walls = new SceneObject("WorldEdgeWalls", root.Transform);
        float y0 = ground.Lowest - 50f, y1 = ground.Highest + 50f, cy = (y0 + y1) * 0.5f, h = y1 - y0;
        float w = bounds.Max.X - bounds.Min.X, d = bounds.Max.Z - bounds.Min.Z, cx = (bounds.Min.X + bounds.Max.X) * 0.5f, cz = (bounds.Min.Z + bounds.Max.Z) * 0.5f;
        const float thick = 4f;
        (Vector3 At, Vector3 Size)[] sides =
        [
            (new(bounds.Min.X - thick * 0.5f, cy, cz), new(thick, h, d + thick * 2f)),
            (new(bounds.Max.X + thick * 0.5f, cy, cz), new(thick, h, d + thick * 2f)),
            (new(cx, cy, bounds.Min.Z - thick * 0.5f), new(w + thick * 2f, h, thick)),
            (new(cx, cy, bounds.Max.Z + thick * 0.5f), new(w + thick * 2f, h, thick)),
        ];
        for (int i = 0; i < sides.Length; i++)
        {
            var o = new SceneObject("Wall_" + i, walls.Transform);
            o.Transform.Position = sides[i].At;
            o.AddComponent<BoxCollider>().Size = sides[i].Size;
        }
        return edge;
    }
}
