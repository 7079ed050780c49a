using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Physics;
using Blinker.Traffic;

namespace Blinker.Content.World;

public static partial class NetworkGenerator
{
    /// <summary>EU sign value ↔ US sign value: one sign carries both faces.</summary>
    private static readonly (int Eu, int Us)[] LimitPairs = [(20, 10), (30, 20), (50, 30), (70, 45), (90, 55), (100, 60)];

    public static bool IsValidLimit(int limit, SpeedUnit unit) =>
        limit == 0 || LimitPairs.Any(p => (unit == SpeedUnit.Kmh ? p.Eu : p.Us) == limit);

    public static (int Eu, int Us) LimitFaces(int limit, SpeedUnit unit)
    {
        foreach (var p in LimitPairs) if ((unit == SpeedUnit.Kmh ? p.Eu : p.Us) == limit) return p;
        return (0, 0);
    }

    /// <summary>
    /// How far an approach's stop line, signal stop and the junction end of its solid centre line stand back from
    /// the junction mouth, m: a bus turning right into the road swings wide over that stretch before it is back in
    /// its lane, and queued traffic waits behind it.
    /// </summary>
    public const float MouthSetback = 6f;

    /// <summary>
    /// How far a signalled approach's pedestrian crossing stands back from the junction mouth, m: behind a 12 m bus
    /// waiting at the signal's stop line, so that nobody waits for the walker with their tail in the signal's volume,
    /// and far enough into the road that a bus leaving the junction can wait for the walker with the junction clear.
    /// </summary>
    public const float LightsCrossingSetback = 34f;

    /// <summary>
    /// Least distance between two crossings on one road, m: a bus waiting for the second stands well clear of the
    /// first, and a block does not become a row of zebras.
    /// </summary>
    public const float CrossingSpacing = 25f;

    private static int Rank(RoadKind k) => k switch
    {
        RoadKind.Highway => 4, RoadKind.Avenue => 3, RoadKind.Street or RoadKind.Mountain => 2, _ => 1,
    };

    /// <summary>One direction of a road: its centre line in driving order and where its lanes sit across it.</summary>
    private sealed record Carriageway(ResolvedRoad Road, int Dir, List<Vector3> Line, float Middle, float Width, List<Lane> Lanes, string From, string To)
    {
        public float Length => Polyline.Length(Line);
    }

    private static List<Carriageway> Carriageways(Build b)
    {
        var list = new List<Carriageway>();
        foreach (var r in b.Roads)
            foreach (int dir in new[] { 1, -1 })
            {
                int n = dir > 0 ? r.Forward : r.Back;
                if (n == 0) continue;
                var c = b.Trimmed[r.Id];
                var line = dir > 0 ? c : Enumerable.Reverse(c).ToList();
                float middle = r.Back == 0 ? 0 : r.InnerOffset + n * CarLaneWidth * 0.5f;
                var lanes = b.Net.Lanes.Where(l => l.Kind == LaneKind.Car && !l.IsConnector && l.Road == r.Id && l.Direction == dir).ToList();
                list.Add(new Carriageway(r, dir, line, middle, n * CarLaneWidth, lanes, dir > 0 ? r.From : r.To, dir > 0 ? r.To : r.From));
            }
        return list;
    }

    private static Volume AddVolume(Build b, string tag, Carriageway cw, float along, float length, float widthExtra = 0,
        string? junction = null, int group = -1, int limit = 0, int us = 0, IEnumerable<int>? lanes = null, float sideOffset = float.NaN, float width = float.NaN)
    {
        along = Mathx.Clamp(along, 0.5f, cw.Length - 0.5f);
        var (p, d) = Polyline.At(cw.Line, along);
        float off = float.IsNaN(sideOffset) ? cw.Middle : sideOffset;
        var v = new Volume
        {
            Id = b.Net.Volumes.Count, Tag = tag, Position = p + Polyline.RightOf(d) * off + new Vector3(0, 1.5f, 0),
            Size = new Vector3((float.IsNaN(width) ? cw.Width : width) + widthExtra, 3f, length), Heading = Polyline.Yaw(d),
            Lanes = (lanes ?? cw.Lanes.Select(l => l.Id)).ToList(), Junction = junction, Group = group, Limit = limit, UsLimit = us,
        };
        b.Net.Volumes.Add(v);
        return v;
    }

