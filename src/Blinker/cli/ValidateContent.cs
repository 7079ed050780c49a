/*
 * Builds the game's content in a headless engine and gathers failure lines of the form "item:
 * what". Check starts from the data validator's failures, then loads each scene and level prefab
 * in turn, running CheckScene, the surface and clearance checks and CheckLevel on them, and ends
 * with the catalogue, texts, skies and manifests. The text before the first colon ties a failure
 * to its item, and both Run and Check count by it, so item names must not contain a colon. Run
 * prints the lines and turns the result into an exit code.
 */
using System.CommandLine;
using Blinker.Boot;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Paths;
using Blinker.Platform.Resources;
using Blinker.Platform.Sky;
using Blinker.State;
using Blinker.Traffic;

namespace Blinker.Cli;

/// <summary>
/// `validate-content`: builds every map scene and level object headless and checks them: the data checks
/// (routes connected along the lanes from spawn to finish, volumes passed in order, promised furniture), then
/// the built objects (tags, trigger flags and layers where the behaviours look, lanes with points, tiles under
/// the vertex limit, a road surface with no steps or holes under every car lane, nothing solid in the vehicle box along it, every level path resolving), and the files the game reads besides (the vehicle catalogue, every language's
/// texts, the map skies). One line per failure, then "N passed, M failed".
/// </summary>
public static partial class ValidateContent
{
    public static Command Command()
    {
        var c = new Command("validate-content", "build every map and level headless and check them");
        c.SetAction(_ => Run());
        return c;
    }

