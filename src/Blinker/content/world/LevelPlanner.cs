using System.Numerics;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.State;
using Blinker.Traffic;

namespace Blinker.Content.World;

/// <summary>
/// Chooses a level's route on a map so that it passes the furniture its lesson needs, then places the level's
/// own volumes on it and sets the star thresholds from the XP the route can give.
/// </summary>
public static class LevelPlanner
{
    /// <summary>What a route can pay: the seatbelt, the finish, the win and each bonus passed (every bonus pays alike).</summary>
    public static readonly int SeatbeltXp = RuleTable.Seatbelt.Xp, FinishXp = RuleTable.Finish.Xp, WinXp = MainGameplay.FinishBonus, BonusXp = RuleTable.GreenLight.Xp;
    private const int Attempts = 400;

    private static string Bare(string need) => need.TrimEnd('?');

    private static bool Matches(string need, string tag) =>
        need == "limit" ? tag.StartsWith(VolumeTags.LimitPrefix, StringComparison.Ordinal) && tag != VolumeTags.LimitEnd : tag == need;

    /// <summary>Whether the network has anything that can meet the need.</summary>
    public static bool Available(RoadNetwork net, string need) => Bare(need) switch
    {
        "left" => net.Lanes.Any(l => l.Turn == Turn.Left),
        "right" => net.Lanes.Any(l => l.Turn == Turn.Right),
        "park" => true,
        var t => net.Volumes.Any(v => Matches(t, v.Tag)),
    };

    /// <summary>Room from a reverse-park finish to the end of its lane: the pass beyond the bay (about 30 m) and the
    /// solid line and set-back stop line before the junction (about 32 m).</summary>
    private const float ParkClearOfJunction = 62f;
    /// <summary>How far past the bay the car drives before reversing into it, m.</summary>
    private const float ParkPassBeyond = 32f;

    /// <summary>Where a trailer lesson starts along its first lane, m: room behind for the trailer.</summary>
    public const float TrailerStartAlong = 24f;
    /// <summary>About how far behind a truck's centre its fifth wheel sits, m.</summary>
    public const float TruckHitchBehind = 1.6f;
    /// <summary>Gap from the fifth wheel back to the kingpin of a trailer waiting to be coupled, m.</summary>
    public const float DepotGap = 3f;
    /// <summary>The marked trailer bay: its length and how far its front lies past the truck's finishing centre, m.</summary>
    public const float TrailerBayLength = 16f, TrailerBayAhead = 1f;

    /// <summary>Least distance between the finish and another volume on the finishing lane, m.</summary>
    private const float FinishClear = 8f;