    /// <summary>
    /// The signalled approaches that get a crossing (keyed road:node), and per road where those crossings stand
    /// along its forward direction; a crossing that would stand too close to one already planned on its road is left out.
    /// </summary>
    private static CrossingPlan LightsCrossings(Build b, List<Carriageway> ways)
    {
        var plan = new CrossingPlan();
        if (!b.Recipe.CrossingsAtLights) return plan;
        foreach (var cw in ways)
        {
            if (cw.Lanes.Count == 0 || Kind(b, cw.To) != JunctionKind.Lights) continue;
            if (b.Roads.Count(x => x.From == cw.To || x.To == cw.To) < 2) continue;
            float len = cw.Length, s = len - LightsCrossingSetback;
            if (s < 6f) continue;
            float sf = cw.Dir > 0 ? s : len - s;
            if (!plan.Along.TryGetValue(cw.Road.Id, out var list)) plan.Along[cw.Road.Id] = list = new();
            if (list.Any(x => MathF.Abs(x - sf) < CrossingSpacing) || !plan.Approaches.Add(cw.Road.Id + ":" + cw.To)) continue;
            list.Add(sf);
        }
        return plan;
    }

    private sealed class CrossingPlan
    {
        public readonly HashSet<string> Approaches = new();
        public readonly Dictionary<string, List<float>> Along = new();
        public bool Contains(string approach) => Approaches.Contains(approach);
        public bool TryGetValue(string road, out List<float> along) => Along.TryGetValue(road, out along!);
    }

