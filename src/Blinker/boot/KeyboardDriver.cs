using Blinker.Platform.Engine;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Boot;

/// <summary>
/// A stand-in driver for the proving ground: W/S or the arrows for throttle and brake, A/D to steer, Space
/// for the handbrake, E to start the engine, Q/Z for gear up and down.
/// </summary>
public sealed class KeyboardDriver : CarController
{
    /// <summary>Steering travel per second at full key, -1..1 units.</summary>
    public float SteerRate = 2.5f;

    private float _steer;

    protected override void GetInput(ref VehicleInput input)
    {
        var keys = InputSystem.Current;
        bool up = keys.GetKey(Key.W) || keys.GetKey(Key.Up), down = keys.GetKey(Key.S) || keys.GetKey(Key.Down);
        bool left = keys.GetKey(Key.A) || keys.GetKey(Key.Left), right = keys.GetKey(Key.D) || keys.GetKey(Key.Right);
        float target = (right ? 1f : 0f) - (left ? 1f : 0f);
        _steer = Mathx.MoveTowards(_steer, target, SteerRate * Time.deltaTime);
        input.Steer = _steer;
        input.Throttle = up ? 1f : 0f;
        input.Brake = down ? 1f : 0f;
        input.Handbrake = keys.GetKey(Key.Space) ? 1f : 0f;
        input.StartEngine = keys.GetKeyDown(Key.E);
        int gear = Dynamics?.Gear ?? Gearbox.Neutral;
        int top = Dynamics?.Gearbox.TopGear ?? Gearbox.Neutral;
        if (keys.GetKeyDown(Key.Q)) input.TargetGear = Math.Min(top, gear + 1);
        else if (keys.GetKeyDown(Key.Z)) input.TargetGear = Math.Max(Gearbox.Reverse, gear - 1);
        else input.TargetGear = Dynamics?.Gearbox.TargetGear ?? gear;
    }
}
