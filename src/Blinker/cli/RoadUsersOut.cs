using Blinker.Platform.Engine;
using Blinker.Platform.Pool;
using Blinker.Traffic;

namespace Blinker.Cli;

/// <summary>
/// The road users out in a drive, counted once a simulated second and averaged over every drive it followed: how full
/// the traffic was, for the bench and soak verbs.
/// </summary>
internal sealed class RoadUsersOut
{
    private List<AI_BikeTraffic> _bikes = new();
    private List<AI_Pedestrians> _people = new();
    private double _cars, _riders, _walkers;
    private int _samples;
    private float _next;

    /// <summary>Takes up a drive just opened, whose clock stands at <paramref name="seconds"/>.</summary>
    public void Follow(float seconds)
    {
        _bikes = SceneObject.FindObjectsOfType<AI_BikeTraffic>();
        _people = SceneObject.FindObjectsOfType<AI_Pedestrians>();
        _next = seconds;
    }

    /// <summary>Called every frame; counts once a simulated second.</summary>
    public void Sample(float seconds)
    {
        if (seconds < _next) return;
        _next += 1f;
        _samples++;
        _cars += ObjectPool.FindQuietly(AI_Car.PoolName)?.TakenComponents<AI_Car>().Count(c => c.go) ?? 0;
        foreach (var b in _bikes) _riders += b.totalBikes;
        foreach (var h in _people) _walkers += h.totalHumans;
    }

    public double Cars => _cars / Math.Max(1, _samples);
    public double Bikes => _riders / Math.Max(1, _samples);
    public double People => _walkers / Math.Max(1, _samples);
}