    private static void BuildVolumes(Build b)
    {
        var unit = b.Recipe.Units;
        var ways = Carriageways(b);
        var phases = new Dictionary<string, List<(float Angle, List<int> Volumes)>>();
        var crossingDone = new HashSet<string>();
        var solidDone = new HashSet<string>();
        var lightsCrossings = LightsCrossings(b, ways);

        foreach (var cw in ways)
        {
            var r = cw.Road;
            float len = cw.Length;
            var endKind = Kind(b, cw.To);
            int degreeEnd = b.Roads.Count(x => x.From == cw.To || x.To == cw.To);
            var bothWays = ways.Where(w => w.Road == r).SelectMany(w => w.Lanes).Select(l => l.Id).ToList();
            if (cw.Lanes.Count == 0) continue;

            // Junction approach: crossing, stop line or stop sign, solid centre line.
            if (endKind == JunctionKind.Lights && degreeEnd >= 2)
            {
                if (lightsCrossings.Contains(r.Id + ":" + cw.To) && crossingDone.Add(r.Id + ":" + cw.To))
                    AddVolume(b, VolumeTags.TrecerePietoni, cw, len - LightsCrossingSetback, 4f, lanes: bothWays, sideOffset: 0, width: r.HalfWidth * 2f);
                var v = AddVolume(b, VolumeTags.SemaforOff, cw, len - 7.5f - MouthSetback, 4f, junction: cw.To);
                var dir = Polyline.At(cw.Line, len - 1f).Dir;
                float ang = Polyline.Yaw(dir) % 180f;
                if (!phases.TryGetValue(cw.To, out var ph)) phases[cw.To] = ph = new();
                int gi = ph.FindIndex(x => MathF.Abs(Mathx.DeltaAngle(x.Angle * 2f, ang * 2f)) < 60f);
                if (gi < 0) { ph.Add((ang, new List<int>())); gi = ph.Count - 1; }
                ph[gi].Volumes.Add(v.Id);
                v.Group = gi;
            }
            else if (endKind == JunctionKind.Stop)
            {
                var approaches = b.Roads.Where(x => x.From == cw.To || x.To == cw.To).ToList();
                int top = approaches.Max(x => Rank(x.Kind));
                bool allWay = approaches.All(x => Rank(x.Kind) == top);
                if (allWay || Rank(r.Kind) < top)
                {
                    AddVolume(b, VolumeTags.Stop, cw, len - 4f - MouthSetback, 3f, junction: cw.To);
                    Sign(b, cw, len - 4f - MouthSetback, "stop");
                }
            }
            // The approach's solid centre line ends at the stop line, short of where turning vehicles sweep the mouth.
            if (degreeEnd >= 3 && r.Back > 0 && len > 45f + MouthSetback && endKind != JunctionKind.Roundabout && solidDone.Add(r.Id + ":" + cw.To))
                AddVolume(b, VolumeTags.LinieContinua, cw, len - 16f - MouthSetback, 20f, sideOffset: 0f, width: 0.2f, widthExtra: 0, junction: cw.To);

            // Limits where a carriageway's limit differs from the roads leading into it.
            var before = RoadLanesBefore(b, cw.Lanes).Select(l => b.Roads.First(x => x.Id == l.Road).Limit).Distinct().ToList();
            bool differs = before.Count == 0 || before.Any(x => x != r.Limit);
            if (differs && len > 20f)
            {
                if (r.Limit > 0)
                {
                    var (eu, us) = LimitFaces(r.Limit, unit);
                    if (eu > 0) { AddVolume(b, VolumeTags.LimitPrefix + eu, cw, 8f, 3f, limit: eu, us: us); Sign(b, cw, 8f, "limit" + eu); }
                }
                else if (before.Count > 0 && before.Any(x => x > 0))
                {
                    AddVolume(b, VolumeTags.LimitEnd, cw, 8f, 3f); Sign(b, cw, 8f, "limit_end");
                }
            }

            // One-way: the right entry disarms the no-entry volume at the far end.
            if (r.Back == 0 && len > 30f)
            {
                var enter = AddVolume(b, VolumeTags.SensUnic, cw, 4f, 3f);
                var wrong = AddVolume(b, VolumeTags.Interzis, cw, len - 12f, 3f);
                enter.Link = wrong.Id;
                Sign(b, cw, 4f, "one_way");
                Sign(b, cw, len - 12f, "no_entry", facing: -1);
            }

            foreach (var sec in b.Net.Roads.First(x => x.Id == r.Id).Sections.Where(s => s.Kind == "tunnel"))
            {
                float clen = len;
                float entry = cw.Dir > 0 ? sec.Start : clen - sec.End;
                AddVolume(b, VolumeTags.TunnelLights, cw, entry + 2f, 3f);
                Sign(b, cw, MathF.Max(1f, entry - 30f), "tunnel");
            }

            if (cw.Dir > 0 && r.Back > 0)
                foreach (var sec in b.Net.Roads.First(x => x.Id == r.Id).Sections.Where(s => s.Kind == "solid"))
                    for (float s = sec.Start, piece; s < sec.End - 1f; s += piece)
                    {
                        // Each piece is a straight box: on a bend it is shortened until it stays on the line.
                        piece = MathF.Min(20f, sec.End - s);
                        while (piece > 2.5f && ChordBow(cw.Line, s, piece) > 0.06f) piece *= 0.5f;
                        AddVolume(b, VolumeTags.LinieContinua, cw, s + piece * 0.5f, piece, sideOffset: 0f, width: 0.2f);
                    }

            if (r.Recipe.RailCrossing is float rf)
            {
                float full = Polyline.Length(b.Trimmed[r.Id]) + b.Radius[r.From] + b.Radius[r.To];
                float s = rf * full - b.Radius[r.From];
                if (cw.Dir < 0) s = len - s;
                AddVolume(b, VolumeTags.CaleFerata, cw, s - 40f, 3f);
                AddVolume(b, VolumeTags.CaleFerataStop, cw, s - 7f, 3f);
                Sign(b, cw, s - 60f, "rail_crossing");
                if (cw.Dir > 0)
                {
                    var (p, d) = Polyline.At(cw.Line, s);
                    b.Net.Placements.Add(new Placement("level_crossing", "caleferata", p, Polyline.Yaw(Polyline.RightOf(d)), new Vector3(r.HalfWidth * 2 + 8, 0, 6)));
                }
            }

            if (r.Kind == RoadKind.Highway && degreeEnd >= 3 && len > 220f)
                AddVolume(b, "low_speed", cw, len - 80f, 120f);

            if (b.Recipe.Tumbleweed && !r.BuiltUp && cw.Dir > 0)
                for (float s = 250f; s < len - 100f; s += 600f)
                {
                    var v = AddVolume(b, VolumeTags.Tumbleweed, cw, s, 6f, lanes: bothWays, sideOffset: 0, width: r.HalfWidth * 2f);
                    var (p, d) = Polyline.At(cw.Line, s + 60f);
                    var side = Polyline.RightOf(d);
                    b.Net.Placements.Add(new Placement("tumbleweed_path", "tumbleweed", p + side * 40f, Polyline.Yaw(-side), new Vector3(0, 0, 80f)));
                }

            if (cw.Dir > 0 || r.Back == 0)
                foreach (float f in r.Recipe.Crossings ?? new())
                {
                    float s = Mathx.Clamp(f, 0.05f, 0.95f) * len;
                    float sf = cw.Dir > 0 ? s : len - s;
                    if (lightsCrossings.TryGetValue(r.Id, out var near) && near.Any(x => MathF.Abs(x - sf) < CrossingSpacing)) continue;
                    if (!crossingDone.Add(r.Id + ":" + f)) continue;
                    AddVolume(b, VolumeTags.TrecerePietoni, cw, s, 4f, lanes: bothWays, sideOffset: 0, width: r.HalfWidth * 2f);
                    Sign(b, cw, s - 15f, "crossing");
                }
        }

        foreach (var (node, ph) in phases.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var j = b.Net.Junctions.First(x => x.Id == node);
            foreach (var g in ph) j.SignalGroups.Add(g.Volumes);
            foreach (var vid in ph.SelectMany(g => g.Volumes))
            {
                var v = b.Net.Volumes[vid];
                var fwd = new Vector3(MathF.Sin(v.Heading * Mathx.Deg2Rad), 0, MathF.Cos(v.Heading * Mathx.Deg2Rad));
                var post = new Vector3(v.Position.X, v.Position.Y - 1.5f, v.Position.Z) + Polyline.RightOf(fwd) * (v.Size.X * 0.5f + 1.5f);
                b.Net.Placements.Add(new Placement("signal", "semafor", post, v.Heading + 180f, new Vector3(0.4f, 4f, 0.4f), Style: $"{node}/{v.Group}"));
            }
        }
    }

