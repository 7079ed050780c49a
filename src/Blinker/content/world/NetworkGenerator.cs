using System.Globalization;
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Traffic;

namespace Blinker.Content.World;

/// <summary>
/// Expands a map recipe into a road network: centre lines, lanes, junction connectors, trigger volumes,
/// placements and spawn points. Pure and deterministic: the same recipe gives the same network.
/// </summary>
public static partial class NetworkGenerator
{
    /// <summary>Lane point spacing, m.</summary>
    public const float PointSpacing = 10f;
    public const float CarLaneWidth = 3.5f;
    public const float BikeLaneWidth = 1.8f;
    public const float FootpathWidth = 2.5f;
    public const float TramWidth = 3.2f;

    private sealed record ResolvedRoad(string Id, string From, string To, RoadKind Kind, int Forward, int Back, int Limit,
        bool Tram, bool Bike, bool Footpath, float Median, RoadSpec Recipe, bool BuiltUp)
    {
        public float InnerOffset => Back == 0 ? 0 : Median * 0.5f + (Tram ? TramWidth : 0);
        public float HalfWidth => Back == 0
            ? Forward * CarLaneWidth * 0.5f + (Bike ? BikeLaneWidth : 0) + (Footpath ? FootpathWidth : 0)
            : InnerOffset + Math.Max(Forward, Back) * CarLaneWidth + (Bike ? BikeLaneWidth : 0) + (Footpath ? FootpathWidth : 0);
    }

    private sealed class Build
    {
        public required MapRecipe Recipe;
        public required RoadNetwork Net;
        public readonly Dictionary<string, NodeSpec> Nodes = new();
        public readonly Dictionary<string, float> NodeY = new();
        public readonly List<ResolvedRoad> Roads = new();
        public readonly Dictionary<string, float> Radius = new();
        /// <summary>Road id → full centre line (before trimming) and the trimmed one.</summary>
        public readonly Dictionary<string, List<Vector3>> Trimmed = new();
        /// <summary>Car lanes arriving at and leaving each node.</summary>
        public readonly Dictionary<string, List<Lane>> Arriving = new(), Leaving = new();
        public readonly Dictionary<int, List<int>> Prev = new();
        public required SimRandom Random;
    }

    public static RoadNetwork Generate(MapRecipe recipe)
    {
        var b = new Build { Recipe = recipe, Net = new RoadNetwork { Recipe = recipe }, Random = new SimRandom(recipe.Seed) };
        ExpandNodes(b);
        ExpandRoads(b);
        foreach (var id in b.Nodes.Keys) { b.Arriving[id] = new(); b.Leaving[id] = new(); }
        JunctionRadii(b);
        EaseGrades(b);
        foreach (var r in b.Roads) BuildRoad(b, r);
        foreach (var id in b.Nodes.Keys.OrderBy(k => k, StringComparer.Ordinal)) BuildJunction(b, id);
        foreach (var l in b.Net.Lanes) foreach (var n in l.Next) { if (!b.Prev.TryGetValue(n, out var p)) b.Prev[n] = p = new(); p.Add(l.Id); }
        BuildTramLines(b);
        BuildTraffic(b);
        BuildVolumes(b);
        BuildPlacements(b);
        BuildSpawns(b);
        for (int i = 0; i < b.Net.Volumes.Count; i++) b.Net.Volumes[i].Id = i;
        return b.Net;
    }

    private static void ExpandNodes(Build b)
    {
        var r = b.Recipe;
        if (r.Grid is { } g)
        {
            for (int c = 0; c < g.Cols; c++)
                for (int row = 0; row < g.Rows; row++)
                {
                    string id = $"g{c}_{row}";
                    if (g.Skip.Contains(id)) continue;
                    b.Nodes[id] = new NodeSpec { Id = id, X = g.Origin[0] + c * g.SpacingX, Z = g.Origin[1] + row * g.SpacingZ, Junction = g.Junction };
                }
        }
        foreach (var n in r.Nodes)
        {
            if (string.IsNullOrEmpty(n.Id)) { Log.Warn($"{r.Scene}: a node without an id is skipped"); continue; }
            if (b.Nodes.TryGetValue(n.Id, out var existing))
            {
                // A node written for a grid id amends that grid node.
                existing.Junction = n.Junction ?? existing.Junction;
                existing.Y = n.Y ?? existing.Y;
                existing.RingRadius = n.RingRadius;
                if (n.X != 0 || n.Z != 0) { existing.X = n.X; existing.Z = n.Z; }
            }
            else b.Nodes[n.Id] = n;
        }
        foreach (var (id, n) in b.Nodes) b.NodeY[id] = n.Y ?? r.Terrain.HeightAt(n.X, n.Z);
    }