    public static LevelPlan Plan(RoadNetwork net, string group, int map, LessonSpec lesson)
    {
        var recipe = net.Recipe;
        var rnd = new SimRandom(recipe.Seed * 7919UL + (ulong)(group.Length * 1000 + lesson.Level) * 104729UL);
        var needs = lesson.Needs.Where(n => Bare(n) != "park").ToList();
        var unmet = needs.Where(n => !Available(net, n)).ToList();
        needs = needs.Except(unmet).Select(Bare).ToList();
        bool park = lesson.Needs.Any(n => Bare(n) == "park");

        var trailer = lesson.Trailer switch { "coupled" => TrailerStart.Coupled, "depot" => TrailerStart.Depot, _ => TrailerStart.None };
        if (lesson.Trailer.Length > 0 && trailer == TrailerStart.None) Log.Warn($"{recipe.Scene}: {group} level {lesson.Level}: unknown trailer start \"{lesson.Trailer}\"");
        // A trailer lesson starts far enough along its first lane for the trailer to stand on it too.
        float minStartLane = trailer == TrailerStart.None ? 35f : TrailerStartAlong + 25f;
        var roadLanes = net.Lanes.Where(l => l.Kind == LaneKind.Car && !l.IsConnector && l.Length > minStartLane).ToList();
        // A rig pulls away from a standstill, and a trailer is coupled, on level ground.
        // Nor does it stand on a crossing or at a junction's volumes while the trailer is coupled.
        bool Fits(Lane l) => FlatStart(l) && ClearStart(net, l);
        if (trailer != TrailerStart.None && roadLanes.Any(Fits)) roadLanes = roadLanes.Where(Fits).ToList();
        (List<int> Route, int Score)? best = null;
        for (int attempt = 0; attempt < Attempts && roadLanes.Count > 0; attempt++)
        {
            var route = TryRoute(net, rnd, roadLanes, needs, lesson);
            if (route == null) continue;
            int score = Score(net, route, needs, lesson);
            if (park && SignalInParkPass(net, route)) score += 5;
            if (best == null || score < best.Value.Score) best = (route, score);
            if (score == 0) break;
        }
        if (best == null)
        {
            Log.Warn($"{recipe.Scene}: no route for {group} level {lesson.Level}");
            best = (roadLanes.Count > 0 ? new List<int> { roadLanes[0].Id } : new List<int> { 0 }, 99);
        }
        var lanes = best.Value.Route;
        var first = net.Lane(lanes[0]); var last = net.Lane(lanes[^1]);
        float startAlong = trailer == TrailerStart.None ? MathF.Min(6f, first.Length * 0.2f) : MathF.Min(TrailerStartAlong, first.Length - 20f);
        float finishAlong = lanes.Count == 1 ? MathF.Max(startAlong + 20f, first.Length * 0.8f) : MathF.Max(12f, last.Length * 0.65f);
        // The trailer's bay lies behind the finish on the same lane.
        if (lesson.TrailerBay) finishAlong = MathF.Max(finishAlong, TrailerBayLength + 2f);
        finishAlong = MathF.Min(finishAlong, last.Length - 2f);
        // A car parking in reverse first drives on past the bay in the other lane: keep that stretch short of the
        // solid centre line before the next junction, where there is room.
        if (park && lanes.Count > 0) finishAlong = ParkFinish(net, last, lanes.Count == 1, startAlong, finishAlong);
        // The finish stands clear of the last lane's own volumes, so none is met just as the level ends.
        foreach (var along in net.Volumes.Where(v => v.Lanes.Contains(last.Id) && v.Tag != VolumeTags.LinieContinua)
                     .Select(v => Polyline.Project(last.Points, v.Position).Along).OrderByDescending(a => a))
            if (MathF.Abs(along - finishAlong) < FinishClear && along - FinishClear > (lanes.Count == 1 ? startAlong + 20f : 2f)) finishAlong = along - FinishClear;
        var (sp, sd) = Polyline.At(first.Points, startAlong);
        var (kp, kd) = Polyline.At(first.Points, MathF.Max(0f, startAlong - TruckHitchBehind - (trailer == TrailerStart.Depot ? DepotGap : 0f)));
        var plan = new LevelPlan
        {
            Trailer = trailer, TrailerAt = kp, TrailerYaw = Polyline.Yaw(kd),
            Group = group, Map = map, Level = lesson.Level, Scene = recipe.Scene, Lesson = lesson, Route = lanes,
            Weather = lesson.Weather switch { "map" => recipe.Theme.Weather, "bad" => recipe.Theme.BadWeather, var w => w },
            ParkInReverse = park, Spawn = new SpawnPoint(sp, Polyline.Yaw(sd), first.Id), StartAlong = startAlong, FinishAlong = finishAlong,
        };
        plan.Unmet.AddRange(unmet);
        PlaceLevelVolumes(net, plan);
        CollectPasses(net, plan);
        foreach (var n in needs.Where(n => !Met(net, plan, n))) plan.Unmet.Add(n);
        Thresholds(plan);
        return plan;
    }

    /// <summary>Steepest climb over the start of a trailer lesson's first lane, as a share of the distance.</summary>
    private const float FlatGrade = 0.02f;

