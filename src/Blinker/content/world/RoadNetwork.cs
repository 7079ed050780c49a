using System.Globalization;
using System.Numerics;
using System.Text;
using Blinker.Platform.Engine.Physics;
using Blinker.Traffic;

namespace Blinker.Content.World;

public enum LaneKind { Car, Bike, Foot, Tram }

public enum Turn { Straight, Left, Right }

/// <summary>A road centre line after expansion: the geometry meshes follow and the lanes were offset from.</summary>
public sealed class Road
{
    public required string Id { get; init; }
    public required RoadKind Kind { get; init; }
    public required string From { get; init; }
    public required string To { get; init; }
    /// <summary>Centre line with heights, m, trimmed to the junction boundaries.</summary>
    public required List<Vector3> Points { get; init; }
    public int LanesForward { get; init; }
    public int LanesBack { get; init; }
    /// <summary>Posted limit in the map's unit; 0 where no limit is posted.</summary>
    public int Limit { get; init; }
    /// <summary>Full width from kerb to kerb, m.</summary>
    public float Width { get; init; }
    public bool Tram { get; init; }
    public bool Bike { get; init; }
    public bool Footpath { get; init; }
    /// <summary>Tunnel, bridge and solid-line sections, as distances along <see cref="Points"/>, m.</summary>
    public List<RoadSection> Sections { get; } = new();
    public bool OneWay => LanesBack == 0;
}

public sealed record RoadSection(string Kind, float Start, float End);

/// <summary>
/// One lane as an ordered point list: a road lane between two junctions, or a connector through a junction.
/// Car lanes and connectors form the lane graph through <see cref="Next"/>.
/// </summary>
public sealed class Lane
{
    public int Id { get; init; }
    public LaneKind Kind { get; init; }
    public required string Road { get; init; }
    /// <summary>+1 along the road's points, −1 against them.</summary>
    public int Direction { get; init; }
    /// <summary>0 is the kerb-side lane.</summary>
    public int Index { get; init; }
    public required List<Vector3> Points { get; init; }
    public bool Closed { get; init; }
    public bool Highway { get; init; }
    public bool AllowTrucks { get; init; }
    /// <summary>Set on connectors: the junction and the turn they make.</summary>
    public string? Junction { get; init; }
    public Turn Turn { get; init; }
    public bool IsConnector => Junction != null;
    public List<int> Next { get; } = new();

    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 1; i < Points.Count; i++) l += Vector3.Distance(Points[i - 1], Points[i]);
            if (Closed && Points.Count > 1) l += Vector3.Distance(Points[^1], Points[0]);
            return l;
        }
    }
}

/// <summary>A chain of lanes that a traffic spawner drives: a loop or an open path.</summary>
public sealed record TrafficPath(LaneKind Kind, List<Vector3> Points, bool Closed, bool Highway, bool AllowTrucks, int MaxCars);

public sealed class Junction
{
    public required string Id { get; init; }
    public required JunctionKind Kind { get; init; }
    public Vector3 Position { get; init; }
    public float Radius { get; init; }
    /// <summary>Signal groups in cycle order; each holds the ids of the stop volumes that share its green.</summary>
    public List<List<int>> SignalGroups { get; } = new();
}

/// <summary>A trigger volume to place: an oriented box with the tag the rule monitor or the traffic reads.</summary>
public sealed class Volume
{
    public int Id { get; set; }
    public required string Tag { get; init; }
    public Vector3 Position { get; init; }
    /// <summary>Width across the heading, height, length along the heading, m.</summary>
    public Vector3 Size { get; init; }
    /// <summary>Yaw in degrees, positive turning right seen from above.</summary>
    public float Heading { get; init; }
    /// <summary>The lanes whose traffic passes through it.</summary>
    public List<int> Lanes { get; init; } = new();
    public string? Junction { get; init; }
    /// <summary>Signal group index within the junction, −1 when none.</summary>
    public int Group { get; set; } = -1;
    /// <summary>Speed-limit signs: the km/h value on the European sign face.</summary>
    public int Limit { get; init; }
    /// <summary>Speed-limit signs: the mph value the sign shows with the mph setting.</summary>
    public int UsLimit { get; init; }
    /// <summary>The volume this one acts on ("sens_unic" disarms its street's "interzis").</summary>
    public int Link { get; set; } = -1;
}

/// <summary>Something a scene builder puts in the world: a sign, a lamp post, a building plot, a plant.</summary>
public sealed record Placement(string Kind, string Name, Vector3 Position, float Yaw, Vector3 Size, string? Style = null, string? Colour = null);

public sealed record SpawnPoint(Vector3 Position, float Yaw, int Lane);

/// <summary>Everything a map recipe expands to, before any scene object exists.</summary>
public sealed class RoadNetwork
{
    public required MapRecipe Recipe { get; init; }
    public List<Road> Roads { get; } = new();
    public List<Lane> Lanes { get; } = new();
    public List<Junction> Junctions { get; } = new();
    public List<Volume> Volumes { get; } = new();
    public List<Placement> Placements { get; } = new();
    public List<TrafficPath> Traffic { get; } = new();
    public SpawnPoint? FreeRide { get; set; }
    public List<SpawnPoint> MultiplayerSpawns { get; } = new();

    public Lane Lane(int id) => Lanes[id];

    public IEnumerable<Lane> CarLanes => Lanes.Where(l => l.Kind == LaneKind.Car);

    public int CountTag(string tag) => Volumes.Count(v => v.Tag == tag);

    /// <summary>A stable digest of the whole network, to the millimetre.</summary>
    public ulong Hash()
    {
        var sb = new StringBuilder();
        void P(Vector3 v) => sb.Append(CultureInfo.InvariantCulture, $"{MathF.Round(v.X, 3)},{MathF.Round(v.Y, 3)},{MathF.Round(v.Z, 3)};");
        foreach (var r in Roads) { sb.Append(r.Id).Append(r.Kind).Append(r.LanesForward).Append(r.LanesBack).Append(r.Limit); r.Points.ForEach(P); }
        foreach (var l in Lanes) { sb.Append(l.Id).Append(l.Kind).Append(l.Road).Append(l.Turn).Append(string.Join(",", l.Next)); l.Points.ForEach(P); }
        foreach (var v in Volumes) { sb.Append(v.Tag).Append(v.Group).Append(v.Limit).Append(v.Link); P(v.Position); P(v.Size); sb.Append(MathF.Round(v.Heading, 2)); }
        foreach (var p in Placements) { sb.Append(p.Kind).Append(p.Name).Append(p.Style).Append(p.Colour); P(p.Position); P(p.Size); }
        foreach (var t in Traffic) { sb.Append(t.Kind).Append(t.Closed); t.Points.ForEach(P); }
        ulong h = 14695981039346656037UL;
        foreach (char c in sb.ToString()) { h ^= c; h *= 1099511628211UL; }
        return h;
    }
}
