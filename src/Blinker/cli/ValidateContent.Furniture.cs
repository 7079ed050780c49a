/*
 * Checks that a built map holds the furniture its plan calls for, and that the names in the prefab
 * manifests resolve. CheckFurniture compares the scene tree under root with the RoadNetwork it
 * should match, mostly by counting both sides. CheckManifests works on the ResourceStore alone and
 * needs no scene. Both gather their failures as text and carry on after one, so a single run
 * reports as much as it can; an empty list is a pass.
 */
using Blinker.Boot;
using Blinker.Content.Furniture;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Resources;
using Blinker.Replay;
using Blinker.Traffic;

namespace Blinker.Cli;

public static partial class ValidateContent
{
    /// <summary>The tags a built volume may carry at run time: the furniture re-tags some of them.</summary>
    private static string[] TagsOf(string built) => built switch
    {
        VolumeTags.SemaforOff => [VolumeTags.SemaforOff, VolumeTags.SemaforOn],
        VolumeTags.TrecerePietoni => [VolumeTags.TrecerePietoni, SceneObject.Untagged],
        VolumeTags.CaleFerataStop => [VolumeTags.CaleFerataStop, SceneObject.Untagged],
        _ => [built],
    };

    /// <summary>The furniture the network promises is there and wired: controllers, crossings, pedestrians, trams.</summary>
    public static List<string> CheckFurniture(SceneObject root, RoadNetwork net)
    {
        var fails = new List<string>();
        // Junctions without signal groups need no controller and are passed over.
        foreach (var j in net.Junctions.Where(j => j.SignalGroups.Count > 0))
        {
            // The controller is found by its path, so the folder and the name with the junction's
            // id must match what the map builder gives it. A missing object and a missing
            // component both end as null.
            var ctrl = root.Transform.Find($"{MapWiring.JunctionsFolder}/Semafor_{j.Id}")?.SceneObject.GetComponent<Semafor>();
            if (ctrl == null) { fails.Add($"junction {j.Id} has no controller"); continue; }
            if (ctrl.semafoare.Length != j.SignalGroups.Count) fails.Add($"junction {j.Id}: {ctrl.semafoare.Length} groups, {j.SignalGroups.Count} planned");
            foreach (var part in ctrl.semafoare)
            {
                // The pattern fails for a group with no box collider as well as for one whose
                // collider is not a trigger.
                if (part.GetComponent<BoxCollider>() is not { IsTrigger: true }) fails.Add($"junction {j.Id}: group {part.Name} sits on no stop volume");
                if (part.greens.Length == 0 || part.reds.Length == 0 || part.yellows.Length == 0) fails.Add($"junction {j.Id}: group {part.Name} has no lamps");
            }
            // A group stands on one stop volume itself and switches its linked ones too: two
            // groups with 2 and 0 linked make 3 + 1 = 4 volumes, to be compared with the sum of
            // the planned groups' counts.
            int volumes = ctrl.semafoare.Sum(p => 1 + p.linked.Length);
            if (volumes != j.SignalGroups.Sum(g => g.Count)) fails.Add($"junction {j.Id}: {volumes} stop volumes switched, {j.SignalGroups.Sum(g => g.Count)} planned");
        }
        var crossings = root.GetComponentsInChildren<CaleFerata>(true);
        int planned = net.Placements.Count(p => p.Kind == "level_crossing");
        // A wrong count does not end the check; the crossings that do exist are still examined one
        // by one.
        if (crossings.Count != planned) fails.Add($"{crossings.Count} level crossing controllers, {planned} planned");
        foreach (var c in crossings)
        {
            if (c.dont_cross0 == null || c.dont_cross1 == null) fails.Add("a level crossing has no stop volumes");
            // The null-conditional makes a missing barrier fail the same way as a barrier without
            // its animation.
            if (c.bariera0?.anim == null || c.bariera1?.anim == null) fails.Add("a level crossing has no barriers");
            if (c.train == null || c.target_train_pos == null) fails.Add("a level crossing has no train");
            if (!c.Transform.Children.Any(t => t.SceneObject.Tag == VolumeTags.CaleFerata)) fails.Add("a level crossing has no approach volume");
        }
        // Only fully wired crossings are counted, so one that lacks a part shows up as a
        // shortfall: with 12 planned and one without its pedestrian, the message says 11 against
        // 12.
        int walks = root.GetComponentsInChildren<TrecerePietoni>(true).Count(t => t.trigger_om != null && t.human != null && t.path_script != null);
        int zebras = net.CountTag(VolumeTags.TrecerePietoni);
        if (walks != zebras) fails.Add($"{walks} pedestrian crossings with a pedestrian, {zebras} planned");
        int oneWays = root.GetComponentsInChildren<SensUnic>(true).Count(s => s.interzis_to_disable != null);
        if (oneWays != net.CountTag(VolumeTags.SensUnic)) fails.Add($"{oneWays} one-way entries armed, {net.CountTag(VolumeTags.SensUnic)} planned");
        int trams = root.GetComponentsInChildren<Tram>(true).Count(t => t.waypoints.Length >= 2);
        // Lanes with fewer than two points are left out here, just as trams with fewer than two
        // waypoints are left out above, so both counts follow the same rule.
        int tramLanes = net.Traffic.Count(t => t.Kind == LaneKind.Tram && t.Points.Count >= 2);
        if (trams != tramLanes) fails.Add($"{trams} trams, {tramLanes} tram lanes");
        // A map with no lamps folder gives an empty list and passes; only children named exactly
        // StreetLight are examined.
        var posts = root.Transform.Find("StreetObjects/Lamps")?.Children.Where(c => c.Name == "StreetLight").ToList() ?? new();
        // Fails on a post without the component or with no halos, and adds one message however
        // many posts are at fault.
        if (posts.Any(p => p.SceneObject.GetComponent<StreetLight>() is not { halos.Length: > 0 })) fails.Add("a lamp post has no street light");
        return fails;
    }

    /// <summary>Every name of every manifest resolves in the folder its manifest is read from.</summary>
    public static List<string> CheckManifests(ResourceStore store)
    {
        // One known prefab stands for the whole set: when it is absent, the furniture prefabs are
        // registered first, as the names below could not resolve without them.
        if (!store.HasPrefab("PrefabsLevels/street_light")) FurniturePrefabs.RegisterAll(store);
        var fails = new List<string>();
        // Each manifest is paired with the folder its names are looked up in; the loop below adds
        // one manifest per playable map, from map0 up.
        var lists = new List<(string Text, string Folder)> { ("prefabs_levels", "PrefabsLevels/"), ("forest", "Vegetation/") };
        for (int m = 0; m < WorldContent.PlayableMaps; m++) lists.Add(("MapsTXT/map" + m, "Prefabs/"));
        foreach (var (text, folder) in lists)
        {
            var body = store.LoadText(text);
            if (body == null) { fails.Add($"{text} missing"); continue; }
            var names = Manifest.Names(Manifest.Split(body)).ToList();
            // An empty manifest has to be reported here, because the loop over its names would
            // pass it without a word.
            if (names.Count == 0) fails.Add($"{text} names nothing");
            foreach (var n in names)
                if (!store.HasPrefab(folder + n)) fails.Add($"{text}: '{n}' does not resolve under {folder}");
        }
        return fails;
    }
}
