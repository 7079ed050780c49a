/*
 * Collects broken rules in the generated maps and level plans as readable messages; an empty list
 * means the checks passed. Validate goes through the scenes first, handing each network to
 * ValidateMap, then plans each curriculum group on each playable map and gives the plans to
 * ValidateLevel with the network they run on. ValidateMap tests geometry, junctions, volumes and
 * spawns, and asks Has whether promised features exist. ValidateLevel lays the route's lanes end
 * to end and measures positions along that line. A failed check normally adds its message and lets
 * the next one run; an early exit guards code that could not work on such data.
 */
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.State;
using Blinker.Traffic;

namespace Blinker.Content.World;

/// <summary>Checks maps and levels as data: lanes that can be driven, routes that connect, furniture that was promised.</summary>
public static class WorldValidator
{
    /// <summary>Largest heading change between two lane segments, degrees.</summary>
    public const float MaxBend = 80f;
    /// <summary>How far a passed volume may sit from the route's line, m.</summary>
    public const float OnRoute = 2.5f;
    /// <summary>
    /// The first two are the fewest lessons a group's curriculum may hold, the third the fewest
    /// multiplayer spawns on a map, the tutorial yard included.
    /// </summary>
    public const int MinCarLevels = 12, MinBusTruckLevels = 8, MinMultiplayerSpawns = 8;

    /// <summary>What each place is for; a recipe may promise more.</summary>
    public static readonly Dictionary<string, string[]> Promised = new()
    {
        ["map_tutorial"] = [VolumeTags.SemaforOff, VolumeTags.Stop, VolumeTags.TrecerePietoni, "park"],
        ["map0"] = ["tram", "bike", VolumeTags.SemaforOff, VolumeTags.Limit30, VolumeTags.Limit50],
        ["map1"] = [VolumeTags.SensUnic, VolumeTags.Interzis, VolumeTags.Stop],
        ["map2"] = ["slope", "highway", "Rainy"],
        ["map3"] = ["bike", VolumeTags.TrecerePietoni, "roundabout"],
        ["map4"] = ["tram", "roundabout", VolumeTags.SemaforOff],
        ["map5"] = [VolumeTags.TunnelLights, VolumeTags.CaleFerata, "hairpin", VolumeTags.Limit90, "Snowy"],
        ["map6"] = ["bike", "tram", VolumeTags.SensUnic, VolumeTags.Limit30, VolumeTags.TrecerePietoni],
        ["map7"] = ["highway", VolumeTags.Tumbleweed, VolumeTags.CaleFerata],
        ["map8"] = [VolumeTags.TunnelLights, "Foggy", VolumeTags.LinieContinua, VolumeTags.CaleFerata, "hairpin"],
    };

    public static List<string> Validate() => Validate(new WorldContent());

    /// <summary>
    /// Takes the content as a parameter, so recipes and curricula put in through WorldContent.With
    /// are checked in place of the files.
    /// </summary>
    public static List<string> Validate(WorldContent content)
    {
        var fails = new List<string>();
        // Gives map0 to map8, then the yard, which SceneName yields only for a negative number and
        // so has to be appended by name.
        var scenes = Enumerable.Range(0, WorldContent.PlayableMaps).Select(WorldContent.SceneName).Append("map_tutorial");
        foreach (var scene in scenes)
        {
            var net = content.Network(scene);
            if (net == null) { fails.Add($"{scene}: recipe missing or unreadable"); continue; }
            fails.AddRange(ValidateMap(net));
        }
        foreach (var group in WorldContent.Groups)
        {
            var cur = content.Curriculum(group);
            if (cur == null) { fails.Add($"{group}: curriculum missing or unreadable"); continue; }
            int min = group == "cars" ? MinCarLevels : MinBusTruckLevels;
            if (cur.Lessons.Count < min) fails.Add($"{group}: {cur.Lessons.Count} levels, at least {min} wanted");
            // All is true on an empty list, so a curriculum without lessons is reported here as
            // well as for its count.
            if (cur.Lessons.All(l => l.Level != 5)) fails.Add($"{group}: no level 5");
            if (cur.Lessons.Select(l => l.Level).Distinct().Count() != cur.Lessons.Count) fails.Add($"{group}: a level number repeats");
            for (int map = 0; map < WorldContent.PlayableMaps; map++)
            {
                // A network that failed to load was already reported in the scene loop, so the map
                // is passed over here.
                var net = content.Network(WorldContent.SceneName(map));
                if (net == null) continue;
                // The network is looked up by the plan's own scene, not by the map number, because
                // level 0 of map 0 is driven on map_tutorial.
                foreach (var plan in content.Levels(group, map))
                    fails.AddRange(ValidateLevel(content.Network(plan.Scene)!, plan).Select(f => $"{plan.Path}: {f}"));
            }
        }
        return fails;
    }

