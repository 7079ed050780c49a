/*
 * Dresses the road network with lamps, plants, buildings and landmarks, and picks the points where
 * cars start. BuildPlacements walks the roads, then the parks, then the landmarks, and appends to
 * the network's placements. A RoadIndex built at its start, together with the junctions, landmarks
 * and water, decides which spots are taken. BuildSpawns works from the lanes alone. Both read what
 * the build already holds, so the trimmed centre lines, junctions and lanes must be filled in
 * before they run.
 */
using System.Numerics;
using Blinker.Boot;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Traffic;

namespace Blinker.Content.World;

public static partial class NetworkGenerator
{
    /// <summary>Road centre segments in 50 m cells, to keep plots and plants off the carriageways.</summary>
    private sealed class RoadIndex
    {
        private const float Cell = 50f;
        /// <summary>
        /// Each segment is stored in the nine cells around its midpoint, so a lookup reads a single
        /// cell. A point up to 50 m from the midpoint on each axis is sure to find it; half width
        /// plus margin must stay well inside that reach, or Near misses roads.
        /// </summary>
        private readonly Dictionary<(int, int), List<(Vector3 A, Vector3 B, float Half)>> _cells = new();

        public RoadIndex(Build b)
        {
            foreach (var r in b.Roads)
            {
                var pts = b.Trimmed[r.Id];
                for (int i = 1; i < pts.Count; i++)
                {
                    var key = Key((pts[i - 1] + pts[i]) * 0.5f);
                    for (int dx = -1; dx <= 1; dx++)
                        for (int dz = -1; dz <= 1; dz++)
                        {
                            var k = (key.Item1 + dx, key.Item2 + dz);
                            if (!_cells.TryGetValue(k, out var l)) _cells[k] = l = new();
                            l.Add((Polyline.Flat(pts[i - 1]), Polyline.Flat(pts[i]), r.HalfWidth));
                        }
                }
            }
        }

        /// <summary>
        /// Floor, not a plain cast: x = -10 gives cell -1, where a cast would give 0 and merge the
        /// cells either side of the origin.
        /// </summary>
        private static (int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));