    private static RoadSpec KindDefaults(RoadKind k, int limit) => k switch
    {
        RoadKind.Avenue => new RoadSpec { Lanes = 2, Median = 4f, Footpath = true, Limit = limit, BuiltUp = true },
        RoadKind.Highway => new RoadSpec { Lanes = 2, Median = 6f, Footpath = false, Limit = 0, BuiltUp = false },
        RoadKind.Mountain => new RoadSpec { Lanes = 1, Median = 0f, Footpath = false, Limit = limit, BuiltUp = false },
        RoadKind.Yard => new RoadSpec { Lanes = 1, Median = 0f, Footpath = true, Limit = 20, BuiltUp = false },
        _ => new RoadSpec { Lanes = 1, Median = 0f, Footpath = true, Limit = limit, BuiltUp = true },
    };

    private static void ExpandRoads(Build b)
    {
        var r = b.Recipe;
        var specs = new List<RoadSpec>();
        if (r.Grid is { } g)
        {
            for (int row = 0; row < g.Rows; row++)
                for (int c = 0; c + 1 < g.Cols; c++)
                {
                    var s = g.Road.Over(g.RowRoads.GetValueOrDefault(row.ToString(CultureInfo.InvariantCulture)));
                    specs.Add(s.Over(new RoadSpec { Id = $"h{row}_{c}", From = $"g{c}_{row}", To = $"g{c + 1}_{row}" }));
                }
            for (int c = 0; c < g.Cols; c++)
                for (int row = 0; row + 1 < g.Rows; row++)
                {
                    var s = g.Road.Over(g.ColRoads.GetValueOrDefault(c.ToString(CultureInfo.InvariantCulture)));
                    specs.Add(s.Over(new RoadSpec { Id = $"v{c}_{row}", From = $"g{c}_{row}", To = $"g{c}_{row + 1}" }));
                }
        }
        // An explicit road with a grid road's id amends it.
        foreach (var s in r.Roads)
        {
            int i = s.Id == null ? -1 : specs.FindIndex(x => x.Id == s.Id);
            if (i >= 0) specs[i] = specs[i].Over(s); else specs.Add(s);
        }
        int auto = 0;
        foreach (var s0 in specs)
        {
            var s = s0;
            string id = s.Id ?? $"r{auto++}";
            if (s.From == null || s.To == null || !b.Nodes.ContainsKey(s.From) || !b.Nodes.ContainsKey(s.To) || s.From == s.To)
            {
                // Grid roads next to a skipped node disappear quietly; a designer's road does not.
                if (!(s.From != null && r.Grid?.Skip.Contains(s.From) == true) && !(s.To != null && r.Grid?.Skip.Contains(s.To) == true))
                    Log.Warn($"{r.Scene}: road {id} joins unknown nodes '{s.From}'-'{s.To}', skipped");
                continue;
            }
            var kind = s.Kind ?? RoadKind.Street;
            s = KindDefaults(kind, r.DefaultLimit).Over(s);
            int lanes = Math.Clamp(s.Lanes ?? 1, 1, 4);
            int back = s.OneWay == true ? 0 : Math.Clamp(s.LanesBack ?? lanes, 0, 4);
            string from = s.From!, to = s.To!;
            if (s.OneWay == true && s.Reverse == true) (from, to) = (to, from);
            if (s.OneWay == true && s.Reverse == true && s.Via != null) s = s.Over(new RoadSpec { Via = Enumerable.Reverse(s.Via).ToList() });
            b.Roads.Add(new ResolvedRoad(id, from, to, kind, lanes, back, Math.Max(0, s.Limit ?? 0), s.Tram == true && back > 0,
                s.Bike == true, s.Footpath == true, s.Median ?? 0f, s, s.BuiltUp ?? true));
        }
    }

    private static void JunctionRadii(Build b)
    {
        foreach (var id in b.Nodes.Keys)
        {
            var roads = b.Roads.Where(r => r.From == id || r.To == id).ToList();
            float hw = roads.Count == 0 ? 0 : roads.Max(r => r.HalfWidth);
            var kind = Kind(b, id);
            b.Radius[id] = roads.Count == 1 ? DeadEndReach(roads[0])
                : roads.Count == 0 ? 0f
                : kind == JunctionKind.Roundabout ? b.Nodes[id].RingRadius + hw + 3f
                : MathF.Max(MathF.Max(hw + 2f, ForkReach(b, id, roads)), HeavyTurnReach(roads));
        }
    }