    public static List<string> ValidateMap(RoadNetwork net)
    {
        var fails = new List<string>();
        var recipe = net.Recipe;
        string m = recipe.Scene;
        foreach (var lane in net.Lanes)
        {
            string what = $"{m}: lane {lane.Id} ({lane.Kind} {lane.Road}{(lane.IsConnector ? " at " + lane.Junction : "")})";
            // Skips the rest for this lane, since the checks below read its last point and measure
            // between points. A closed lane needs three points to enclose anything.
            if (lane.Points.Count < 2 || (lane.Closed && lane.Points.Count < 3)) { fails.Add($"{what} has too few points"); continue; }
            // The break keeps it to one message per lane, however many points coincide.
            for (int i = 1; i < lane.Points.Count; i++)
                if (Vector3.Distance(lane.Points[i - 1], lane.Points[i]) < 0.3f) { fails.Add($"{what} has a zero-length segment at point {i}"); break; }
            float bend = Polyline.SharpestBend(lane.Points, lane.Closed);
            if (bend > MaxBend) fails.Add($"{what} bends {bend:F0}° between two segments");
            foreach (int n in lane.Next)
            {
                // A successor must begin where this lane ends; up to 0.5 m of gap is tolerated.
                var next = net.Lane(n);
                if (Vector3.Distance(lane.Points[^1], next.Points[0]) > 0.5f) fails.Add($"{what} ends {Vector3.Distance(lane.Points[^1], next.Points[0]):F1} m from lane {n}");
            }
        }
        // Roads and dead-end loops a bus drives: no bend tighter than it can steer.
        var deadEnds = net.Junctions.Where(j => net.Roads.Count(r => r.From == j.Id || r.To == j.Id) == 1).Select(j => j.Id).ToHashSet();
        // A junction touched by exactly one road is a dead end, so its connectors are turning
        // loops and are held to the bus radius. Connectors at other junctions are left out.
        foreach (var lane in net.CarLanes.Where(l => !l.IsConnector || deadEnds.Contains(l.Junction!)))
        {
            float tight = Polyline.TightestRadius(lane.Points);
            if (tight < NetworkGenerator.HeavyTurnRadius)
                fails.Add($"{m}: lane {lane.Id} ({lane.Road}{(lane.IsConnector ? " turning loop" : "")}) bends at {tight:F1} m radius, tighter than a bus turns");
        }
        // Junctions with no radius have no pad to stand on. A building is reported once, for the
        // first pad that holds a point of its footprint.
        var pads = net.Junctions.Where(j => j.Radius > 0).ToList();
        foreach (var pl in net.Placements.Where(p => p.Kind == "building"))
            if (pads.FirstOrDefault(j => NetworkGenerator.Footprint(pl).Any(c => NetworkGenerator.OnPad(j, c))) is { } pad)
                fails.Add($"{m}: a building at {pl.Position.X:F0},{pl.Position.Z:F0} stands on the pad of junction {pad.Id}");
        // Other traffic paths may bend up to 120°, more than MaxBend allows a lane. The point
        // count is tested first, so the bend is not measured on a path too short to have one.
        foreach (var t in net.Traffic)
            if (t.Points.Count < 2 || Polyline.SharpestBend(t.Points, t.Closed) > 120f)
                fails.Add($"{m}: a {t.Kind} traffic path has a reversal or too few points");
        foreach (var r in net.Roads)
        {
            if (!NetworkGenerator.IsValidLimit(r.Limit, recipe.Units)) fails.Add($"{m}: road {r.Id} limit {r.Limit} has no sign in {recipe.Units}");
            for (int i = 1; i < r.Points.Count; i++)
            {
                var d = r.Points[i] - r.Points[i - 1];
                float run = Polyline.Flat(d).Length();
                // Grade is climb over horizontal run: 2 m up over 10 m is 0.20 and fails, 1.5 m is
                // 0.15 and passes. Runs of 0.1 m or less are skipped, as dividing by them would
                // give meaningless grades.
                if (run > 0.1f && MathF.Abs(d.Y) / run > 0.16f) { fails.Add($"{m}: road {r.Id} is steeper than 16 %"); break; }
            }
        }
        // Link is an index into the network's volumes; the negative test must stay first, or an
        // unlinked entry would index out of range.
        foreach (var v in net.Volumes.Where(v => v.Tag == VolumeTags.SensUnic))
            if (v.Link < 0 || net.Volumes[v.Link].Tag != VolumeTags.Interzis) fails.Add($"{m}: one-way entry {v.Id} disarms no \"interzis\" volume");
        foreach (var j in net.Junctions.Where(j => j.SignalGroups.Count > 0))
            if (j.SignalGroups.Any(g => g.Count == 0)) fails.Add($"{m}: junction {j.Id} has an empty signal group");
        if (net.FreeRide == null) fails.Add($"{m}: no free-ride spawn");
        if (net.MultiplayerSpawns.Count < MinMultiplayerSpawns) fails.Add($"{m}: {net.MultiplayerSpawns.Count} multiplayer spawns, {MinMultiplayerSpawns} wanted");
        // A scene without an entry in Promised adds nothing, and Distinct stops a promise made in
        // both places from being reported twice.
        var promises = recipe.Promises.Concat(Promised.GetValueOrDefault(m) ?? []).Distinct();
        foreach (var p in promises)
            if (!Has(net, p)) fails.Add($"{m}: promised {p} but has none");
        return fails;
    }