        /// <summary>True when the point lies within a road's half width plus the margin.</summary>
        public bool Near(Vector3 p, float margin)
        {
            if (!_cells.TryGetValue(Key(p), out var list)) return false;
            var q = Polyline.Flat(p);
            foreach (var (a, bb, half) in list)
            {
                var ab = bb - a; float l2 = ab.LengthSquared();
                // Clamping keeps the nearest point on the segment itself; a segment of no length
                // is measured from its start instead of dividing by zero.
                float t = l2 > 1e-6f ? Mathx.Clamp01(Vector3.Dot(q - a, ab) / l2) : 0;
                if (Vector3.Distance(q, a + ab * t) < half + margin) return true;
            }
            return false;
        }
    }

    /// <summary>Room kept between a building and a junction's pad, m.</summary>
    public const float PadClearance = 2f;

    public static bool OnPad(Junction j, Vector3 p) =>
        Vector3.Distance(Polyline.Flat(p), Polyline.Flat(j.Position)) < j.Radius + PadClearance;

    /// <summary>The corners of a building's footprint on the ground.</summary>
    public static IEnumerable<Vector3> Footprint(Placement pl)
    {
        // Yaw 0 faces +Z and 90 faces +X; Size.X runs across that facing and Size.Z along it. The
        // corners come out in zigzag order, not round the rim.
        var fwd = new Vector3(MathF.Sin(pl.Yaw * Mathx.Deg2Rad), 0, MathF.Cos(pl.Yaw * Mathx.Deg2Rad));
        var right = Polyline.RightOf(fwd);
        foreach (int x in new[] { -1, 1 })
            foreach (int z in new[] { -1, 1 })
                yield return pl.Position + right * (x * pl.Size.X * 0.5f) + fwd * (z * pl.Size.Z * 0.5f);
    }

    private static void BuildPlacements(Build b)
    {
        var theme = b.Recipe.Theme;
        // The build's random stream is drawn in a fixed order, so one more or one fewer draw
        // changes everything placed after it.
        var rnd = b.Random;
        var index = new RoadIndex(b);
        // Junctions without a radius have no pad; kept in, they would still push plots away by the
        // margin.
        var junctions = b.Net.Junctions.Where(j => j.Radius > 0).ToList();
        // Heights are ignored throughout. Water is tested without the margin, unlike roads,
        // junctions and landmarks.
        bool Blocked(Vector3 p, float margin) =>
            index.Near(p, margin)
            || junctions.Any(j => Vector3.Distance(Polyline.Flat(p), Polyline.Flat(j.Position)) < j.Radius + margin)
            || b.Recipe.Landmarks.Any(l => Vector3.Distance(Polyline.Flat(p), new Vector3(l.X, 0, l.Z)) < l.Radius + margin)
            || b.Recipe.Districts.Any(d => d.Water && Vector3.Distance(Polyline.Flat(p), new Vector3(d.X, 0, d.Z)) < d.Radius);
        // Where districts overlap, the one with the nearest centre wins, whatever its size;
        // outside them all the result is null.
        DistrictSpec? DistrictAt(Vector3 p) => b.Recipe.Districts
            .Where(d => Vector3.Distance(Polyline.Flat(p), new Vector3(d.X, 0, d.Z)) < d.Radius)
            .OrderBy(d => Vector3.Distance(Polyline.Flat(p), new Vector3(d.X, 0, d.Z))).FirstOrDefault();
        // Shared by all roads, so buildings along one road also keep clear of those along another.
        var plots = new List<Vector3>();

        foreach (var r in b.Roads)
        {
            var line = b.Trimmed[r.Id];
            float len = Polyline.Length(line);
            bool city = r.BuiltUp && r.Kind != RoadKind.Highway;
            if (theme.Lamps && city)
                for (float s = 10f; s < len - 5f; s += 30f)
                    foreach (int side in new[] { 1, -1 })
                    {
                        var (p, d) = Polyline.At(line, s);
                        b.Net.Placements.Add(new Placement("lamp", "street_light", p + Polyline.RightOf(d) * side * (r.HalfWidth + 0.4f), Polyline.Yaw(d) + (side > 0 ? -90 : 90), new Vector3(0.3f, 7f, 0.3f)));
                    }
            if (r.Median >= 3f && r.Back > 0)
                for (float s = 8f; s < len - 8f; s += 15f)
                {
                    var (p, d) = Polyline.At(line, s);
                    b.Net.Placements.Add(new Placement("vegetation", theme.Vegetation[0], p, rnd.Range(0f, 360f), new Vector3(1, rnd.Range(0.85f, 1.2f), 1)));
                }
            if (city)
            {
                float depth = theme.PlotDepth, width = theme.PlotWidth;
                // With 18 m plots on a 100 m road the centres fall at 13, 31, 49, 67 and 85 m, on
                // both sides.
                for (float s = width * 0.5f + 4f; s < len - width * 0.5f - 4f; s += width)
                    foreach (int side in new[] { 1, -1 })
                    {
                        var (p, d) = Polyline.At(line, s);
                        var centre = p + Polyline.RightOf(d) * side * (r.HalfWidth + 1.5f + depth * 0.5f);
                        // The centre lies half width + 1.5 + depth / 2 from the centre line, so a
                        // straight road does not block its own plots, though the inside of a bend
                        // can. Plots closer than about 0.71 of a width (12.7 m for 18 m) are
                        // dropped; neighbours a full width apart pass.
                        if (Blocked(centre, depth * 0.5f) || plots.Any(q => Vector3.DistanceSquared(q, centre) < width * width * 0.5f)) continue;
                        // The plot's corners by the road stay off the junction's pad too: a bus's rear cuts across the corner there.
                        var front = p + Polyline.RightOf(d) * side * (r.HalfWidth + 1.5f);
                        if (junctions.Any(j => OnPad(j, front + d * (width * 0.5f)) || OnPad(j, front - d * (width * 0.5f)))) continue;
                        var district = DistrictAt(centre);
                        if (district is { Park: true }) continue;
                        string style = district is { Style.Length: > 0 } ? district.Style : theme.BuildingStyles[rnd.Range(0, theme.BuildingStyles.Count)];
                        // The upper bound is exclusive, hence the + 1: [3, 5] gives 3 to 5
                        // storeys, 9.6 to 16 m high. A single entry serves as both least and most.
                        int storeys = rnd.Range(theme.Storeys[0], theme.Storeys[^1] + 1);
                        plots.Add(centre);
                        b.Net.Placements.Add(new Placement("building", "plot", centre, Polyline.Yaw(d) + (side > 0 ? -90f : 90f),
                            new Vector3(width - 1f, storeys * 3.2f, depth), style, theme.Palette[rnd.Range(0, theme.Palette.Count)]));
                    }
            }
            else
            {
                // Open country: plants scattered along both verges.
                int count = (int)(len / 100f * theme.VegetationDensity);
                for (int i = 0; i < count; i++)
                {
                    var (p, d) = Polyline.At(line, rnd.Range(0f, len));
                    float side = rnd.Chance(0.5f) ? 1 : -1;
                    var q = p + Polyline.RightOf(d) * side * (r.HalfWidth + rnd.Range(4f, 30f));
                    if (Blocked(q, 2f)) continue;
                    b.Net.Placements.Add(new Placement("vegetation", theme.Vegetation[rnd.Range(0, theme.Vegetation.Count)], q, rnd.Range(0f, 360f), new Vector3(1, rnd.Range(0.7f, 1.3f), 1)));
                }
            }
        }

        foreach (var d in b.Recipe.Districts.Where(d => d.Park))
        {
            // One try per 600 m² of park: a radius of 200 m gives 209.
            int count = (int)(MathF.PI * d.Radius * d.Radius / 600f);
            for (int i = 0; i < count; i++)
            {
                // The square root spreads plants evenly over the disc, since area grows with the
                // radius squared; without it they would crowd the centre.
                float a = rnd.Range(0f, MathF.Tau), rr = d.Radius * MathF.Sqrt(rnd.Value());
                var q = new Vector3(d.X + MathF.Cos(a) * rr, 0, d.Z + MathF.Sin(a) * rr);
                q.Y = b.Recipe.Terrain.HeightAt(q.X, q.Z);
                if (Blocked(q, 3f)) continue;
                b.Net.Placements.Add(new Placement("vegetation", theme.Vegetation[rnd.Range(0, theme.Vegetation.Count)], q, rnd.Range(0f, 360f), new Vector3(1, rnd.Range(0.8f, 1.3f), 1)));
            }
        }
        // Not tested with Blocked, which would reject every landmark for lying inside its own
        // radius. Size takes the diameter, and the kind goes where buildings carry their style.
        foreach (var l in b.Recipe.Landmarks)
            b.Net.Placements.Add(new Placement("landmark", l.Name, new Vector3(l.X, b.Recipe.Terrain.HeightAt(l.X, l.Z), l.Z), 0, new Vector3(l.Radius * 2, l.Height, l.Radius * 2), l.Kind));
    }

    private static void BuildSpawns(Build b)
    {
        // Three points are the least that work: the free ride start stands on point 1 and takes
        // its heading from point 2.
        var roadLanes = b.Net.Lanes.Where(l => l.Kind == LaneKind.Car && !l.IsConnector && l.Points.Count >= 3).ToList();
        if (roadLanes.Count == 0) { Log.Warn($"{b.Recipe.Scene}: no car lanes, no spawn points"); return; }
        SpawnPoint At(Lane l, int i) => new(l.Points[i], Polyline.Yaw(l.Points[i + 1] - l.Points[i]), l.Id);
        // Without a forward lane on the recipe's road, the lane with the most points is used; ties
        // go by Id, so the choice stays the same on every run.
        var free = roadLanes.FirstOrDefault(l => l.Road == b.Recipe.FreeRideRoad && l.Direction > 0)
                   ?? roadLanes.OrderByDescending(l => l.Points.Count).ThenBy(l => l.Id).First();
        b.Net.FreeRide = At(free, 1);
        // Round robin over the lanes, a few points apart, so the room's cars start spread over the map.
        for (int k = 2; k < 60 && b.Net.MultiplayerSpawns.Count < 10; k += 4)
            foreach (var l in roadLanes)
            {
                if (b.Net.MultiplayerSpawns.Count >= 10) break;
                // At also reads the point after k, so the last point of a lane cannot be a start.
                if (k >= l.Points.Count - 1) continue;
                var sp = At(l, k);
                // Starts under 15 m apart are skipped, so a small map may end up with fewer than
                // ten.
                if (b.Net.MultiplayerSpawns.Any(s => Vector3.Distance(s.Position, sp.Position) < 15f)) continue;
                b.Net.MultiplayerSpawns.Add(sp);
            }
    }
}
