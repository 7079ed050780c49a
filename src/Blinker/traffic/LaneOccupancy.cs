using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Traffic;

/// <summary>
/// Keeps the <see cref="Lane"/> beside it occupied while a vehicle is inside this object's trigger box:
/// counts the solid colliders of rigid bodies that enter and leave it.
/// </summary>
public sealed class LaneOccupancy : Component
{
    private int _inside;
    private Lane? _lane;

    public int Inside => _inside;

    protected override void Awake() => _lane = GetComponent<Lane>();

    protected override void OnCloned(Component original)
    {
        _inside = 0;
        _lane = GetComponent<Lane>();
    }

    private static bool IsVehicle(Collider c) => !c.IsTrigger && c.AttachedRigidbody != null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsVehicle(other)) return;
        _inside++;
        Apply();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsVehicle(other)) return;
        _inside = Math.Max(0, _inside - 1);
        Apply();
    }

    private void Apply()
    {
        _lane ??= GetComponent<Lane>();
        if (_lane != null) _lane.occupied = _inside > 0;
    }
}
