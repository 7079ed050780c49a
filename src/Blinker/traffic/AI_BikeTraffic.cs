using Blinker.Drive;
using Blinker.Platform.Engine;

namespace Blinker.Traffic;

/// <summary>
/// Keeps a few bicycles riding one bike lane near the player: a pass every 2 s places one inside the spawn ring
/// when the lane has room; the riders give themselves back to the pool far away or at the end of an open lane.
/// </summary>
public sealed class AI_BikeTraffic : LaneSpawner
{
    /// <summary>The pool item of a bicycle with its rider, in the car pool.</summary>
    public const string Item = "traffic_bike";
    public const string Pool = "Traffic";

    /// <summary>The player's vehicle.</summary>
    public SceneObject? truck;
    public int totalBikes;
    public int maxBikes = 2;
    public bool highway, main_menu, headlights_on, allow_trucks;

    public AI_BikeTraffic()
    {
        minimumDistance = 200f;
        maximumDistance = 350f;
        closedTrack = true;
    }

    protected override int Alive => totalBikes;
    protected override int Limit => maxBikes;
    protected override SceneObject? Target => truck;
    protected override string PoolName => Pool;

    /// <summary>Configures the spawner; bicycles come only from the periodic passes, never near the player at once.</summary>
    public void Go(MainGameplay? main, SceneObject? waypointContainer, SceneObject? truck, float minDist, float maxDist, bool closed, int mcars)
    {
        this.truck = truck;
        maxBikes = mcars;
        Configure(main, waypointContainer, minDist, maxDist, closed, "bikes");
    }

    /// <summary>Traffic, or another bicycle, within 15 m of the point.</summary>
    public override bool CheckSomethingNear(Transform point) =>
        LaneSpawnPass.SomethingNear(point.Position, LaneSpawnPass.Clearance, VolumeTags.Traffic, ownTag: VolumeTags.Bike);

    protected override string NextItem() => Item;

    protected override void Initiate(SceneObject model, int next)
    {
        var rider = model.GetComponent<BikeRider>();
        if (rider == null) return;
        totalBikes++;
        rider.Initiate(this, closedTrack, waypoints, next, truck?.Transform);
    }

    public void DecreaseBikes() => totalBikes--;
}
