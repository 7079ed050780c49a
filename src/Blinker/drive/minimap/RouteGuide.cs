using System.Numerics;
using Blinker.Content.World;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Drive.Minimap;

/// <summary>
/// Shows the way on a level: the route the instructor would drive, drawn on the minimap as a ribbon only its camera
/// sees, and the next turn (arrow and distance) on a card beside the map. Free ride and multiplayer have no route.
/// </summary>
public sealed class RouteGuide : Component
{
    /// <summary>Height of the ribbon: above the ground the minimap sees, under the pickup marker and players' icons.</summary>
    public const float RibbonHeight = 1002f;
    /// <summary>Width of the ribbon, m: a few pixels at either zoom.</summary>
    public const float RibbonWidth = 5f;
    /// <summary>Route points between the ribbon's vertex pairs (the route has one a metre).</summary>
    public const int RibbonStride = 3;

    // The maps' networks, generated once per process: every restart of a drive plans on the same map.
    private static WorldContent? _content;

    /// <summary>The card with the turn arrow and the distance; shown while a turn is announced.</summary>
    public SceneObject? hint_card;
    public UiLabel? hint_arrow, hint_distance;
    /// <summary>What is followed along the route; when unset, the drive's vehicle.</summary>
    public Transform? follow;

    /// <summary>The route of this level once planned (null before, in free ride, or when it cannot be planned).</summary>
    public InstructorRoute? Route { get; private set; }
    /// <summary>The ribbon drawn on the minimap.</summary>
    public SceneObject? Ribbon { get; private set; }
    /// <summary>Where the vehicle is along the route, m.</summary>
    public float S { get; private set; } = -1f;
    /// <summary>The turn announced now, if any.</summary>
    public TurnHint? Hint { get; private set; }

    private MainGameplay? _main;
    private bool _planned;

    protected override void Update()
    {
        _main ??= MainGameplay.FindMain();
        if (!_planned && _main is { go: true }) Plan();
        var at = follow ?? _main?.vehicle?.Transform;
        Hint = null;
        if (Route != null && at != null)
        {
            S = Route.Project(at.Position, S).S;
            Hint = TurnHint.Next(Route, S);
        }
        ShowHint();
    }

    /// <summary>Plans the level's route, once; a level that cannot be planned just shows no way.</summary>
    private void Plan()
    {
        _planned = true;
        if (Level.freeride == 1 || Level.multiplayer == 1) return;
        string path = MainGameplay.LevelPath(Level.GetCategory(), Level.map, Level.map_level, Level.freeride, Level.multiplayer);
        if (!LevelDrive.TryParse(path, out var group, out int map, out int level)) return;
        try
        {
            _content ??= new WorldContent();
            var plan = _content.Level(group, map, level);
            var net = _content.Network(WorldContent.LevelScene(map, level));
            if (plan == null || net == null) { Log.Warn($"route guide: no plan for {path}"); return; }
            Route = InstructorRoute.FromPlan(plan, net);
        }
        catch (Exception e)
        {
            Log.Error($"route guide: could not plan {path}: {e.Message}");
            return;
        }
        Ribbon = BuildRibbon(Route);
    }

    private SceneObject BuildRibbon(InstructorRoute route)
    {
        var o = new SceneObject("route_ribbon") { Layer = Layers.MinimapIcons };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = RibbonMesh(route, route.StartS, route.FinishS);
        r.Material = new Material(new Color(0.2f, 0.62f, 1f), "minimap route") { Unlit = true, Fog = false, DoubleSided = true };
        return o;
    }

    /// <summary>A flat strip along the route from one distance to another, at <see cref="RibbonHeight"/>.</summary>
    public static Mesh RibbonMesh(InstructorRoute route, float from, float to)
    {
        var verts = new List<Vector3>();
        float half = RibbonWidth * 0.5f;
        int pairs = Math.Min((Mesh.MaxVertices - 2) / 2, (int)MathF.Ceiling((to - from) / (InstructorRoute.Spacing * RibbonStride)) + 1);
        for (int i = 0; i < pairs; i++)
        {
            float s = MathF.Min(to, from + i * InstructorRoute.Spacing * RibbonStride);
            var (p, dir) = route.At(s);
            var side = Polyline.RightOf(dir) * half;
            var flat = new Vector3(p.X, RibbonHeight, p.Z);
            verts.Add(flat - side);
            verts.Add(flat + side);
        }
        var idx = new List<ushort>();
        for (int i = 0; i + 1 < pairs; i++)
        {
            // Clockwise seen from above: left, next left, next right; then left, next right, right.
            ushort l0 = (ushort)(2 * i), r0 = (ushort)(2 * i + 1), l1 = (ushort)(2 * i + 2), r1 = (ushort)(2 * i + 3);
            idx.AddRange([l0, l1, r1, l0, r1, r0]);
        }
        var mesh = new Mesh
        {
            Name = "route ribbon",
            Vertices = verts.ToArray(),
            Normals = Enumerable.Repeat(Mathx.Up, verts.Count).ToArray(),
            Uv = new Vector2[verts.Count],
            Indices = idx.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    private void ShowHint()
    {
        if (hint_card == null) return;
        // A centred panel would cut the card off, as it would the music strip: it waits for the panel to go.
        bool show = Hint != null && !(_main?.win_or_fail ?? false) && UiSystem.Current.TopModal == null;
        if (hint_card.ActiveSelf != show) hint_card.SetActive(show);
        if (!show) return;
        var h = Hint!.Value;
        if (hint_arrow != null) hint_arrow.Text = h.Arrow;
        if (hint_distance != null) hint_distance.Text = h.DistanceText(Level.GetSpeed() != 0);
    }

    protected override void OnDestroy()
    {
        if (Ribbon is { IsDestroyed: false } r) SceneObject.Destroy(r);
    }
}