    /// <summary>How far the line strays from the straight box laid along it at its middle, from s over length, m.</summary>
    private static float ChordBow(List<Vector3> line, float s, float length)
    {
        var (c, d) = Polyline.At(line, s + length * 0.5f);
        var right = Polyline.RightOf(d);
        float most = 0f;
        for (float u = s; u <= s + length; u += 1f)
            most = MathF.Max(most, MathF.Abs(Vector3.Dot(Polyline.Flat(Polyline.At(line, u).Point - c), right)));
        return most;
    }

    /// <summary>The road lanes that lead into these, back through any junction connectors (roundabout rings included).</summary>
    private static List<Lane> RoadLanesBefore(Build b, List<Lane> lanes)
    {
        var found = new List<Lane>();
        var seen = new HashSet<int>();
        var queue = new Queue<int>(lanes.SelectMany(l => b.Prev.GetValueOrDefault(l.Id) ?? new()));
        while (queue.Count > 0)
        {
            int id = queue.Dequeue();
            if (!seen.Add(id)) continue;
            var l = b.Net.Lane(id);
            if (!l.IsConnector) { found.Add(l); continue; }
            foreach (var p in b.Prev.GetValueOrDefault(id) ?? new()) queue.Enqueue(p);
        }
        return found;
    }

    /// <summary>A sign post on the right verge, facing oncoming traffic (or away, for the no-entry face).</summary>
    private static void Sign(Build b, Carriageway cw, float along, string name, int facing = 1)
    {
        along = Mathx.Clamp(along, 0.5f, cw.Length - 0.5f);
        var (p, d) = Polyline.At(cw.Line, along);
        var side = cw.Road.Back == 0 ? cw.Road.HalfWidth : cw.Road.HalfWidth;
        b.Net.Placements.Add(new Placement("sign", name, p + Polyline.RightOf(d) * (side + 0.5f), Polyline.Yaw(d) + (facing > 0 ? 180f : 0f), new Vector3(0.8f, 2.6f, 0.1f)));
    }
}
