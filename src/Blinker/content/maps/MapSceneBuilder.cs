/*
 * Builds a playable scene from a road network. Register hands the scene manager a callback per
 * scene name, and each one fetches its network and calls Build. Build first collects geometry in
 * one MapTiles, then emits it group by group under "Geometry", then adds the objects that carry
 * behaviour: furniture, volumes, lanes, ambience and finally the sky. That order matters, because
 * geometry added after its group is emitted would be missed, and the night, snow and wetness
 * components are created before they receive their sky. Volumes and Lanes turn the network's data
 * into objects and components.
 */
using System.Numerics;
using Blinker.Boot;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Environment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Paths;
using Blinker.Platform.Sky;
using Blinker.Traffic;

namespace Blinker.Content.Maps;

/// <summary>
/// Turns a map's road network into the scene "map" + number: tiles of merged static geometry, street furniture
/// as named objects the behaviours attach to, every trigger volume with its tag, the lane containers, and the sky.
/// </summary>
public static class MapSceneBuilder
{

    /// <summary>
    /// The numbered scenes follow WorldContent.PlayableMaps, so raising that count registers more;
    /// the tutorial stands outside the numbering.
    /// </summary>
    public static IEnumerable<string> SceneNames => Enumerable.Range(0, WorldContent.PlayableMaps).Select(WorldContent.SceneName).Append("map_tutorial");

    /// <summary>Registers "map0".."map8" and "map_tutorial", built from the shipped recipes.</summary>
    public static void Register(SceneManager scenes, WorldContent? content = null)
    {
        // One WorldContent is captured by all the callbacks, and a network is requested only when
        // a scene's callback runs.
        var c = content ?? new WorldContent();
        foreach (var name in SceneNames)
            scenes.Register(name, s =>
            {
                var net = c.Network(name);
                if (net == null) { Log.Error($"{name}: no road network; the scene stays empty"); new SceneObject(name); return; }
                Build(net);
            });
    }