    /// <summary>
    /// Radius a right turn's connector needs for a 12 m bus to follow it inside its lane, m. A pad only as wide as
    /// its roads gives the kerb lane a corner of a few metres, and a bus swings across the exit road's centre line.
    /// </summary>
    public const float HeavyTurnRadius = 9f;

    /// <summary>
    /// How far out a junction's pad reaches so that its right-turn connectors, which run from the kerb lane's end to
    /// the kerb lane's start, bend no tighter than <see cref="HeavyTurnRadius"/>. Junctions with a one-way road keep
    /// their size: those blocks are short, and a grown pad there leaves less than a bus length between a mid-block
    /// crossing and the stop line.
    /// </summary>
    private static float HeavyTurnReach(List<ResolvedRoad> roads) =>
        roads.Count >= 3 && roads.All(r => r.Back > 0)
            ? roads.Max(r => r.InnerOffset + (Math.Max(r.Forward, r.Back) - 0.5f) * CarLaneWidth) + HeavyTurnRadius
            : 0f;

    /// <summary>Radius of a dead end's turning loop for the kerb lane, m: a 12 m bus goes round it on full lock and a bit.</summary>
    public const float TurningLoopRadius = 11f;
    /// <summary>Room beyond a turning loop for a long vehicle's front overhang swinging out, m.</summary>
    private const float LoopSweep = 5f;

    /// <summary>
    /// A two-way dead end gets a flat pad of its own holding a turning loop a bus can drive (see
    /// <see cref="TurningLoop"/>): as far out as the loop's entry arcs begin and its outer lane sweeps.
    /// </summary>
    private static float DeadEndReach(ResolvedRoad r)
    {
        if (r.Back == 0) return 0f;
        float reach = r.HalfWidth + 2f;
        for (int i = 0; i < Math.Max(r.Forward, r.Back); i++)
        {
            float a = r.InnerOffset + CarLaneWidth * (i + 0.5f), R = LoopRadius(r.InnerOffset + CarLaneWidth * 0.5f, a);
            reach = MathF.Max(reach, MathF.Max(R + LoopSweep, EntryStart(a, R) + 0.5f));
        }
        return reach;
    }

    // Loops for several lanes lie one inside the other, a lane's width apart.
    private static float LoopRadius(float innermost, float offset) => MathF.Max(TurningLoopRadius + offset - innermost, offset + 4f);

    // How far before the loop's centre a lane at this offset starts its entry arc (of the loop's own radius), m.
    private static float EntryStart(float offset, float radius) =>
        MathF.Sqrt(MathF.Max(0f, 4f * radius * radius - (offset + radius) * (offset + radius)));

    /// <summary>
    /// How far out two roads leaving a node at a narrow angle still overlap, verges included: the pad reaches that
    /// far, or the two surfaces would cross each other at their different grades and leave steps.
    /// </summary>
    private static float ForkReach(Build b, string id, List<ResolvedRoad> roads)
    {
        var node = Polyline.Flat(NodePos(b, id));
        var dirs = roads.Select(r =>
        {
            var line = CentreLine(b, r);
            if (r.To == id) line.Reverse();
            var (p, _) = Polyline.At(line, MathF.Min(15f, Polyline.Length(line)));
            // Verge: the pavement's outer lip or the gravel shoulder.
            return (Dir: Mathx.NormalizedOrZero(Polyline.Flat(p) - node), Half: r.HalfWidth + (r.Footpath ? 0.5f : 1.2f));
        }).ToList();
        float reach = 0;
        for (int i = 0; i < dirs.Count; i++)
            for (int k = i + 1; k < dirs.Count; k++)
            {
                float angle = MathF.Acos(Mathx.Clamp(Vector3.Dot(dirs[i].Dir, dirs[k].Dir), -1f, 1f));
                if (angle >= MathF.PI * 0.5f) continue;
                // The two bands' facing edges meet on the bisector; the pad ends past that point.
                float half = (dirs[i].Half + dirs[k].Half) * 0.5f;
                reach = MathF.Max(reach, half / MathF.Tan(MathF.Max(angle, 0.05f) * 0.5f) + 0.5f);
            }
        return reach;
    }

    /// <summary>Steepest average grade a road between flat junction pads is given, just under what the validator allows.</summary>
    public const float MaxGrade = 0.155f;