    public static int Run()
    {
        List<string> fails;
        int passed;
        // The using covers only this statement, so the progress display is disposed before the
        // failure lines are written.
        using (var progress = new Progress("validate-content"))
            (passed, fails) = Check(new WorldContent(), item => progress.Report("checking " + item, now: false));
        foreach (var f in fails) Console.Out.WriteLine(f);
        // Several failures of one item count once: "map3: no sky" and "map3: no car lanes" make
        // one failed item, while "map3 surface: ..." is another.
        int failed = fails.Select(f => f.Split(':')[0]).Distinct().Count();
        Console.Out.WriteLine($"{passed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Items checked without a failure, and the failure lines ("item: what").</summary>
    public static (int Passed, List<string> Fails) Check(WorldContent content, Action<string>? onItem = null)
    {
        // Copied into a list of its own because the checks below append to it. These lines need
        // the same "item: what" shape, or their items are not matched in the pass count.
        var fails = new List<string>(WorldValidator.Validate(content));
        var items = new List<string>();
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        // Scenes and level prefabs are registered up front, because the loops below load both by
        // name or path.
        MapSceneBuilder.Register(engine.Scenes, content);
        var store = ResourceStore.Current;
        LevelPrefabs.RegisterAll(store, content);
        foreach (var scene in MapSceneBuilder.SceneNames)
        {
            items.Add(scene);
            onItem?.Invoke(scene);
            var net = content.Network(scene);
            // Without a network there is nothing to compare the scene with. The scene stays in the
            // item list, so only a validator line carrying its name can fail it, and no surface or
            // clearance item is added.
            if (net == null) continue;
            // Loading must come first: the root is looked up by name, and the surface and
            // clearance checks query PhysicsWorld.Current rather than taking a world from here.
            engine.Scenes.LoadSceneNow(scene);
            var root = SceneObject.Find(scene);
            fails.AddRange(CheckScene(root, net).Select(f => $"{scene}: {f}"));
            items.Add($"{scene} surface");
            fails.AddRange(CheckSurface(net).Select(f => $"{scene} surface: {f}"));
            items.Add($"{scene} clearance");
            fails.AddRange(CheckClearance(net).Select(f => $"{scene} clearance: {f}"));
        }
        foreach (var group in WorldContent.Groups)
            foreach (var lesson in content.Curriculum(group)?.Lessons ?? new())
                for (int map = 0; map < WorldContent.PlayableMaps; map++)
                {
                    string path = $"Levels/{group}/map{map}/level{lesson.Level}";
                    items.Add(path);
                    onItem?.Invoke(path);
                    fails.AddRange(CheckLevel(store, path, requireFinish: true).Select(f => $"{path}: {f}"));
                }
        for (int map = 0; map < WorldContent.PlayableMaps; map++)
            foreach (var kind in new[] { "freeride", "multiplayer" })
            {
                string path = $"Levels/{kind}/map{map}";
                items.Add(path);
                fails.AddRange(CheckLevel(store, path, requireFinish: false).Select(f => $"{path}: {f}"));
                // A path that does not load or has no MapLevel is skipped here, since CheckLevel
                // has just reported it.
                if (kind == "multiplayer" && store.Load(path)?.GetComponent<MapLevel>() is { } ml && ml.multiplayer_spawnpoints.Length < WorldValidator.MinMultiplayerSpawns)
                    fails.Add($"{path}: {ml.multiplayer_spawnpoints.Length} room spawn points, {WorldValidator.MinMultiplayerSpawns} wanted");
            }
        items.Add("catalogue");
        fails.AddRange(CheckCatalogue(content.Root).Select(f => $"catalogue: {f}"));
        items.Add("localisation");
        fails.AddRange(CheckLocalisation(content.Root).Select(f => $"localisation: {f}"));
        items.Add("skies");
        fails.AddRange(CheckSkies(content.Root).Select(f => $"skies: {f}"));
        items.Add("manifests");
        fails.AddRange(CheckManifests(store).Select(f => $"manifests: {f}"));
        // An item passes when no failure line starts with its exact name. "map3 surface: 2 holes"
        // fails "map3 surface" but leaves "map3" passed.
        var failedItems = fails.Select(f => f.Split(':')[0]).ToHashSet();
        return (items.Count(i => !failedItems.Contains(i)), fails);
    }

    /// <summary>
    /// Compares the built objects under the root with the network they were built from. Only a
    /// missing root ends the check early, as everything else is searched for beneath it; other
    /// faults are collected so that one run shows them together.
    /// </summary>
    public static List<string> CheckScene(SceneObject? root, RoadNetwork net)
    {
        var fails = new List<string>();
        if (root == null) { fails.Add("no root object named after the scene"); return fails; }
        var map = root.GetComponent<Map>();
        if (map == null) fails.Add("the root has no Map");
        else
        {
            if (map.waypoints.Length == 0) fails.Add("no car lanes");
            // A lane's points are its child transforms, and fewer than two give no stretch to
            // drive or walk along.
            foreach (var w in map.waypoints.Concat(map.bike_waypoints).Concat(map.humans_waypoints))
                if (w.Transform.ChildCount < 2) fails.Add($"lane {w.Name} has {w.Transform.ChildCount} points");
            if (map.humans_waypoints.Any(w => w.GetComponent<Blinker.Platform.Paths.SplinePath>() == null)) fails.Add("a pedestrian path has no spline path");
            if (map.isHighway != net.Recipe.IsHighway) fails.Add("isHighway differs from the recipe");
        }
        var volumes = root.Transform.Find("Volumes");
        foreach (var v in net.Volumes)
        {
            // Level crossings hold their own volumes, where the rule monitor finds the crossing as the parent.
            var o = (volumes?.Find($"{v.Tag}_{v.Id}") ?? root.Transform.FindDeep($"{v.Tag}_{v.Id}"))?.SceneObject;
            // The remaining volume checks read the object, so a missing one is reported once and
            // skipped.
            if (o == null) { fails.Add($"volume {v.Tag}_{v.Id} missing"); continue; }
            // TagsOf gives the set of object tags accepted for the network's tag, so the two need
            // not be equal.
            if (!TagsOf(v.Tag).Contains(o.Tag)) fails.Add($"volume {o.Name} tagged '{o.Tag}'");
            if (o.GetComponent<BoxCollider>() is not { IsTrigger: true }) fails.Add($"volume {o.Name} is not a trigger box");
            if (o.Layer != Layers.Volumes) fails.Add($"volume {o.Name} on layer {o.Layer}");
        }
        var geometry = root.Transform.Find("Geometry");
        (string Folder, int Layer)[] layers = [("Buildings", Layers.Buildings), ("Vegetation", Layers.Vegetation), ("Roads", Layers.Roads)];
        foreach (var (folder, layer) in layers)
        {
            var f = geometry?.Find(folder);
            if (f == null) { fails.Add($"no {folder} tiles"); continue; }
            foreach (var t in f.Children)
                if (t.SceneObject.Layer != layer) fails.Add($"tile {t.Name} on layer {t.SceneObject.Layer}, {layer} wanted");
        }
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
            if (r.Mesh is { } m && m.VertexCount > Mesh.MaxVertices) fails.Add($"{r.Name} has {m.VertexCount} vertices");
        if (root.GetComponentInChildren<TimeOfDaySky>() == null) fails.Add("no sky");
        // A scene without a Signals folder passes. The break limits each signal to one line,
        // naming the first lamp missing in the order red, amber, green.
        foreach (var s in root.Transform.Find("StreetObjects/Signals")?.Children ?? [])
            foreach (var lamp in new[] { "Red", "Amber", "Green" })
                if (s.Find(lamp) == null) { fails.Add($"signal {s.Name} has no {lamp} lamp"); break; }
        fails.AddRange(CheckFurniture(root, net));
        fails.AddRange(CheckMerges(root, net));
        return fails;
    }

    /// <summary>
    /// Loads the prefab from the store without placing it in a scene. It stops at once if the path
    /// or the MapLevel is missing; requireFinish is true for lessons and false for freeride and
    /// multiplayer levels, which need no finish volume.
    /// </summary>
    public static List<string> CheckLevel(ResourceStore store, string path, bool requireFinish)
    {
        var fails = new List<string>();
        var o = store.Load(path);
        if (o == null) { fails.Add("does not resolve"); return fails; }
        var ml = o.GetComponent<MapLevel>();
        if (ml == null) { fails.Add("no MapLevel"); return fails; }
        if (ml.SpawnPoint == null) fails.Add("no spawn point");
        // Both ends are allowed, so 0 and 24 pass.
        if (ml.hour < 0 || ml.hour > 24) fails.Add($"hour {ml.hour}");
        // The thresholds must rise strictly: 100/200/300 passes, 100/100/300 fails.
        if (!(ml.xp_1_stars < ml.xp_2_stars && ml.xp_2_stars < ml.xp_3_stars)) fails.Add($"star thresholds {ml.xp_1_stars}/{ml.xp_2_stars}/{ml.xp_3_stars} not rising");
        if (requireFinish)
        {
            // Only direct children of Volumes are counted. A level with no Volumes folder gives an
            // empty list and is reported as having 0 finish volumes.
            var finish = o.Transform.Find("Volumes")?.Children.Where(c => c.SceneObject.Tag == VolumeTags.FinishPoint).ToList() ?? new();
            if (finish.Count != 1) fails.Add($"{finish.Count} finish volumes");
            else if (finish[0].SceneObject.GetComponent<BoxCollider>() is not { IsTrigger: true }) fails.Add("the finish is not a trigger");
        }
        return fails;
    }
}
