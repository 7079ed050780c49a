/*
 * Finds objects of a built map by path, name, tag or volume id and gives them the components and
 * references they need to work. Wire first indexes the volume objects by VolumeInfo.id; the steps
 * after it use that dictionary to get from ids in the road network to scene objects, while lamps
 * and trams are found by folder alone. The level-crossing and pedestrian steps also move objects
 * and clear tags, so the index is built before them. New controllers, crossings and trams go into
 * folders that Folder creates on demand. Wire is for one run per map: a second would add another
 * set of controllers, halos and trams.
 */
using System.Numerics;
using Blinker.Content.Furniture;
using Blinker.Content.World;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Replay;
using Blinker.Traffic;

namespace Blinker.Content.Maps;

/// <summary>
/// Attaches the road-furniture behaviours to a built map: junction controllers over the signal heads and stop
/// volumes, level crossings over their volumes, a walking pedestrian per crossing, one-way entries, lamp halos
/// and a tram per tram lane. Runs after the volumes and lanes exist.
/// </summary>
public static class MapWiring
{
    public const string JunctionsFolder = "StreetObjects/Junctions";

    private static readonly Color RedLamp = new(0.9f, 0.1f, 0.05f), AmberLamp = new(0.95f, 0.6f, 0.05f), GreenLamp = new(0.1f, 0.85f, 0.3f);

    // Shared by every head of every map, so lit lamps of one colour draw as one instanced batch.
    private sealed class LampLooks
    {
        public readonly (Material Off, Material On) Red = Pair("red", RedLamp), Amber = Pair("amber", AmberLamp), Green = Pair("green", GreenLamp);
        public readonly Mesh HaloMesh = MeshBuilder.Box(new Vector3(0.3f, 0.03f, 0.5f));
        /// <summary>
        /// Emission is on permanently, so a halo is hidden or shown by its object's active state
        /// and one material serves every lamp.
        /// </summary>
        public readonly Material Halo = new(new Color(1f, 0.9f, 0.7f), "lamp halo") { Emission = new Color(1f, 0.85f, 0.6f), EmissionOn = true };

        /// <summary>
        /// The off look is the same colour at a quarter strength without emission: red 0.9 becomes
        /// 0.225, so a dark lamp still shows its hue.
        /// </summary>
        private static (Material, Material) Pair(string n, Color c) =>
            (new Material(c * 0.25f, "signal " + n + " off"), new Material(c, "signal " + n + " on") { Emission = c, EmissionOn = true });
    }

    private static LampLooks? _looks;
    /// <summary>
    /// Built at the first lamp or halo and then kept for later maps, which is what lets them share
    /// the materials.
    /// </summary>
    private static LampLooks Looks => _looks ??= new LampLooks();

    public static void Wire(SceneObject root, RoadNetwork net)
    {
        // Should two volumes carry the same id, the later child wins. Without a Volumes folder the
        // dictionary stays empty, and the steps that look ids up skip or warn.
        var volumes = new Dictionary<int, SceneObject>();
        var volumeFolder = root.Transform.Find("Volumes");
        if (volumeFolder != null)
            foreach (var c in volumeFolder.Children)
                if (c.SceneObject.GetComponent<VolumeInfo>() is { } info) volumes[info.id] = c.SceneObject;

        Junctions(root, net, volumes);
        Crossings(root, net, volumes);
        PedestrianCrossings(net, volumes);
        OneWays(net, volumes);
        // Matches a sign by the volume's tag, so the tag must still be set on limit volumes here;
        // the steps above clear it only on level-crossing stops and pedestrian crossings.
        MapSpeedLimits.Wire(root, volumes.Values);
        Lamps(root);
        Trams(root);
    }

    /// <summary>
    /// Walks the path one part at a time and creates only what is missing, so repeated calls with
    /// one path return the same object.
    /// </summary>
    private static SceneObject Folder(SceneObject root, string path)
    {
        var t = root.Transform;
        foreach (var part in path.Split('/'))
            t = t.Find(part) ?? new SceneObject(part, t).Transform;
        return t.SceneObject;
    }

    /// <summary>The hook name the map gives a junction group's heads.</summary>
    public static string HeadName(string junction, int group) => $"Semafor_{junction}/{group}".Replace('/', '_');