    /// <summary>
    /// Junction pads are flat, so a road climbs only between their edges, steeper than the node-to-node grade.
    /// Where that passes <see cref="MaxGrade"/>, the terrain-placed nodes at its ends are moved towards each other
    /// (nodes with a written height stay), a few passes over the network so that neighbours share the change.
    /// </summary>
    private static void EaseGrades(Build b)
    {
        var roads = b.Roads.Where(r => r.Recipe.Hairpins is not > 0).Select(r =>
        {
            var a = NodePos(b, r.From); var z = NodePos(b, r.To);
            var pts = new List<Vector3> { a };
            foreach (var v in r.Recipe.Via ?? new()) if (v.Length >= 2) pts.Add(new Vector3(v[0], 0, v[^1]));
            pts.Add(z);
            float run = 0;
            for (int i = 1; i < pts.Count; i++) run += Vector3.Distance(Polyline.Flat(pts[i]), Polyline.Flat(pts[i - 1]));
            return (r.From, r.To, Run: MathF.Max(1f, run - b.Radius[r.From] - b.Radius[r.To]));
        }).ToList();
        bool Free(string id) => b.Nodes[id].Y == null;
        for (int pass = 0; pass < 50; pass++)
        {
            bool moved = false;
            foreach (var (from, to, run) in roads)
            {
                float dy = b.NodeY[to] - b.NodeY[from], excess = MathF.Abs(dy) - MaxGrade * run;
                if (excess <= 0.001f) continue;
                bool fa = Free(from), fz = Free(to);
                if (!fa && !fz) continue;
                float share = fa && fz ? excess * 0.5f : excess, sign = MathF.Sign(dy);
                if (fa) b.NodeY[from] += sign * share;
                if (fz) b.NodeY[to] -= sign * share;
                moved = true;
            }
            if (!moved) break;
        }
    }

    private static JunctionKind Kind(Build b, string node)
    {
        int degree = b.Roads.Count(r => r.From == node || r.To == node);
        var k = b.Nodes[node].Junction ?? JunctionKind.Auto;
        if (degree <= 2 && k != JunctionKind.Roundabout) return degree == 2 && k == JunctionKind.Lights ? JunctionKind.Lights : JunctionKind.Bend;
        return k == JunctionKind.Auto ? JunctionKind.Priority : k;
    }

    private static Vector3 NodePos(Build b, string id) => new(b.Nodes[id].X, b.NodeY[id], b.Nodes[id].Z);

    private static void BuildRoad(Build b, ResolvedRoad r)
    {
        var full = CentreLine(b, r);
        float len = Polyline.Length(full);
        float ra = b.Radius[r.From], rz = b.Radius[r.To];
        if (len - ra - rz < 8f)
        {
            Log.Warn($"{b.Recipe.Scene}: road {r.Id} is too short for its junctions ({len:F0} m)");
            float scale = MathF.Max(0f, (len - 8f) / MathF.Max(1f, ra + rz));
            ra *= scale; rz *= scale;
        }
        // A dead end's turning circle is flat: the road's last stretch under it is too.
        float DeadEnd(string node) => b.Radius[node] <= 0 && b.Roads.Count(x => x.From == node || x.To == node) == 1 ? DeadEndFlat : 0f;
        var centre = MeetJunctions(Polyline.Resample(Polyline.Slice(full, ra, len - rz), 5f), b.NodeY[r.From], b.NodeY[r.To], DeadEnd(r.From), DeadEnd(r.To));
        b.Trimmed[r.Id] = centre;
        var road = new Road
        {
            Id = r.Id, Kind = r.Kind, From = r.From, To = r.To, Points = Polyline.Resample(centre, PointSpacing),
            LanesForward = r.Forward, LanesBack = r.Back, Limit = r.Limit, Width = r.HalfWidth * 2f,
            Tram = r.Tram, Bike = r.Bike, Footpath = r.Footpath,
        };
        float clen = Polyline.Length(centre);
        foreach (var sec in r.Recipe.Sections ?? new())
        {
            // Sections are written against the whole road; junction trimming shifts them.
            float s0 = Mathx.Clamp(sec.From * len - ra, 0, clen), s1 = Mathx.Clamp(sec.To * len - ra, 0, clen);
            if (sec.Kind == "solid")
                foreach (var (a0, a1) in OpenOnTightBends(centre, s0, s1)) road.Sections.Add(new RoadSection(sec.Kind, a0, a1));
            else if (s1 - s0 > 1f) road.Sections.Add(new RoadSection(sec.Kind, s0, s1));
        }
        b.Net.Roads.Add(road);

        foreach (int dir in new[] { 1, -1 })
        {
            int n = dir > 0 ? r.Forward : r.Back;
            if (n == 0) continue;
            var line = dir > 0 ? centre : Enumerable.Reverse(centre).ToList();
            string from = dir > 0 ? r.From : r.To, to = dir > 0 ? r.To : r.From;
            float kerb = r.Back == 0 ? n * CarLaneWidth * 0.5f : r.InnerOffset + n * CarLaneWidth;
            for (int i = 0; i < n; i++)
            {
                float off = kerb - CarLaneWidth * (i + 0.5f);
                var lane = AddLane(b, LaneKind.Car, r.Id, dir, i, Polyline.Resample(Polyline.Offset(line, off), PointSpacing),
                    r.Kind == RoadKind.Highway, r.Kind is RoadKind.Highway or RoadKind.Avenue);
                b.Arriving[to].Add(lane); b.Leaving[from].Add(lane);
            }
            if (r.Bike) AddLane(b, LaneKind.Bike, r.Id, dir, 0, Polyline.Resample(Polyline.Offset(line, kerb + BikeLaneWidth * 0.5f), PointSpacing), false, false);
            if (r.Footpath)
                AddLane(b, LaneKind.Foot, r.Id, dir, 0, Polyline.Resample(Polyline.Offset(line, kerb + (r.Bike ? BikeLaneWidth : 0) + FootpathWidth * 0.5f), PointSpacing), false, false);
        }
    }