    /// <summary>No volume but the lines beside it over the start of a trailer lesson's first lane and a little beyond.</summary>
    private static bool ClearStart(RoadNetwork net, Lane l) =>
        !net.Volumes.Any(v => v.Lanes.Contains(l.Id) && v.Tag != VolumeTags.LinieContinua
            && Polyline.Project(l.Points, v.Position).Along - v.Size.Z * 0.5f < TrailerStartAlong + 15f);

    private static bool FlatStart(Lane l)
    {
        float end = MathF.Min(l.Length, TrailerStartAlong + 10f);
        var (a, _) = Polyline.At(l.Points, 0f);
        for (float s = 4f; s <= end; s += 4f)
        {
            var (b, _) = Polyline.At(l.Points, s);
            if (MathF.Abs(b.Y - a.Y) > FlatGrade * 4f) return false;
            a = b;
        }
        return true;
    }

    private static List<int>? TryRoute(RoadNetwork net, SimRandom rnd, List<Lane> roadLanes, List<string> needs, LessonSpec lesson)
    {
        var start = roadLanes[rnd.Range(0, roadLanes.Count)];
        var route = new List<int> { start.Id };
        var used = new HashSet<int> { start.Id };
        bool StartPasses(Lane l, string n) => n is "left" or "right" ? false : net.Volumes.Any(v => Matches(n, v.Tag) && v.Lanes.Contains(l.Id));
        foreach (var need in needs.OrderBy(_ => rnd.Value()))
        {
            if (RoutePasses(net, route, need)) continue;
            List<Lane> targets = need is "left" or "right"
                ? net.Lanes.Where(l => l.Turn == (need == "left" ? Turn.Left : Turn.Right)).ToList()
                : roadLanes.Where(l => StartPasses(l, need)).ToList();
            if (targets.Count == 0) return null;
            var target = targets[rnd.Range(0, targets.Count)];
            // Prefer fresh lanes; drive a block twice only when nothing else reaches the target.
            var leg = RouteFinder.Path(net, route[^1], target.Id, used) ?? RouteFinder.Path(net, route[^1], target.Id);
            if (leg == null) return null;
            foreach (int id in leg.Skip(1)) { used.Add(id); route.Add(id); }
        }
        // Finish on a road lane a little further on, turning or not as the lesson wants; a lane whose volume was
        // wanted is driven to its end, so the finish never stands before that volume.
        int minCount = route.Count + (needs.Any(n => n is not ("left" or "right")) ? 2 : 0);
        float len = route.Sum(id => net.Lane(id).Length);
        int turns = route.Count(id => net.Lane(id).Turn != Turn.Straight);
        for (int guard = 0; guard < 40; guard++)
        {
            var cur = net.Lane(route[^1]);
            bool done = !cur.IsConnector && route.Count >= minCount && len >= lesson.Length[0] && turns >= lesson.Turns[0] && route.Count > (lesson.Turns[1] == 0 ? 0 : 1);
            if (done) break;
            var options = cur.Next.Where(n => !used.Contains(n)).Select(net.Lane).ToList();
            if (turns >= lesson.Turns[1]) options = options.Where(l => l.Turn == Turn.Straight).ToList();
            else if (turns < lesson.Turns[0] && options.Any(l => l.Turn != Turn.Straight) && rnd.Chance(0.6f)) options = options.Where(l => l.Turn != Turn.Straight).ToList();
            if (options.Count == 0) return cur.IsConnector || route.Count < minCount ? null : route;
            var next = options[rnd.Range(0, options.Count)];
            route.Add(next.Id); used.Add(next.Id); len += next.Length;
            if (next.Turn != Turn.Straight) turns++;
        }
        return net.Lane(route[^1]).IsConnector ? null : route;
    }

    private static bool RoutePasses(RoadNetwork net, List<int> route, string need) => need switch
    {
        "left" => route.Any(id => net.Lane(id).Turn == Turn.Left),
        "right" => route.Any(id => net.Lane(id).Turn == Turn.Right),
        _ => net.Volumes.Any(v => Matches(need, v.Tag) && v.Lanes.Any(route.Contains)),
    };

