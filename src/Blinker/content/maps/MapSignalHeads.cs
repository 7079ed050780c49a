using System.Numerics;
using Blinker.Boot;
using Blinker.Content.Furniture;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Resources;

namespace Blinker.Content.Maps;

/// <summary>
/// The decorative signal heads, on the maps whose manifest names one ("traffic_light_eu" or "traffic_light_us"):
/// at the junctions that stop and priority signs govern, one head on the right of every road that arrives,
/// blinking yellow as lights out of order do. No rule or car reads them, so they stand only where the signs
/// already say what to do and the blinking asks for the care those junctions need; working lights are the
/// junction controllers' own.
/// </summary>
public static class MapSignalHeads
{
    public const string Eu = "traffic_light_eu", Us = "traffic_light_us";
    /// <summary>Clear space between the kerb and the post, m.</summary>
    private const float Verge = 1.0f;
    /// <summary>How far back from the junction's mouth the head stands, m.</summary>
    private const float Setback = 1.5f;

    /// <summary>The head the map's manifest calls for, or null (no manifest, or it names none).</summary>
    public static string? Kind(RoadNetwork net)
    {
        var store = ResourceStore.Current;
        // The manifests are registered together with the shared objects; without those there is nothing to read.
        if (net.Recipe.Index < 0 || !store.HasPrefab("Prefabs/" + Eu)) return null;
        var text = store.LoadText("MapsTXT/map" + net.Recipe.Index);
        if (text == null) return null;
        var names = Manifest.Names(Manifest.Split(text)).ToList();
        return names.Contains(Eu) ? Eu : names.Contains(Us) ? Us : null;
    }

    /// <summary>Where the heads stand: position and the yaw of the driver who arrives (the head faces him).</summary>
    public static List<(Vector3 Position, float Yaw, string Junction)> Spots(RoadNetwork net)
    {
        var spots = new List<(Vector3, float, string)>();
        var governed = net.Junctions.Where(j => j.Kind is JunctionKind.Stop or JunctionKind.Priority).Select(j => j.Id).ToHashSet();
        foreach (var road in net.Roads)
        {
            if (road.Points.Count < 2) continue;
            float length = Polyline.Length(road.Points);
            // Arriving at its end along the line, and (two-way) at its start against it.
            if (governed.Contains(road.To) && road.LanesForward > 0)
            {
                var (p, d) = Polyline.At(road.Points, length - Setback);
                spots.Add((p + Polyline.RightOf(d) * (road.Width * 0.5f + Verge), Polyline.Yaw(d), road.To));
            }
            if (governed.Contains(road.From) && !road.OneWay)
            {
                var (p, d) = Polyline.At(road.Points, Setback);
                spots.Add((p - Polyline.RightOf(d) * (road.Width * 0.5f + Verge), Polyline.Yaw(-d), road.From));
            }
        }
        return spots;
    }

    /// <summary>Builds the heads under StreetObjects/SignalHeads; nothing when the map calls for none.</summary>
    public static SceneObject? Place(SceneObject root, RoadNetwork net)
    {
        var kind = Kind(net);
        if (kind == null) return null;
        var spots = Spots(net);
        if (spots.Count == 0) return null;
        const int layer = Layers.StreetObjects;
        var street = root.Transform.Find("StreetObjects")?.SceneObject ?? new SceneObject("StreetObjects", root.Transform);
        var folder = new SceneObject("SignalHeads", street.Transform) { Layer = layer };
        foreach (var (at, yaw, junction) in spots)
        {
            // Lamp materials only: dozens of blinking light sources would take the few lights the street lamps need.
            var head = kind == Eu ? FurnitureModels.DecorativeHeadEU(outOfOrder: true, realLights: false) : FurnitureModels.DecorativeHeadUS(outOfOrder: true, realLights: false);
            head.Name = kind + "_" + junction;
            head.Transform.SetParent(folder.Transform);
            head.Transform.Position = at;
            head.Transform.Rotation = Mathx.Euler(0, yaw, 0);
            OnLayer(head.Transform, layer);
        }
        return folder;
    }

    private static void OnLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var c in t.Children) OnLayer(c, layer);
    }
}