    /// <summary>How far back from a dead end the road lies flat under its turning circle, m.</summary>
    private const float DeadEndFlat = 25f;

    /// <summary>
    /// Junction pads are flat at their node's height, but a graded road trimmed at the pad's edge ends higher or
    /// lower than that by its grade times the pad radius: a step a car hits. Each end is brought to its node's
    /// height (held flat over its first flatFrom and last flatTo metres), and the difference is shared out
    /// linearly along the rest of the road, which adds the least grade.
    /// </summary>
    private static List<Vector3> MeetJunctions(List<Vector3> centre, float yFrom, float yTo, float flatFrom = 0, float flatTo = 0)
    {
        if (centre.Count < 2) return centre;
        var s = new float[centre.Count];
        for (int i = 1; i < centre.Count; i++) s[i] = s[i - 1] + Vector3.Distance(Polyline.Flat(centre[i]), Polyline.Flat(centre[i - 1]));
        float len = s[^1];
        if (len <= 0) return centre;
        if (flatFrom + flatTo > len * 0.5f) { float k = len * 0.5f / (flatFrom + flatTo); flatFrom *= k; flatTo *= k; }
        float HeightAt(float at)
        {
            int i = 1;
            while (i < s.Length - 1 && s[i] < at) i++;
            float t = s[i] > s[i - 1] ? Mathx.Clamp01((at - s[i - 1]) / (s[i] - s[i - 1])) : 0f;
            return Mathx.Lerp(centre[i - 1].Y, centre[i].Y, t);
        }
        float a = flatFrom, z = len - flatTo;
        float c0 = yFrom - HeightAt(a), c1 = yTo - HeightAt(z);
        var r = new List<Vector3>(centre.Count);
        for (int i = 0; i < centre.Count; i++)
        {
            float y = s[i] <= a ? yFrom : s[i] >= z ? yTo : centre[i].Y + Mathx.Lerp(c0, c1, (s[i] - a) / (z - a));
            r.Add(centre[i] with { Y = y });
        }
        return r;
    }

    private static Lane AddLane(Build b, LaneKind kind, string road, int dir, int index, List<Vector3> pts, bool highway, bool trucks,
        bool closed = false, string? junction = null, Turn turn = Turn.Straight)
    {
        var lane = new Lane
        {
            Id = b.Net.Lanes.Count, Kind = kind, Road = road, Direction = dir, Index = index, Points = pts, Highway = highway,
            AllowTrucks = trucks, Closed = closed, Junction = junction, Turn = turn,
        };
        b.Net.Lanes.Add(lane);
        return lane;
    }

    private static Vector3 EndDir(Lane l) => Mathx.NormalizedOrZero(Polyline.Flat(l.Points[^1] - l.Points[^2]));
    private static Vector3 StartDir(Lane l) => Mathx.NormalizedOrZero(Polyline.Flat(l.Points[1] - l.Points[0]));

