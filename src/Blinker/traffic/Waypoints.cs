using Blinker.Platform.Engine;

namespace Blinker.Traffic;

/// <summary>A lane container: its direct children, in order, are the lane points traffic drives through.</summary>
public sealed class Waypoints : Component
{
    /// <summary>The lane is a loop: after its last point a car continues with the first.</summary>
    public bool closed;
    /// <summary>Most AI vehicles of this lane alive at once.</summary>
    public int max_cars = 3;
    /// <summary>Highway lane: larger spawn clearance and highway speeds.</summary>
    public bool Highway;
    /// <summary>The lane may also receive the trailer-pulling trucks.</summary>
    public bool AllowTrucks;

    /// <summary>The lane points in child order.</summary>
    public List<Transform> Points => Transform.Children.ToList();
}