    private static float ParkFinish(RoadNetwork net, Lane last, bool single, float startAlong, float finishAlong)
    {
        var ahead = net.Volumes.Where(v => v.Lanes.Contains(last.Id))
            .Select(v => (Along: Polyline.Project(last.Points, v.Position).Along, Half: v.Size.Z * 0.5f)).ToList();
        bool Clear(float f) => f <= last.Length - ParkClearOfJunction
            && ahead.All(v => v.Along + v.Half < f - 5f || v.Along - v.Half > f + ParkPassBeyond);
        float lowest = single ? startAlong + 40f : 36f;
        for (float f = MathF.Min(finishAlong, last.Length - 2f); f >= lowest; f -= 2f)
            if (Clear(f)) return f;
        return finishAlong;
    }

    /// <summary>
    /// Whether a reverse park finishing on this route's last lane would leave a signal's volume on the stretch the
    /// car drives past the bay: backing out of it is judged by whatever the light shows by then.
    /// </summary>
    private static bool SignalInParkPass(RoadNetwork net, List<int> route)
    {
        var first = net.Lane(route[0]); var last = net.Lane(route[^1]);
        float startAlong = MathF.Min(6f, first.Length * 0.2f);
        float f = route.Count == 1 ? MathF.Max(startAlong + 20f, first.Length * 0.8f) : MathF.Max(12f, last.Length * 0.65f);
        f = ParkFinish(net, last, route.Count == 1, startAlong, MathF.Min(f, last.Length - 2f));
        return net.Volumes.Any(v => v.Tag == VolumeTags.SemaforOff && v.Lanes.Contains(last.Id)
            && Polyline.Project(last.Points, v.Position).Along is var a && a + v.Size.Z * 0.5f >= f - 5f && a - v.Size.Z * 0.5f <= f + ParkPassBeyond);
    }

    private static int Score(RoadNetwork net, List<int> route, List<string> needs, LessonSpec lesson)
    {
        int score = 0;
        foreach (var n in needs) if (!RoutePasses(net, route, n)) score += 10;
        int turns = route.Count(id => net.Lane(id).Turn != Turn.Straight);
        if (turns < lesson.Turns[0]) score += 3 * (lesson.Turns[0] - turns);
        if (turns > lesson.Turns[1]) score += 3 * (turns - lesson.Turns[1]);
        float len = route.Sum(id => net.Lane(id).Length);
        if (len < lesson.Length[0]) score += 2;
        if (len > lesson.Length[1]) score += 2;
        // A need met only on the first lane before the spawn, or after the finish, is caught after placement.
        return score;
    }

    private static bool Met(RoadNetwork net, LevelPlan plan, string need) => need switch
    {
        "left" => plan.Route.Any(id => net.Lane(id).Turn == Turn.Left),
        "right" => plan.Route.Any(id => net.Lane(id).Turn == Turn.Right),
        _ => plan.Passes.Any(p => Matches(need, p.Tag)),
    };

    private static Volume LevelVolume(string tag, Lane lane, float along, float length, float width = 3.4f)
    {
        var (p, d) = Polyline.At(lane.Points, along);
        return new Volume { Tag = tag, Position = p + new Vector3(0, 1.5f, 0), Size = new Vector3(width, 3f, length), Heading = Polyline.Yaw(d), Lanes = { lane.Id } };
    }

