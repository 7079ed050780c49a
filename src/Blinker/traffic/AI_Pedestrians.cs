using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Paths;

namespace Blinker.Traffic;

/// <summary>
/// Keeps a few pedestrians walking one footpath near the player: a pass every 2 s places one of the nine people
/// inside the spawn ring when the path has room; they give themselves back to the pool when far away.
/// </summary>
public sealed class AI_Pedestrians : LaneSpawner
{
    public const string Pool = "Humans";
    /// <summary>Pool items are this prefix and 1 to 9.</summary>
    public const string ItemPrefix = "char_";

    /// <summary>The footpath as a path for the walkers' movers.</summary>
    public SplinePath? path_script;
    public SceneObject? player;
    public int maxHumans = 2, totalHumans;

    public AI_Pedestrians()
    {
        minimumDistance = 90f;
        maximumDistance = 200f;
    }

    protected override int Alive => totalHumans;
    protected override int Limit => maxHumans;
    protected override SceneObject? Target => player;
    protected override bool Ready => path_script != null;
    protected override string PoolName => Pool;

    public void Go(MainGameplay? main, SplinePath? path_script, SceneObject? waypointContainer, SceneObject? player, float minDist, float maxDist, bool closed, int mhumans)
    {
        this.path_script = path_script;
        this.player = player;
        maxHumans = mhumans;
        Configure(main, waypointContainer, minDist, maxDist, closed, "pedestrians");
        if (path_script == null) Log.Warn($"pedestrians: footpath '{waypointContainer?.Name}' has no spline path; nobody walks it");
    }

    /// <summary>Traffic, or another pedestrian, within 15 m of the point.</summary>
    public override bool CheckSomethingNear(Transform point) =>
        LaneSpawnPass.SomethingNear(point.Position, LaneSpawnPass.Clearance, VolumeTags.Traffic, Layers.Pedestrians);

    protected override string NextItem() => ItemPrefix + GameEngine.Current.Random.Range(1, 10);

    protected override void Initiate(SceneObject model, int next)
    {
        var human = model.GetComponent<AI_Human>();
        if (human == null) return;
        totalHumans++;
        human.Initiate(this, path_script, next, closedTrack, player?.Transform);
    }

    /// <summary>One live pedestrian fewer.</summary>
    public void DecreaseCars() => totalHumans--;
}