    private static void Junctions(SceneObject root, RoadNetwork net, Dictionary<int, SceneObject> volumes)
    {
        var heads = root.Transform.Find("StreetObjects/Signals")?.Children.ToList() ?? new();
        foreach (var j in net.Junctions)
        {
            if (j.SignalGroups.Count == 0) continue;
            // One controller per junction that has signal groups; the others get none.
            var ctrlObj = new SceneObject("Semafor_" + j.Id, Folder(root, JunctionsFolder).Transform);
            ctrlObj.Transform.Position = j.Position;
            var parts = new List<SemaforPart>();
            for (int g = 0; g < j.SignalGroups.Count; g++)
            {
                var groupParts = new List<SemaforPart>();
                // Ids without a volume object are passed over silently; only a group left with
                // none at all is reported and dropped.
                foreach (int id in j.SignalGroups[g])
                    if (volumes.TryGetValue(id, out var v)) groupParts.Add(v.GetComponent<SemaforPart>() ?? v.AddComponent<SemaforPart>());
                if (groupParts.Count == 0) { Log.Warn($"junction {j.Id}: signal group {g} has no stop volume; skipped"); continue; }
                // The first volume found speaks for the group: it holds the lamps and links the
                // rest. Ids 7 and 9 give 7 as lead with 9 in linked.
                var lead = groupParts[0];
                lead.linked = groupParts.Skip(1).ToArray();
                var reds = new List<VehicleLight>(); var yellows = new List<VehicleLight>(); var greens = new List<VehicleLight>();
                // Uses the group's own number, not its place in parts, since skipped groups shift
                // the latter: if group 1 of 0, 1, 2 is dropped, group 2 sits at index 1 but its
                // heads still end in "_2".
                string name = HeadName(j.Id, g);
                foreach (var h in heads.Where(h => h.SceneObject.Name == name))
                {
                    Lamp(h, "Red", Looks.Red, reds);
                    Lamp(h, "Amber", Looks.Amber, yellows);
                    Lamp(h, "Green", Looks.Green, greens);
                }
                lead.reds = reds.ToArray(); lead.yellows = yellows.ToArray(); lead.greens = greens.ToArray();
                parts.Add(lead);
            }
            ctrlObj.AddComponent<Semafor>().semafoare = parts.ToArray();
        }
    }

    /// <summary>
    /// Starts the lamp dark and adds it to the list of its colour. A head lacking the child or its
    /// renderer adds nothing, so the three lists can differ in length.
    /// </summary>
    private static void Lamp(Transform head, string child, (Material Off, Material On) look, List<VehicleLight> into)
    {
        var o = head.Find(child)?.SceneObject;
        var r = o?.GetComponent<MeshRenderer>();
        if (o == null || r == null) return;
        r.Material = look.Off;
        var lamp = o.AddComponent<VehicleLight>();
        lamp.matOff = look.Off;
        lamp.matOn = look.On;
        into.Add(lamp);
    }

    private static void Crossings(SceneObject root, RoadNetwork net, Dictionary<int, SceneObject> volumes)
    {
        var hooks = root.Transform.Find("StreetObjects/Railway")?.Children.Where(c => c.SceneObject.Name == "LevelCrossing").ToList() ?? new();
        var places = net.Placements.Where(p => p.Kind == "level_crossing").ToList();
        var approaches = volumes.Values.Where(v => v.Tag == VolumeTags.CaleFerata).ToList();
        var stops = volumes.Values.Where(v => v.Tag == VolumeTags.CaleFerataStop).ToList();
        // Hooks and placements are paired by index, so both must come in the same order; the
        // shorter list ends the loop and the count check below reports a difference.
        for (int i = 0; i < hooks.Count && i < places.Count; i++)
        {
            var hook = hooks[i];
            // Takes 8 m off the placed size and halves the rest, with a floor of 2 m: 16 gives 4,
            // while 10 would give 1 and is raised to 2.
            float halfWidth = MathF.Max(2f, (places[i].Size.X - 8f) * 0.5f);
            var cf = FurnitureModels.LevelCrossing("Crossing", halfWidth);
            // The model runs its road along its Z; the hook faces along the track.
            cf.Transform.SetParent(hook, false);
            cf.Transform.LocalRotation = Mathx.Euler(0, -90, 0);
            // The map's own volumes take the place of the model's.
            foreach (var n in new[] { "Approach0", "Approach1", "dont_cross0", "dont_cross1" })
                if (cf.Transform.Find(n) is { } t) SceneObject.DestroyImmediate(t.SceneObject);
            Rename(cf.Transform, "Barrier0", "Barrier_L"); Rename(cf.Transform, "Barrier1", "Barrier_R");
            Rename(cf.Transform, "Lamp0", "Light_L"); Rename(cf.Transform, "Lamp1", "Light_R");
            var at = hook.Position;
            // Reparenting keeps the world pose, so the volumes stay where the map laid them.
            foreach (var a in approaches.Where(a => Flat(a.Transform.Position, at) < 60f))
                a.Transform.SetParent(cf.Transform, true);
            // The two nearest stops within 20 m, nearest first; with fewer, the matching
            // dont_cross field stays null.
            var mine = stops.Where(s => Flat(s.Transform.Position, at) < 20f).OrderBy(s => Flat(s.Transform.Position, at)).Take(2).ToList();
            foreach (var s in mine) s.Transform.SetParent(cf.Transform, true);
            cf.dont_cross0 = mine.ElementAtOrDefault(0)?.GetComponent<BoxCollider>();
            cf.dont_cross1 = mine.ElementAtOrDefault(1)?.GetComponent<BoxCollider>();
            // The stop volumes stay open until the crossing closes.
            foreach (var s in mine) s.Tag = SceneObject.Untagged;
        }
        if (hooks.Count != places.Count) Log.Warn($"{net.Recipe.Scene}: {places.Count} level crossings planned, {hooks.Count} hooks");
    }