    private static void PlaceLevelVolumes(RoadNetwork net, LevelPlan plan)
    {
        for (int i = 1; i < plan.Route.Count; i++)
        {
            var turnLane = net.Lane(plan.Route[i]);
            if (turnLane.Turn == Turn.Straight) continue;
            var before = net.Lane(plan.Route[i - 1]);
            float len = before.Length;
            float along = before.IsConnector ? len * 0.5f : MathF.Max(len - 25f, len * 0.45f);
            // Clear of the nose at the start: a trailer lesson's truck stands further along, and reverses first.
            if (i - 1 == 0) along = MathF.Max(along, plan.StartAlong + (plan.Trailer == TrailerStart.None ? 4f : 14f));
            plan.Volumes.Add(LevelVolume(turnLane.Turn == Turn.Left ? VolumeTags.BlinkerLeft : VolumeTags.BlinkerRight, before, MathF.Min(along, len - 0.5f), 4f));
        }
        var last = net.Lane(plan.Route[^1]);
        if (plan.ParkInReverse)
        {
            plan.Volumes.Add(LevelVolume(VolumeTags.ReversePark, last, MathF.Max(plan.FinishAlong - 25f, plan.Route.Count == 1 ? plan.StartAlong + 3f : 1f), 3f));
            var (bp, bd) = Polyline.At(last.Points, plan.FinishAlong);
            plan.Placements.Add(new Placement("parking_bay", "bay", bp, Polyline.Yaw(bd), new Vector3(3f, 0, 6f)));
        }
        if (plan.Lesson.TrailerBay)
        {
            // The trailer stands in the bay when the truck stops at the finish.
            var (bp, bd) = Polyline.At(last.Points, MathF.Max(0f, plan.FinishAlong + TrailerBayAhead - TrailerBayLength * 0.5f));
            plan.Placements.Add(new Placement("parking_bay", "trailer_bay", bp, Polyline.Yaw(bd), new Vector3(3.2f, 0, TrailerBayLength)));
        }
        // Narrower than the lane, so a vehicle passing in the next lane does not finish.
        plan.Volumes.Add(LevelVolume(VolumeTags.FinishPoint, last, plan.FinishAlong, 6f, 3f));
        for (int i = 0; i < plan.Volumes.Count; i++) plan.Volumes[i].Id = i;
    }

    private static void CollectPasses(RoadNetwork net, LevelPlan plan)
    {
        var passes = new List<RoutePass>();
        for (int i = 0; i < plan.Route.Count; i++)
        {
            var lane = net.Lane(plan.Route[i]);
            float lo = i == 0 ? plan.StartAlong : 0f, hi = i == plan.Route.Count - 1 ? plan.FinishAlong + 3f : float.MaxValue;
            // Solid lines run beside the route: they are kept clear of, never passed.
            foreach (var v in net.Volumes.Where(v => v.Lanes.Contains(lane.Id) && v.Tag != VolumeTags.LinieContinua))
            {
                float along = Polyline.Project(lane.Points, v.Position).Along;
                if (along > lo && along < hi) passes.Add(new RoutePass(v.Tag, v.Id, i, along, v.Position));
            }
            foreach (var v in plan.Volumes.Where(v => v.Lanes.Contains(lane.Id)))
                passes.Add(new RoutePass(v.Tag, -1, i, Polyline.Project(lane.Points, v.Position).Along, v.Position));
        }
        plan.Passes.AddRange(passes.OrderBy(p => p.RouteIndex).ThenBy(p => p.Along));
        plan.Length = plan.Route.Sum(id => net.Lane(id).Length) - plan.StartAlong - (net.Lane(plan.Route[^1]).Length - plan.FinishAlong);
    }

    /// <summary>Stars at about 60, 80 and 95 % of every bonus the route offers, the seatbelt, the finish and the win.</summary>
    private static void Thresholds(LevelPlan plan)
    {
        int bonus = plan.Passes.Count(p => p.Tag is VolumeTags.BlinkerLeft or VolumeTags.BlinkerRight or VolumeTags.SemaforOff or VolumeTags.SemaforOn or VolumeTags.TunnelLights) * BonusXp;
        bool night = plan.Hour > 0 && plan.Hour < 7 || plan.Hour > 19;
        plan.MaxXp = bonus + SeatbeltXp + FinishXp + WinXp + (night ? BonusXp : 0);
        static int Round10(float v) => (int)(MathF.Round(v / 10f) * 10f);
        plan.Xp1 = Round10(plan.MaxXp * 0.6f);
        plan.Xp2 = Round10(plan.MaxXp * 0.8f);
        plan.Xp3 = Round10(plan.MaxXp * 0.95f);
    }
}
