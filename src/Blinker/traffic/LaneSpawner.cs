using System.Collections;
using Blinker.Drive;
using Blinker.Platform.Engine;

namespace Blinker.Traffic;

/// <summary>
/// What the bicycle and pedestrian spawners share: the lane, the ring, and the pass every 2 s after all per-frame
/// work, which walks the lane points while the lane has room. Neither fills the lane at once.
/// </summary>
public abstract class LaneSpawner : Component
{
    public MainGameplay? main;
    public SceneObject? waypointContainer;
    public Transform?[] waypoints = [];
    /// <summary>Spawn ring around the player, m.</summary>
    public float minimumDistance, maximumDistance;
    public bool closedTrack;
    /// <summary>Start of the last periodic pass, s of game time.</summary>
    public float last_update;

    /// <summary>Live models of this lane, and the most it keeps.</summary>
    protected abstract int Alive { get; }
    protected abstract int Limit { get; }
    /// <summary>The player's vehicle: the ring is measured from it.</summary>
    protected abstract SceneObject? Target { get; }
    /// <summary>The lane can take models at all (a footpath needs its path).</summary>
    protected virtual bool Ready => true;

    public void GetWaypoints() => waypoints = GetAllChildren(waypointContainer);

    public Transform?[] GetAllChildren(SceneObject? obj) => LaneSpawnPass.GetAllChildren(obj);

    protected void Configure(MainGameplay? main, SceneObject? container, float minDist, float maxDist, bool closed, string kind)
    {
        this.main = main;
        waypointContainer = container;
        minimumDistance = minDist;
        maximumDistance = maxDist;
        closedTrack = closed;
        GetWaypoints();
        if (waypoints.Length < 2) Log.Warn($"{kind}: lane '{container?.Name}' has {waypoints.Length} point(s); nothing spawns on it");
    }

    protected override void LateUpdate()
    {
        if (Time.time - last_update <= LaneSpawnPass.Interval) return;
        last_update = Time.time;
        StartRoutine(MyUpdate());
    }

    /// <summary>One periodic pass: nothing while the drive is paused or the lane is full.</summary>
    public IEnumerator MyUpdate()
    {
        if (!MainGameplay.paused && Ready && Alive < Limit)
            LaneSpawnPass.Walk(waypoints, Target?.Transform, minimumDistance, maximumDistance, () => Alive >= Limit, CheckSomethingNear, Spawn, closedTrack);
        yield return null;
    }

    public abstract bool CheckSomethingNear(Transform point);

    /// <summary>Takes one model at point, heading for lane point next.</summary>
    public void Spawn(Transform? point, int next)
    {
        if (point == null || next < 0 || next >= waypoints.Length || waypoints[next] is not { } to) return;
        var obj = LaneSpawnPass.Take(PoolName, NextItem(), point, to, waypointContainer?.Name ?? Name);
        if (obj != null) Initiate(obj, next);
    }

    protected abstract string PoolName { get; }
    protected abstract string NextItem();
    /// <summary>Counts the model in and starts it; a model without its driver is not counted.</summary>
    protected abstract void Initiate(SceneObject model, int next);
}
