using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Traffic;

/// <summary>
/// Keeps the <see cref="Lane"/> beside it occupied while a vehicle is inside this object's trigger box:
/// the solid colliders of rigid bodies that entered and have neither left nor gone (a car given back to the pool
/// inside the box never leaves it, and a count would hold the merge shut for good). Walkers' limbs are no vehicle.
/// </summary>
public sealed class LaneOccupancy : Component
{
    private readonly HashSet<Collider> _inside = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _gone = new();
    private Lane? _lane;

    public int Inside => _inside.Count;

    /// <summary>The names of the vehicles inside, for a drive's trace.</summary>
    public string Names() => string.Join(",", _inside.Select(c => c.SceneObject.Name));

    protected override void Awake() => _lane = GetComponent<Lane>();

    protected override void OnCloned(Component original)
    {
        _inside.Clear();
        _lane = GetComponent<Lane>();
    }

    private static bool IsVehicle(Collider c) =>
        !c.IsTrigger && c.AttachedRigidbody != null && c.SceneObject.Layer is not (Layers.Pedestrians or Layers.CrossingPedestrian);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsVehicle(other)) return;
        _inside.Add(other);
        Apply();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_inside.Remove(other)) Apply();
    }

    protected override void FixedUpdate()
    {
        if (_inside.Count == 0) return;
        foreach (var c in _inside)
            if (c.IsDestroyed || !c.Enabled || !c.SceneObject.ActiveInHierarchy) _gone.Add(c);
        if (_gone.Count == 0) return;
        foreach (var c in _gone) _inside.Remove(c);
        _gone.Clear();
        Apply();
    }

    /// <summary>The AI cars (a trailer counts as its truck) among the vehicles inside.</summary>
    public IEnumerable<AI_Car> Cars()
    {
        foreach (var c in _inside)
            if (!c.IsDestroyed && (c.GetComponentInParent<AI_Car>() ?? c.GetComponentInParent<TrafficTrailer>()?.towedBy) is { } car) yield return car;
    }

    /// <summary>
    /// Whether a vehicle inside keeps this car from merging: any but the car itself and AI cars that wait on it
    /// (one queued behind it, one waiting for the junction it stands in), which would otherwise hold it for good.
    /// </summary>
    public bool Holds(AI_Car car)
    {
        foreach (var c in _inside)
        {
            if (c.IsDestroyed) continue;
            var owner = c.GetComponentInParent<AI_Car>() ?? c.GetComponentInParent<TrafficTrailer>()?.towedBy;
            if (owner == car || owner is { go: false }) continue;
            if (owner == null || !TrafficConflicts.WaitsOn(owner, car)) return true;
        }
        return false;
    }

    private void Apply()
    {
        _lane ??= GetComponent<Lane>();
        if (_lane != null) _lane.occupied = _inside.Count > 0;
    }
}