    private static void BuildJunction(Build b, string id)
    {
        var kind = Kind(b, id);
        var arriving = b.Arriving[id]; var leaving = b.Leaving[id];
        var junction = new Junction { Id = id, Kind = kind, Position = NodePos(b, id), Radius = b.Radius[id] };
        b.Net.Junctions.Add(junction);
        if (arriving.Count == 0 || leaving.Count == 0) return;
        if (kind == JunctionKind.Roundabout) { BuildRoundabout(b, junction); return; }
        if (arriving.All(l => l.Road == arriving[0].Road) && leaving.All(l => l.Road == arriving[0].Road))
        {
            // A dead end gets a turning loop, so no route or traffic is trapped at the end of a road.
            float innermost = arriving.Min(l => MathF.Abs(Lateral(junction.Position, EndDir(l), l.Points[^1])));
            foreach (var inc in arriving)
            {
                var outl = leaving.FirstOrDefault(l => l.Index == Math.Min(inc.Index, leaving.Count - 1)) ?? leaving[0];
                var c = AddLane(b, LaneKind.Car, inc.Road, inc.Direction, inc.Index, TurningLoop(junction.Position, inc, outl, innermost),
                    inc.Highway, inc.AllowTrucks, junction: id, turn: Turn.Left);
                inc.Next.Add(c.Id); c.Next.Add(outl.Id);
            }
            return;
        }
        bool bend = kind == JunctionKind.Bend;
        foreach (var inc in arriving)
        {
            int nIn = arriving.Count(l => l.Road == inc.Road && l.Direction == inc.Direction);
            foreach (var outl in leaving)
            {
                if (outl.Road == inc.Road) continue;
                float angle = Mathx.SignedAngle(EndDir(inc), StartDir(outl), Mathx.Up);
                if (MathF.Abs(angle) > 120f) continue;
                int nOut = leaving.Count(l => l.Road == outl.Road && l.Direction == outl.Direction);
                var turn = bend || MathF.Abs(angle) < 30f ? Turn.Straight : angle > 0 ? Turn.Right : Turn.Left;
                bool ok = turn switch
                {
                    Turn.Right => inc.Index == 0 && outl.Index == 0,
                    Turn.Left => inc.Index == nIn - 1 && outl.Index == nOut - 1,
                    _ => outl.Index == Math.Min(inc.Index, nOut - 1) || (inc.Index == nIn - 1 && outl.Index > inc.Index),
                };
                if (!ok) continue;
                int segs = turn == Turn.Straight && MathF.Abs(angle) < 20f ? 2 : MathF.Abs(angle) > 70f ? 6 : 4;
                var pts = Polyline.Connector(inc.Points[^1], EndDir(inc), outl.Points[0], StartDir(outl), segs);
                var c = AddLane(b, LaneKind.Car, inc.Road, inc.Direction, inc.Index, pts, inc.Highway && outl.Highway,
                    inc.AllowTrucks && outl.AllowTrucks, junction: id, turn: turn);
                inc.Next.Add(c.Id); c.Next.Add(outl.Id);
            }
        }
    }

    private static float Lateral(Vector3 centre, Vector3 dir, Vector3 p) => Vector3.Dot(Polyline.Flat(p - centre), Polyline.RightOf(dir));

    /// <summary>
    /// A turning loop round the dead end's node: the lane swings out right on an arc, goes round a circle the
    /// other way and swings back in to the lane leaving, all of one radius, tangent throughout. Anything tighter
    /// (a bulb just a road wide) is tighter than a bus can steer.
    /// </summary>
    private static List<Vector3> TurningLoop(Vector3 centre, Lane inc, Lane outl, float innermost)
    {
        var d = EndDir(inc); var right = Polyline.RightOf(d);
        var p0 = inc.Points[^1]; var q0 = outl.Points[0];
        float a = Lateral(centre, d, p0), a2 = -Lateral(centre, d, q0);
        float R = LoopRadius(innermost, MathF.Max(a, a2));
        Vector3 At(float x, float z) => new Vector3(centre.X, p0.Y, centre.Z) + right * x + d * z;
        var pts = new List<Vector3> { p0 };
        // Entry arc turning right round (a + R, -z1) until it touches the loop; the exit mirrors it.
        float z1 = EntryStart(a, R), z2 = EntryStart(a2, R);
        float tIn = MathF.Atan2(z1, a + R), tOut = MathF.Atan2(z2, a2 + R);
        const float Step = 12f * Mathx.Deg2Rad;
        for (float t = 0; t < tIn; t += Step)
            pts.Add(At(a + R - R * MathF.Cos(t), -z1 + R * MathF.Sin(t)));
        float from = -tIn, to = MathF.PI + tOut;
        for (float t = from; t < to; t += Step) pts.Add(At(R * MathF.Cos(t), R * MathF.Sin(t)));
        for (float t = tOut; t > 0f; t -= Step)
            pts.Add(At(-(a2 + R) + R * MathF.Cos(t), -z2 + R * MathF.Sin(t)));
        pts.Add(At(-a2, -z2));
        pts.Add(q0 with { Y = p0.Y });
        // The entry's first arc point and the lane's end coincide when the pad is just large enough.
        return pts.Where((p, i) => i == 0 || Vector3.Distance(p, pts[i - 1]) > 0.5f).ToList();
    }