    /// <summary>
    /// Words without a case of their own are taken as volume tags, so a misspelt promise shows up
    /// as missing. A slope needs one segment steeper than 7 %, such as 0.8 m over 10 m.
    /// </summary>
    private static bool Has(RoadNetwork net, string promise) => promise switch
    {
        "tram" => net.Lanes.Any(l => l.Kind == LaneKind.Tram),
        "bike" => net.Lanes.Any(l => l.Kind == LaneKind.Bike),
        "roundabout" => net.Junctions.Any(j => j.Kind == JunctionKind.Roundabout),
        "highway" => net.Roads.Any(r => r.Kind == RoadKind.Highway),
        "hairpin" => net.Recipe.Roads.Any(r => r.Hairpins > 0),
        "slope" => net.Roads.Any(r => Enumerable.Range(1, Math.Max(0, r.Points.Count - 1)).Any(i =>
            MathF.Abs(r.Points[i].Y - r.Points[i - 1].Y) > 0.07f * Polyline.Flat(r.Points[i] - r.Points[i - 1]).Length())),
        "park" => true,
        "Sunny" or "Foggy" or "Rainy" or "Snowy" => net.Recipe.Theme.Weather == promise || net.Recipe.Theme.BadWeather == promise,
        var tag => net.Volumes.Any(v => v.Tag == tag),
    };