    /// <summary>Builds the map's objects into the scene being built; returns the root object named after the scene.</summary>
    public static SceneObject Build(RoadNetwork net)
    {
        var recipe = net.Recipe;
        var look = MapLook.For(recipe);
        var root = new SceneObject(string.IsNullOrEmpty(recipe.Scene) ? "map" : recipe.Scene);
        var map = root.AddComponent<Map>();
        map.isHighway = recipe.IsHighway;

        var tiles = new MapTiles();
        // Junctions by id for the road ends and turning circles; a repeated id would throw here. A
        // road end whose junction is not listed passes a null pad to MapGeometry.Road.
        var pads = net.Junctions.ToDictionary(j => j.Id);
        foreach (var r in net.Roads) MapGeometry.Road(tiles, r, look, pads.GetValueOrDefault(r.From), pads.GetValueOrDefault(r.To));
        foreach (var j in net.Junctions)
            MapGeometry.Junction(tiles, j, recipe, look, net.Roads.Where(r => r.From == j.Id || r.To == j.Id),
                net.CarLanes.Where(l => l.Junction == j.Id).Select(l => (IReadOnlyList<Vector3>)l.Points).ToList());
        // Junctions without a pad of their own (radius zero or less) but with connector lanes get
        // a paved circle shaped by those lanes. IsConnector is tested first because a dictionary
        // lookup with a null junction id would throw.
        foreach (var g in net.CarLanes.Where(l => l.IsConnector && pads.TryGetValue(l.Junction!, out var j) && j.Radius <= 0).GroupBy(l => l.Junction!))
            MapGeometry.TurningCircle(tiles, pads[g.Key], g.Select(l => (IReadOnlyList<System.Numerics.Vector3>)l.Points), look);
        // Only crossings and stop lines leave paint on the road here. The trigger objects for the
        // whole list are made later by Volumes.
        foreach (var v in net.Volumes)
        {
            if (v.Tag == VolumeTags.TrecerePietoni) MapGeometry.Zebra(tiles, v, look);
            else if (v.Tag is VolumeTags.Stop or VolumeTags.SemaforOff) MapGeometry.StopLine(tiles, v, look);
        }
        // The returned ground gives the height for plants, placeholders, ambience and depots
        // below, so it must be built before them.
        var ground = MapGeometry.Ground(tiles, net, look, out var groundBounds);
        (Vector2 Min, Vector2 Max)? fence = null;
        var yardFaces = new SignFaces();
        // The fence stays null for other ground themes, which also leaves the pad list empty and
        // passes no yard limits to WorldEdge.
        if (recipe.Theme.Ground == "asphalt_yard")
        {
            fence = MapGeometry.YardFence(tiles, net, 40f);
            if (fence is { } yard) PracticeYard.Build(tiles, root, net, look, ground, yard, yardFaces);
            var pts = net.Roads.SelectMany(r => r.Points).ToList();
            if (pts.Count > 0)
            {
                // The school's hall beside the yard, across from the loop's far side.
                var at = new Vector3((pts.Min(p => p.X) + pts.Max(p => p.X)) * 0.5f, pts.Average(p => p.Y), pts.Max(p => p.Z) + 25f);
                // At yaw 0 the front faces -Z, towards the loop. With a depth of 14 and the centre
                // 25 beyond the farthest road point, 18 remain between road and hall. It has its
                // own generator, so it does not shift the draws of the map's other buildings.
                MapProps.Building(tiles, new Placement("building", "school", at, 0f, new Vector3(34f, 7f, 14f), "school_hall", recipe.Theme.Palette.FirstOrDefault()), look, new SimRandom(recipe.Seed));
            }
        }
        var yardPads = fence is { } fenced ? PracticeYard.Pads(net, fenced) : new();
        // One generator serves the buildings in placement order, so adding or moving a placement
        // in the list changes the windows of those after it.
        var rnd = new SimRandom(recipe.Seed ^ 0xB11D);
        // Decided once and used twice, for the switch below and for MapPlaceholders.Place, so that
        // plants are not both merged into tiles and made as placeholders.
        bool plantsSwapped = MapPlaceholders.PlantsSwapped(net);
        foreach (var p in net.Placements)
        {
            // The guarded cases depend on their order: the pad test must precede the planting
            // case, and downloaded landmarks must precede the procedural ones. When plants are
            // swapped no vegetation case adds geometry, and an unknown kind is skipped.
            switch (p.Kind)
            {
                case "building": MapProps.Building(tiles, p, look, rnd); break;
                // Plants stand on the ground as built, which is pressed down beside the roads.
                // The yard's pads are kept clear for practice.
                case "vegetation" when yardPads.Any(a => a.Contains(p.Position, 2f)): break;
                case "vegetation" when !plantsSwapped: MapProps.Plant(tiles, p with { Position = p.Position with { Y = ground.HeightAt(p.Position.X, p.Position.Z) } }); break;
                case "lamp": MapFurniture.LampPool(tiles, p); break;
                case "landmark" when p.Style == DownloadedLandmark.Kind: DownloadedLandmark.Place(root, p); break;
                case "landmark": if (!MapHorizon.IsFar(p.Style)) MapProps.Landmark(tiles, p, look); break;
            }
        }

        // Created before the tiles are emitted because the lit material, the lamp pools and the
        // furniture are handed to it along the way; its sky follows near the end.
        var night = root.AddComponent<NightWindows>();
        var geometry = new SceneObject("Geometry", root.Transform);
        Material Lit(string name) => new(Color.White, name);
        var snow = root.AddComponent<MapSnow>();
        snow.Add(tiles.Emit(MapGeometry.Terrain, new SceneObject("Terrain", geometry.Transform).Transform, Lit("terrain"), 0, collide: true));
        // Roads and markings share this one material, and RoadWetness receives it below, so the
        // paint changes with the asphalt.
        var roads = Lit("roads");
        tiles.Emit(MapGeometry.Roads, new SceneObject("Roads", geometry.Transform).Transform, roads, Layers.Roads, collide: true);
        tiles.Emit(MapGeometry.Markings, new SceneObject("Markings", geometry.Transform).Transform, roads, Layers.Roads, collide: false);
        tiles.Emit(MapGeometry.Structures, new SceneObject("Structures", geometry.Transform).Transform, new Material(Color.White, "structures") { DoubleSided = true }, Layers.Roads, collide: true);
        tiles.Emit(MapGeometry.Water, new SceneObject("Water", geometry.Transform).Transform, Lit("water"), 0, collide: false);
        // The merged mesh does not collide; the simpler boxes made by BuildingSolids stand in for
        // it.
        snow.Add(tiles.Emit(MapProps.Buildings, new SceneObject("Buildings", geometry.Transform).Transform, Lit("buildings"), Layers.Buildings, collide: false));
        BuildingSolids(geometry, tiles);
        // Panes are dark glass; a scattered share of them is lit warm at night.
        var windows = new Material(Color.White, "windows");
        tiles.Emit(MapProps.Windows, new SceneObject("Windows", geometry.Transform).Transform, windows, Layers.Buildings, collide: false);
        // Lit panes need a material of their own, since the emission belongs to the material and
        // would otherwise light the dark panes too.
        var lit = new Material(Color.White, "windows lit") { Emission = new Color(1f, 0.80f, 0.48f) * 0.85f };
        night.Materials.Add(lit);
        var litPanes = tiles.Emit(MapProps.WindowsLit, new SceneObject("WindowsLit", geometry.Transform).Transform, lit, Layers.Buildings, collide: false);
        // The pools keep a parent object of their own so that NightWindows can be given all of
        // them as one entry.
        var pools = new SceneObject("LampPools", geometry.Transform);
        tiles.Emit(MapFurniture.LampPools, pools.Transform, new Material(Color.White, "lamp pools") { Unlit = true, Transparent = true }, Layers.Roads, collide: false);
        night.NightOnly.Add(pools);
        snow.Add(tiles.Emit(MapProps.Vegetation, new SceneObject("Vegetation", geometry.Transform).Transform, Lit("vegetation"), Layers.Vegetation, collide: false));
        tiles.Emit(MapProps.Landmarks, new SceneObject("Landmarks", geometry.Transform).Transform, Lit("landmarks"), 0, collide: true);
        tiles.Emit(PracticeYard.Props, new SceneObject("YardProps", geometry.Transform).Transform, Lit("yard props"), Layers.StreetObjects, collide: false);

        MapFurniture.Place(root, net, look, night);
        MapChevrons.Place(root, net);
        MapSignalHeads.Place(root, net);
        Volumes(root, net.Volumes, "Volumes");
        Lanes(root, net, map);
        MapWiring.Wire(root, net);
        MapMerges.Place(root, net);
        MapPlaceholders.Place(root, net, plantsSwapped, ground.HeightAt);
        // The yard ends at its fence: a car whose nose is at the fence has left the practice ground.
        WorldEdge.Place(root, net, ground, groundBounds, fence is { } f ? (f.Min + new Vector2(3.5f), f.Max - new Vector2(3.5f)) : null);
        MapAmbient.Place(root, net, ground.HeightAt);
        MapDepots.Place(root, net, ground.HeightAt);

        // The fog and horizon values are set before Apply, and only then is the sky passed to the
        // components that were waiting for it.
        var skyObj = new SceneObject("Sky", root.Transform);
        var sky = skyObj.AddComponent<TimeOfDaySky>();
        sky.BaseFogDensity = look.FogDensity;
        sky.HorizonTint = look.Horizon;
        sky.Apply();
        night.Sky = sky;
        snow.Sky = sky;
        var wet = root.AddComponent<RoadWetness>();
        wet.sky = sky;
        wet.materials.Add(roads);
        MapHorizon.Add(sky, net, look, geometry.Transform);
        MapEnvironment.Place(root, sky, night, litPanes, windows);
        MapSkyFile.Place(sky, root.Name);
        return root;
    }