    /// <summary>
    /// A one-lane ring driven anticlockwise seen from above (traffic keeps right): entries join it, arcs run
    /// between the approaches, and exits leave it with a right turn.
    /// </summary>
    private static void BuildRoundabout(Build b, Junction j)
    {
        var centre = j.Position;
        float R = b.Nodes[j.Id].RingRadius;
        var roads = b.Roads.Where(r => r.From == j.Id || r.To == j.Id).ToList();
        var approaches = roads.Select(r =>
        {
            var pts = b.Trimmed[r.Id];
            var end = r.From == j.Id ? pts[0] : pts[^1];
            var u = Polyline.Flat(end - centre);
            return (Road: r.Id, Angle: MathF.Atan2(u.Z, u.X));
        }).OrderBy(a => a.Angle).ToList();
        Vector3 Ring(float ang) => centre + new Vector3(MathF.Cos(ang) * R, 0, MathF.Sin(ang) * R);
        Vector3 Tangent(float ang) => new(-MathF.Sin(ang), 0, MathF.Cos(ang));
        float delta = MathF.Asin(MathF.Min(0.8f, 5f / R));
        int n = approaches.Count;
        // Where the entries join and the exits leave the ring, angles either side of each approach.
        var dIn = approaches.Select(a => RingGap(centre, R, a.Angle, delta, b.Arriving[j.Id].Where(l => l.Road == a.Road).Select(l => l.Points[^1]))).ToArray();
        var dOut = approaches.Select(a => RingGap(centre, R, a.Angle, delta, b.Leaving[j.Id].Where(l => l.Road == a.Road && l.Index == 0).Select(l => l.Points[0]))).ToArray();
        var longArcs = new Lane[n]; var shortArcs = new Lane[n];
        List<Vector3> Arc(float a0, float a1)
        {
            while (a1 <= a0) a1 += MathF.Tau;
            int steps = Math.Max(2, (int)MathF.Ceiling((a1 - a0) / (15f * Mathx.Deg2Rad)));
            return Enumerable.Range(0, steps + 1).Select(i => Ring(a0 + (a1 - a0) * i / steps)).ToList();
        }
        for (int k = 0; k < n; k++)
        {
            float a = approaches[k].Angle, next = approaches[(k + 1) % n].Angle;
            if (n == 1) next = a + MathF.Tau;
            longArcs[k] = AddLane(b, LaneKind.Car, approaches[k].Road, 1, 0, Arc(a + dIn[k], next - dOut[(k + 1) % n]), false, true, junction: j.Id);
            shortArcs[k] = AddLane(b, LaneKind.Car, approaches[k].Road, 1, 0, Arc(a - dOut[k], a + dIn[k]), false, true, junction: j.Id);
        }
        for (int k = 0; k < n; k++)
        {
            int k1 = (k + 1) % n;
            longArcs[k].Next.Add(shortArcs[k1].Id);
            shortArcs[k].Next.Add(longArcs[k].Id);
            float a = approaches[k].Angle;
            foreach (var inc in b.Arriving[j.Id].Where(l => l.Road == approaches[k].Road))
            {
                var c = AddLane(b, LaneKind.Car, inc.Road, inc.Direction, inc.Index,
                    Polyline.Connector(inc.Points[^1], EndDir(inc), Ring(a + dIn[k]), Tangent(a + dIn[k]), 3), false, true, junction: j.Id);
                inc.Next.Add(c.Id); c.Next.Add(longArcs[k].Id);
            }
            foreach (var outl in b.Leaving[j.Id].Where(l => l.Road == approaches[k].Road && l.Index == 0))
            {
                // Exits leave from the arc arriving at this approach.
                var prevArc = longArcs[(k + n - 1) % n];
                var c = AddLane(b, LaneKind.Car, outl.Road, outl.Direction, 0,
                    Polyline.Connector(Ring(a - dOut[k]), Tangent(a - dOut[k]), outl.Points[0], StartDir(outl), 3), false, true, junction: j.Id, turn: Turn.Right);
                prevArc.Next.Add(c.Id); c.Next.Add(outl.Id);
            }
        }
        var ring = Arc(0, MathF.Tau - 15f * Mathx.Deg2Rad);
        b.Net.Traffic.Add(new TrafficPath(LaneKind.Car, ring, true, false, false, 2));
    }