    /// <summary>A level's route: connected lane to lane, spawn and finish on it, volumes passed in order, every need met.</summary>
    public static List<string> ValidateLevel(RoadNetwork net, LevelPlan plan)
    {
        var fails = new List<string>();
        // Returns at once because the code below looks lanes up by these ids and reads the first
        // and last entries of starts.
        if (plan.Route.Count == 0 || plan.Route.Any(id => id < 0 || id >= net.Lanes.Count)) { fails.Add("route names lanes the map does not have"); return fails; }
        for (int i = 1; i < plan.Route.Count; i++)
            if (!net.Lane(plan.Route[i - 1]).Next.Contains(plan.Route[i])) fails.Add($"route breaks between lanes {plan.Route[i - 1]} and {plan.Route[i]}");
        if (plan.Route.Any(id => net.Lane(id).Kind != LaneKind.Car)) fails.Add("route leaves the car lanes");
        var line = new List<Vector3>();
        var starts = new List<float>();
        foreach (int id in plan.Route)
        {
            // Distance along the joined line at which this lane begins, any gap before it
            // included. With lanes of 40 m and 12 m and a 0.2 m gap, the second starts at 40.2.
            starts.Add(Polyline.Length(line) + (line.Count > 0 ? Vector3.Distance(line[^1], net.Lane(id).Points[0]) : 0));
            line.AddRange(net.Lane(id).Points);
        }
        if (Polyline.Project(line, plan.Spawn.Position).Distance > 1f) fails.Add("spawn point is off the route");
        // Below zero, so a volume at the very start of the route is in order.
        float prev = -1f;
        foreach (var p in plan.Passes)
        {
            var lane = net.Lane(plan.Route[p.RouteIndex]);
            // Projects onto the pass's own lane rather than the whole line, so a route that
            // crosses or repeats itself cannot match the wrong stretch.
            var (dist, along) = Polyline.Project(lane.Points, p.Position);
            // A pass tied to a network volume gets half its width as extra room: 6 m wide allows
            // 5.5 m. A negative index means no such volume, and 2.5 m applies.
            if (dist > OnRoute + (p.Volume >= 0 ? net.Volumes[p.Volume].Size.X * 0.5f : 0)) fails.Add($"\"{p.Tag}\" lies {dist:F1} m off the route");
            float s = starts[p.RouteIndex] + along;
            if (s < prev - 0.01f) fails.Add($"\"{p.Tag}\" is passed out of order");
            prev = s;
        }
        float startS = starts[0] + plan.StartAlong;
        if (plan.Passes.Any(p => starts[p.RouteIndex] + p.Along < startS)) fails.Add("a volume lies behind the spawn point");
        if (plan.Passes.Count == 0 || plan.Passes[^1].Tag != VolumeTags.FinishPoint) fails.Add("route does not end at a \"finish_point\"");
        if (plan.ParkInReverse && !plan.Passes.Any(p => p.Tag == VolumeTags.ReversePark)) fails.Add("parking lesson without a \"reverse_park\" volume");
        // The route must not touch its finish before it gets there (a lane driven twice ends the level early).
        var finishVolume = plan.Volumes.LastOrDefault(v => v.Tag == VolumeTags.FinishPoint);
        if (finishVolume != null)
        {
            float finishS = starts[^1] + plan.FinishAlong;
            // Samples each metre from the spawn and stops 15 m short of the finish, where the
            // route is bound to come close.
            for (float s = startS; s < finishS - 15f; s += 1f)
            {
                var at = Polyline.At(line, s).Point;
                // The distance is taken in three dimensions, so a road passing well above or below
                // the finish does not count. An 8 m wide volume gives a limit of 5.6 m.
                float d = Vector3.Distance(at, finishVolume.Position - new Vector3(0, 1.5f, 0));
                // Half the volume's width and half a bus with its mirrors.
                if (d < finishVolume.Size.X * 0.5f + 1.6f) { fails.Add($"the route passes its finish {finishS - s:F0} m before the end, {d:F1} m from it"); break; }
            }
        }
        // Every turn is announced by a blinker volume of its side since the previous turn.
        int lastTurn = -1;
        for (int i = 0; i < plan.Route.Count; i++)
        {
            var lane = net.Lane(plan.Route[i]);
            if (lane.Turn == Turn.Straight) continue;
            string tag = lane.Turn == Turn.Left ? VolumeTags.BlinkerLeft : VolumeTags.BlinkerRight;
            // The blinker may lie on the previous turn's lane or later, but before this one: for
            // turns at route indexes 3 and 5, the second needs it at 3 or 4. Starting lastTurn at
            // -1 opens the whole stretch before the first turn.
            if (!plan.Passes.Any(p => p.Tag == tag && p.RouteIndex < i && p.RouteIndex >= lastTurn)) fails.Add($"turn {lane.Turn} at lane {lane.Id} has no \"{tag}\" before it");
            lastTurn = i;
        }
        foreach (var v in plan.Volumes.Where(v => v.Tag.StartsWith("blinker", StringComparison.Ordinal)))
        {
            var want = v.Tag == VolumeTags.BlinkerLeft ? Turn.Left : Turn.Right;
            // The reverse check: the lane right after the blinker's first lane must turn to its
            // side. The range stops one short because it reads the following lane.
            bool before = Enumerable.Range(0, plan.Route.Count - 1).Any(i => plan.Route[i] == v.Lanes[0] && net.Lane(plan.Route[i + 1]).Turn == want);
            if (!before) fails.Add($"\"{v.Tag}\" stands before no {want} turn");
        }
        // Unmet names ending in a question mark are not held against the level.
        foreach (var n in plan.Unmet.Where(n => !n.EndsWith('?')))
            if (plan.Lesson.Needs.Contains(n)) fails.Add($"lesson needs \"{n}\" but the route cannot give it");
        // Thresholds must rise strictly, and the top one may equal the maximum: 40/60/80 of 80
        // passes, 40/40/80 fails.
        if (!(plan.Xp1 < plan.Xp2 && plan.Xp2 < plan.Xp3 && plan.Xp3 <= plan.MaxXp)) fails.Add($"star thresholds {plan.Xp1}/{plan.Xp2}/{plan.Xp3} do not fit the {plan.MaxXp} XP the route gives");
        return fails;
    }
}