    /// <summary>
    /// Makes a box collider from each solid recorded by MapProps.Box, so it has to run after the
    /// buildings are added. The stored centre is the middle of the box and the size is its full
    /// extent, so both are used as they are.
    /// </summary>
    private static void BuildingSolids(SceneObject geometry, MapTiles tiles)
    {
        var folder = new SceneObject("BuildingColliders", geometry.Transform) { Layer = Layers.Buildings };
        int i = 0;
        foreach (var (centre, yaw, size) in tiles.Solids)
        {
            var o = new SceneObject("Solid_" + i++, folder.Transform) { Layer = Layers.Buildings };
            o.Transform.Position = centre;
            o.Transform.Rotation = Mathx.Euler(0, yaw, 0);
            o.AddComponent<BoxCollider>().Size = size;
        }
    }

    /// <summary>One trigger object per volume, tagged as the rules read it, with its data beside it.</summary>
    public static SceneObject Volumes(SceneObject parent, IReadOnlyList<Volume> volumes, string name)
    {
        var folder = new SceneObject(name, parent.Transform);
        // Volumes by id for the second pass. If two volumes share an id, both objects are made but
        // links lead to the later one.
        var made = new Dictionary<int, VolumeInfo>();
        foreach (var v in volumes)
        {
            var o = new SceneObject($"{v.Tag}_{v.Id}", folder.Transform) { Tag = v.Tag, Layer = Layers.Volumes };
            o.Transform.Position = v.Position;
            o.Transform.Rotation = Mathx.Euler(0, v.Heading, 0);
            var box = o.AddComponent<BoxCollider>();
            box.Size = v.Size;
            box.IsTrigger = true;
            var info = o.AddComponent<VolumeInfo>();
            // A volume without a junction stores an empty string, so readers of VolumeInfo need no
            // null check.
            info.id = v.Id; info.limit = v.Limit; info.us_limit = v.UsLimit; info.junction = v.Junction ?? ""; info.group = v.Group;
            info.lanes = v.Lanes.ToArray();
            made[v.Id] = info;
        }
        // Links need a second pass because a volume may point to one further down the list. A
        // negative link, or an id that is not in this list, leaves the link unset.
        foreach (var v in volumes)
            if (v.Link >= 0 && made.TryGetValue(v.Link, out var target)) made[v.Id].link = target.SceneObject;
        return folder;
    }