    /// <summary>
    /// Angle between an approach and where its lanes join or leave the ring, radians. A wide road's kerb lane ends
    /// far off the approach's axis; where the ring point lies past it, the connector must hook back against its
    /// own turn. The ring point then moves round until the connector has as much room ahead as it has outwards,
    /// the room a bus's quarter turn needs.
    /// </summary>
    private static float RingGap(Vector3 centre, float ring, float angle, float gap, IEnumerable<Vector3> laneEnds)
    {
        float want = gap;
        foreach (var p in laneEnds)
        {
            var w = Polyline.Flat(p - centre);
            float dist = w.Length();
            if (dist <= ring) continue;
            float off = MathF.Abs(MathF.IEEERemainder(MathF.Atan2(w.Z, w.X) - angle, MathF.Tau));
            float room = MathF.Acos(Mathx.Clamp(ring / (dist * MathF.Sqrt(2f)), -1f, 1f)) - MathF.PI * 0.25f;
            // The usual gap keeps half that room or more on a small ring with narrow roads: it stays.
            if (gap - off < room * 0.5f) want = MathF.Max(want, off + room);
        }
        return want;
    }

    private static void BuildTramLines(Build b)
    {
        foreach (var line in b.Recipe.TramLines)
        {
            var loop = new List<Vector3>();
            bool ok = line.Count >= 3;
            for (int i = 0; i < line.Count && ok; i++)
            {
                string a = line[i], z = line[(i + 1) % line.Count];
                var road = b.Roads.FirstOrDefault(r => (r.From == a && r.To == z) || (r.From == z && r.To == a));
                if (road == null) { Log.Warn($"{b.Recipe.Scene}: tram line has no road from {a} to {z}"); ok = false; break; }
                var pts = b.Trimmed[road.Id];
                if (road.From != a) pts = Enumerable.Reverse(pts).ToList();
                // Tracks run in the median, just right of the centre.
                loop.AddRange(Polyline.Resample(Polyline.Offset(pts, road.Median * 0.5f + TramWidth * 0.5f), PointSpacing).SkipLast(1));
            }
            if (!ok || loop.Count < 3) continue;
            var rounded = Polyline.RoundCorners(loop, 8f);
            AddLane(b, LaneKind.Tram, "tram", 1, 0, rounded, false, false, closed: true);
        }
    }

    /// <summary>Chains of road lanes through straight-on connectors, as the traffic spawners drive them.</summary>
    private static void BuildTraffic(Build b)
    {
        var used = new HashSet<int>();
        foreach (var start in b.Net.Lanes.Where(l => l.Kind == LaneKind.Car && !l.IsConnector))
        {
            if (used.Contains(start.Id)) continue;
            var chain = new List<Lane>();
            var cur = start; bool closed = false;
            while (true)
            {
                chain.Add(cur); used.Add(cur.Id);
                if (Polyline.Length(chain.SelectMany(c => c.Points).ToList()) > 2500f) break;
                var options = cur.Next.Select(b.Net.Lane).ToList();
                var next = options.FirstOrDefault(l => l.Turn == Turn.Straight && !(l.Junction != null && Kind(b, l.Junction) == JunctionKind.Roundabout))
                           ?? options.FirstOrDefault(l => l.Turn == Turn.Right);
                if (next == null) break;
                if (next.IsConnector)
                {
                    var after = next.Next.Select(b.Net.Lane).FirstOrDefault(l => !l.IsConnector);
                    if (after == null) break;
                    if (after.Id == start.Id) { chain.Add(next); closed = true; break; }
                    if (used.Contains(after.Id)) { chain.Add(next); break; }
                    chain.Add(next); cur = after;
                }
                else if (used.Contains(next.Id)) break;
                else cur = next;
            }
            var pts = new List<Vector3>();
            foreach (var l in chain)
                foreach (var p in l.Points)
                    if (pts.Count == 0 || Vector3.Distance(pts[^1], p) > 3f) pts.Add(p);
            if (closed && pts.Count > 2 && Vector3.Distance(pts[^1], pts[0]) < 3f) pts.RemoveAt(pts.Count - 1);
            if (pts.Count < 2) continue;
            b.Net.Traffic.Add(new TrafficPath(LaneKind.Car, pts, closed, start.Highway, start.AllowTrucks, start.Highway ? 4 : 3));
        }
        foreach (var l in b.Net.Lanes.Where(l => l.Kind is LaneKind.Bike or LaneKind.Foot or LaneKind.Tram))
            b.Net.Traffic.Add(new TrafficPath(l.Kind, l.Points, l.Closed, false, false, l.Kind == LaneKind.Tram ? 1 : 2));
    }
}
