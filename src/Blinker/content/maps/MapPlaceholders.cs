using System.Numerics;
using Blinker.Boot;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Resources;
using Blinker.State;

namespace Blinker.Content.Maps;

/// <summary>
/// Props and plants as named placeholders that the manifests' loaders swap for shared objects: "Props" (under
/// a FastLoaderLevel) beside the lamp posts, "Plants" (under a Vegetation) where the network puts plants. Used
/// only when the shared objects are registered; otherwise the plants stay in the merged vegetation tiles.
/// </summary>
public static class MapPlaceholders
{
    public const string PropsFolder = "Props", PlantsFolder = "Plants";
    /// <summary>One lamp post in this many gets a prop beside it.</summary>
    public const int PropEvery = 3;

    // Shared objects that are furniture the map builds itself, not props to scatter.
    private static readonly HashSet<string> NotProps = ["street_light", "traffic_light_eu", "traffic_light_us"];

    /// <summary>Plants are placeholders when the store can give every plant this map uses.</summary>
    public static bool PlantsSwapped(RoadNetwork net)
    {
        var store = ResourceStore.Current;
        var names = net.Placements.Where(p => p.Kind == "vegetation").Select(p => p.Name).Distinct().ToList();
        // The shared objects and the manifests are registered together; without them there is nothing to read.
        return names.Count > 0 && store.HasPrefab("Vegetation/" + names[0]) && store.LoadText("forest") is { } forest
            && names.All(n => Manifest.Names(Manifest.Split(forest)).Contains(n) && store.HasPrefab("Vegetation/" + n));
    }

    /// <summary>The props the map's own manifest names that the store can give.</summary>
    public static List<string> PropNames(RoadNetwork net)
    {
        var store = ResourceStore.Current;
        if (net.Recipe.Index < 0 || !store.HasPrefab("Prefabs/street_light")) return new();
        var text = store.LoadText("MapsTXT/map" + net.Recipe.Index);
        if (text == null) return new();
        return Manifest.Names(Manifest.Split(text)).Where(n => !NotProps.Contains(n) && store.HasPrefab("Prefabs/" + n)).ToList();
    }

    /// <summary>
    /// Makes the placeholders and their loaders. The scene's MainLoader is made when there is none, and loads
    /// this map's objects and the plants once, so the first frame swaps everything.
    /// </summary>
    public static void Place(SceneObject root, RoadNetwork net, bool plants, Func<float, float, float> groundHeight)
    {
        var props = PropNames(net);
        if (!plants && props.Count == 0) return;
        var loader = SceneObject.Find(MainLoader.ObjectName)?.GetComponent<MainLoader>();
        if (loader == null)
        {
            // Under the map, ahead of the folders, so it is live by the time their loaders look for it.
            var holder = new SceneObject(MainLoader.ObjectName, root.Transform);
            loader = holder.AddComponent<MainLoader>();
        }
        if (props.Count > 0 && Level.map == net.Recipe.Index && props.Any(n => !loader.IsAPrefab(n))) loader.Reload();
        if (plants && loader.vegPrefabs.Count == 0) loader.LoadVegetation();

        if (props.Count > 0)
        {
            var folder = new SceneObject(PropsFolder, root.Transform) { Layer = Layers.StreetObjects };
            int i = 0;
            foreach (var lamp in net.Placements.Where(p => p.Kind == "lamp"))
            {
                if (i++ % PropEvery != 0) continue;
                string name = props[(i / PropEvery) % props.Count];
                float r = lamp.Yaw * Mathx.Deg2Rad;
                var fwd = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
                var side = new Vector3(fwd.Z, 0, -fwd.X);
                // Beside the post, on the verge side of it, facing the road like the lamp.
                var at = lamp.Position - fwd * 0.6f + side * 1.6f;
                at.Y = groundHeight(at.X, at.Z);
                Placeholder(folder, name, at, lamp.Yaw, Vector3.One);
            }
            folder.AddComponent<FastLoaderLevel>().mainLoader = loader;
        }
        if (plants)
        {
            var folder = new SceneObject(PlantsFolder, root.Transform) { Layer = Layers.Vegetation };
            foreach (var p in net.Placements.Where(p => p.Kind == "vegetation"))
                Placeholder(folder, p.Name, p.Position with { Y = groundHeight(p.Position.X, p.Position.Z) - 0.05f }, p.Yaw, new Vector3(p.Size.Y));
            // The scene being built is not searchable yet: hand the loader over rather than let it be looked up.
            folder.AddComponent<Vegetation>().mainLoader = loader;
        }
    }

    private static void Placeholder(SceneObject folder, string name, Vector3 at, float yaw, Vector3 scale)
    {
        var o = new SceneObject(name, folder.Transform) { Layer = folder.Layer };
        o.Transform.Position = at;
        o.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        o.Transform.LocalScale = scale;
    }
}