    /// <summary>
    /// Gives each traffic lane an object with Waypoints and one child per point, then hands the
    /// lanes to the Map by kind.
    /// </summary>
    private static void Lanes(SceneObject root, RoadNetwork net, Map map)
    {
        var folder = new SceneObject("Waypoints", root.Transform);
        var cars = new List<Waypoints>(); var bikes = new List<Waypoints>(); var humans = new List<Waypoints>();
        // Kind folders are made when the first lane of that kind turns up, so a map without bike
        // lanes has no "Bikes" object.
        var groups = new Dictionary<LaneKind, SceneObject>();
        // The index counts across all kinds, so numbers in a folder can skip: car, foot, car gives
        // CarLane_0, FootLane_1 and CarLane_2.
        foreach (var (t, i) in net.Traffic.Select((t, i) => (t, i)))
        {
            if (!groups.TryGetValue(t.Kind, out var g))
                groups[t.Kind] = g = new SceneObject(t.Kind switch { LaneKind.Car => "Cars", LaneKind.Bike => "Bikes", LaneKind.Foot => "Humans", _ => "Trams" }, folder.Transform);
            var o = new SceneObject($"{t.Kind}Lane_{i}", g.Transform);
            var w = o.AddComponent<Waypoints>();
            w.closed = t.Closed; w.max_cars = t.MaxCars; w.Highway = t.Highway; w.AllowTrucks = t.AllowTrucks;
            // The children are created in the order of travel, and that order is the path, so keep
            // it when changing this loop.
            for (int k = 0; k < t.Points.Count; k++)
            {
                var p = new SceneObject($"p{k}", o.Transform);
                p.Transform.Position = t.Points[k];
            }
            // Other kinds keep their objects under "Trams" but enter none of the three arrays.
            // Foot lanes also get a SplinePath, which must carry the same closed flag as the
            // Waypoints.
            switch (t.Kind)
            {
                case LaneKind.Car: cars.Add(w); break;
                case LaneKind.Bike: bikes.Add(w); break;
                case LaneKind.Foot:
                    o.AddComponent<SplinePath>().closed = t.Closed;
                    humans.Add(w);
                    break;
            }
        }
        // Assigned once all lanes are sorted; a kind with no lanes gives an empty array, not null.
        map.waypoints = cars.ToArray();
        map.bike_waypoints = bikes.ToArray();
        map.humans_waypoints = humans.ToArray();
    }
}
