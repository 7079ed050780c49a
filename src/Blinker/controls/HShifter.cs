using System.Numerics;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Controls;

/// <summary>
/// The knob of a gated gear lever: dragged over the gate plate, it engages the gear of the gate it is let go on.
/// The drive uses <see cref="ReturnToN"/> to put the gearbox back in neutral when the engine dies.
/// </summary>
public class HShifter : Component
{
    public MainGameplay? main;
    public UiWidget? container_collider;
    public UiWidget? gear_1, gear_2, gear_3, gear_4, gear_5, gear_r, gear_n;
    /// <summary>The point of the knob tested against the gates.</summary>
    public Transform? pointer;

    protected override void Awake()
    {
        var b = GetComponent<UiButton>();
        if (b == null) return;
        b.Dragged += d => Transform.LocalPosition += new Vector3(d.X, d.Y, 0);
        b.Released += Drop;
    }

    private IEnumerable<(UiWidget? gate, int gear)> Gates()
    {
        yield return (gear_r, Gearbox.Reverse);
        yield return (gear_n, Gearbox.Neutral);
        yield return (gear_1, 2);
        yield return (gear_2, 3);
        yield return (gear_3, 4);
        yield return (gear_4, 5);
        yield return (gear_5, 6);
    }

    private void Drop()
    {
        var p = (pointer ?? Transform).Position;
        var at = new Vector2(p.X, p.Y);
        foreach (var (gate, gear) in Gates())
        {
            if (gate == null || !gate.ContainsRootPoint(at)) continue;
            MoveOnto(gate);
            var v = main?.vController;
            if (v != null) { v.gear_to_change = gear; v.changed_gear = false; }
            return;
        }
        if (gear_n != null) MoveOnto(gear_n);
    }

    private void MoveOnto(UiWidget gate)
    {
        var g = gate.Transform.Position;
        Transform.Position = new Vector3(g.X, g.Y, Transform.Position.Z);
    }

    /// <summary>Knob onto neutral and the gearbox into neutral at once (the engine has stalled).</summary>
    public void ReturnToN()
    {
        if (gear_n != null) MoveOnto(gear_n);
        var v = main?.vController;
        if (v == null) return;
        v.clutch = 1f;
        v.gear_to_change = Gearbox.Neutral;
        v.Dynamics?.Gearbox.SetGear(Gearbox.Neutral);
        v.clutch = 0f;
    }
}
