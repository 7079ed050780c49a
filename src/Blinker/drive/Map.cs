using Blinker.Platform.Engine;
using Blinker.Traffic;

namespace Blinker.Drive;

/// <summary>On the root object of each map scene: the lanes traffic spawns on, and whether it is a highway map.</summary>
public sealed class Map : Component
{
    /// <summary>Car lane containers, in the order spawners are started.</summary>
    public Waypoints[] waypoints = [];
    /// <summary>Bike lane containers.</summary>
    public Waypoints[] bike_waypoints = [];
    /// <summary>Pedestrian path containers; each object also carries a spline path.</summary>
    public Waypoints[] humans_waypoints = [];
    /// <summary>The map uses the highway spawn distances.</summary>
    public bool isHighway;
}
