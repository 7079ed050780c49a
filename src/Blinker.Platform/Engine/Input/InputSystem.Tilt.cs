using System.Numerics;

namespace Blinker.Platform.Engine.Input;

// The accelerometer, emulated from the keyboard for tilt steering on a desktop.
public sealed partial class InputSystem
{
    /// <summary>Tilt change per second while a tilt key is held or after release; 4 reaches full tilt in a quarter second, like a wrist turning.</summary>
    public float TiltRate { get; set; } = 4f;
    /// <summary>Keys that tilt the emulated device to the left (the game may change them: arrows serve other things in button mode).</summary>
    public List<Key> TiltLeftKeys { get; } = [Key.Left, Key.A];
    public List<Key> TiltRightKeys { get; } = [Key.Right, Key.D];

    // How far a phone lying in the driver's hands leans toward them: its gravity splits between y and z.
    private const float RestY = -0.5f, RestZ = -0.8660254f;

    private float _tilt;
    private Vector3? _accelInjected;

    /// <summary>
    /// The device's gravity in g, as a phone held in landscape reports it: x is the steering tilt (-1 left .. 1 right);
    /// y and z are the rest of gravity for a phone lying tilted toward the driver.
    /// </summary>
    public Vector3 Acceleration { get; private set; } = new(0f, RestY, RestZ);

    /// <summary>The emulated tilt, -1..1, before it becomes <see cref="Acceleration"/>.</summary>
    public float Tilt => _tilt;

    /// <summary>Reports this acceleration from the next frame on instead of the emulation; null returns to the keys.</summary>
    public void SetAcceleration(Vector3? value) => _accelInjected = value;

    private void PollTilt(float dt)
    {
        float target = 0f;
        if (AnyHeld(TiltLeftKeys)) target -= 1f;
        if (AnyHeld(TiltRightKeys)) target += 1f;
        float step = TiltRate * dt;
        _tilt = MathF.Abs(target - _tilt) <= step ? target : _tilt + MathF.Sign(target - _tilt) * step;

        if (_accelInjected is { } a) { Acceleration = a; return; }
        float rest = MathF.Sqrt(MathF.Max(0f, 1f - _tilt * _tilt));
        Acceleration = new Vector3(_tilt, RestY * rest, RestZ * rest);
    }

    private bool AnyHeld(List<Key> keys)
    {
        foreach (var k in keys) if (_held.Contains(k)) return true;
        return false;
    }
}