    private static void Rename(Transform t, string from, string to)
    {
        if (t.Find(from) is { } c) c.SceneObject.Name = to;
    }

    /// <summary>
    /// Distance on the ground plane, so height differences between a hook and its volumes don't
    /// count.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private static void PedestrianCrossings(RoadNetwork net, Dictionary<int, SceneObject> volumes)
    {
        // Chosen by the network's record, whose tag stays, because the scene object's own tag is
        // cleared below.
        foreach (var v in net.Volumes.Where(v => v.Tag == VolumeTags.TrecerePietoni))
        {
            if (!volumes.TryGetValue(v.Id, out var vol)) continue;
            float half = MathF.Max(1.5f, v.Size.X * 0.5f);
            var cross = FurnitureModels.PedestrianCrossing("Crossing_" + v.Id, half);
            var t = cross.Transform;
            // Expects the volume to be still directly in the Volumes folder, which makes this the
            // map root.
            t.SetParent(vol.Transform.Parent!.Parent, false);
            t.Position = v.Position - new Vector3(0, 1.5f, 0);
            t.Rotation = Mathx.Euler(0, v.Heading, 0);
            // The map paints the zebra and owns the judged volume.
            foreach (var c in t.Children.ToArray())
                if (c.SceneObject.Name.StartsWith("Stripe", StringComparison.Ordinal) || c.SceneObject.Name == "trigger_om")
                    SceneObject.DestroyImmediate(c.SceneObject);
            // Stands in for the model's own trigger_om, destroyed just above.
            cross.trigger_om = vol.GetComponent<BoxCollider>();
            vol.Tag = SceneObject.Untagged;
            t.SetParent(Folder(vol.Transform.Root.SceneObject, "StreetObjects/Crossings").Transform, true);
        }
    }

    private static void OneWays(RoadNetwork net, Dictionary<int, SceneObject> volumes)
    {
        foreach (var v in net.Volumes.Where(v => v.Tag == VolumeTags.SensUnic))
        {
            if (!volumes.TryGetValue(v.Id, out var entry)) continue;
            var s = entry.GetComponent<SensUnic>() ?? entry.AddComponent<SensUnic>();
            // Link holds the id of the wrong-way volume, negative when there is none. The entry
            // keeps its SensUnic even when no partner is found.
            if (v.Link >= 0 && volumes.TryGetValue(v.Link, out var wrong)) s.interzis_to_disable = wrong.GetComponent<BoxCollider>();
            else Log.Warn($"{net.Recipe.Scene}: one-way entry {v.Id} has no wrong-way volume");
        }
    }

    private static void Lamps(SceneObject root)
    {
        var lamps = root.Transform.Find("StreetObjects/Lamps");
        if (lamps == null) return;
        foreach (var post in lamps.Children)
        {
            if (post.SceneObject.Name != "StreetLight") continue;
            var head = post.Find("Lamp");
            if (head == null) continue;
            var halo = new SceneObject("Halo", post) { Layer = post.SceneObject.Layer };
            halo.Transform.Position = head.Position - new Vector3(0, 0.09f, 0);
            halo.Transform.Rotation = post.Rotation;
            var r = halo.AddComponent<MeshRenderer>();
            r.Mesh = Looks.HaloMesh; r.Material = Looks.Halo;
            halo.SetActive(false);
            // Only posts named StreetLight with a Lamp child get here; the halo hangs 0.09 m under
            // that lamp and starts hidden.
            post.SceneObject.AddComponent<StreetLight>().halos = [halo];
        }
    }

    private static void Trams(SceneObject root)
    {
        var lanes = root.Transform.Find("Waypoints/Trams");
        if (lanes == null) return;
        var folder = Folder(root, "StreetObjects/Trams");
        int n = 0;
        foreach (var lane in lanes.Children)
        {
            var points = lane.Children.ToArray();
            // A single point gives no direction to face and no next waypoint.
            if (points.Length < 2) continue;
            var tram = FurnitureModels.TramModel("Tram_" + n++);
            var dir = points[1].Position - points[0].Position;
            tram.Transform.SetParent(folder.Transform, false);
            tram.Transform.Position = points[0].Position + new Vector3(0, 0.2f, 0);
            // Yaw is measured from +Z towards +X: a lane starting along +X gives 90, along +Z
            // gives 0.
            tram.Transform.Rotation = Mathx.Euler(0, MathF.Atan2(dir.X, dir.Z) * Mathx.Rad2Deg, 0);
            tram.waypoints = points;
            // The tram already stands at point 0, so its first target is point 1.
            tram.currentWaypoint = 1;
        }
    }
}
