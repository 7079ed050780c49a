using Blinker.Platform.Engine;
using Blinker.State;

namespace Blinker.Content.World;

/// <summary>The shipped map recipes and curricula, generated once per process and kept.</summary>
public sealed class WorldContent
{
    public const int PlayableMaps = 9;
    public static readonly string[] Groups = ["cars", "buses_trucks"];

    public string Root { get; }
    private readonly Dictionary<string, RoadNetwork?> _networks = new();
    private readonly Dictionary<string, CurriculumSpec?> _curricula = new();

    public WorldContent(string? root = null) => Root = root ?? FindRoot();

    /// <summary>A recipe made in code stands in for its scene's file (a test's small scene).</summary>
    public WorldContent With(MapRecipe recipe)
    {
        _networks[recipe.Scene] = NetworkGenerator.Generate(recipe);
        return this;
    }

    /// <summary>A curriculum made in code stands in for its group's file.</summary>
    public WorldContent With(CurriculumSpec curriculum)
    {
        _curricula[curriculum.Group] = curriculum;
        return this;
    }

    /// <summary>The content folder beside the program, else the nearest one up from it (running from a source tree).</summary>
    public static string FindRoot()
    {
        var dir = AppContext.BaseDirectory;
        for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "maps"))) return Path.Combine(d.FullName, "content");
        Log.Warn($"no content/maps folder found from {dir}");
        return Path.Combine(dir, "content");
    }

    public static string SceneName(int map) => map < 0 ? "map_tutorial" : "map" + map;

    /// <summary>The network of a map scene ("map3", "map_tutorial"); null when its recipe is missing or broken.</summary>
    public RoadNetwork? Network(string scene)
    {
        if (_networks.TryGetValue(scene, out var n)) return n;
        n = Generated(Path.Combine(Root, "maps", scene + ".json"), scene);
        _networks[scene] = n;
        return n;
    }

    // One generation per recipe file per process: the scene, the route guide and the instructor each open their own
    // content, and a map's network costs a noticeable part of its build. A file changed since is generated afresh.
    private static readonly Dictionary<string, (DateTime Written, long Length, RoadNetwork? Net)> Shared = new();

    private static RoadNetwork? Generated(string path, string scene)
    {
        var file = new FileInfo(Path.GetFullPath(path));
        var stamp = file.Exists ? (file.LastWriteTimeUtc, file.Length) : (DateTime.MinValue, -1L);
        lock (Shared)
        {
            if (Shared.TryGetValue(file.FullName, out var kept) && (kept.Written, kept.Length) == stamp) return kept.Net;
            var recipe = MapRecipe.Load(file.FullName);
            if (recipe != null && string.IsNullOrEmpty(recipe.Scene)) recipe.Scene = scene;
            var n = recipe == null ? null : NetworkGenerator.Generate(recipe);
            Shared[file.FullName] = (stamp.Item1, stamp.Item2, n);
            return n;
        }
    }

    public CurriculumSpec? Curriculum(string group)
    {
        if (_curricula.TryGetValue(group, out var c)) return c;
        c = CurriculumSpec.Load(Path.Combine(Root, "levels", group + ".json"));
        _curricula[group] = c;
        return c;
    }

    /// <summary>The scene a level is driven on: level 0 of map 0 is the yard, for both groups.</summary>
    public static string LevelScene(int map, int level) => map == 0 && level == 0 ? "map_tutorial" : SceneName(map);

    public LevelPlan? Level(string group, int map, int level)
    {
        var lesson = Curriculum(group)?.Lessons.FirstOrDefault(l => l.Level == level);
        var net = Network(LevelScene(map, level));
        if (lesson == null || net == null) return null;
        return LevelPlanner.Plan(net, group, map, lesson);
    }

    public IEnumerable<LevelPlan> Levels(string group, int map)
    {
        foreach (var lesson in Curriculum(group)?.Lessons ?? new())
        {
            var net = Network(LevelScene(map, lesson.Level));
            if (net != null) yield return LevelPlanner.Plan(net, group, map, lesson);
        }
    }
}
