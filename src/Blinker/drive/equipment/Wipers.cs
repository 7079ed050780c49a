using Blinker.Platform.Engine;

namespace Blinker.Drive.Equipment;

/// <summary>Windscreen wipers: the arms sweep 0°..90° about their local z, then park when switched off.</summary>
public class Wipers : Component
{
    public Transform[] wipers = [];
    /// <summary>0 off, 1 slow, 2 fast.</summary>
    public int wipering;
    /// <summary>Sweep speed, degrees per second.</summary>
    public float speed = 75f;
    /// <summary>The arms are parked.</summary>
    public bool returned_wipers = true;
    /// <summary>Two arms mirrored (bus).</summary>
    public bool bus;

    private float _lastZ;
    private bool _falling;

    protected override void FixedUpdate()
    {
        if (wipering == 1) speed = 75f;
        else if (wipering == 2) speed = 150f;
        if (wipers.Length == 0 || wipers[0] == null) return;
        if (wipering == 0)
        {
            if (returned_wipers) return;
            if (ArmAngle(wipers[0]) <= 1f) { returned_wipers = true; return; }
        }
        float z = Mathx.PingPong(-Time.time * speed, 90f);
        if (wipering == 0 && _falling && z > _lastZ && z < 45f)
        {
            // The arm went through rest between two steps: it stops there.
            z = 0f;
            returned_wipers = true;
        }
        _falling = z < _lastZ;
        _lastZ = z;
        for (int i = 0; i < wipers.Length; i++)
        {
            var arm = wipers[i];
            if (arm == null) continue;
            var e = arm.LocalEulerAngles;
            if (bus && i == 1)
            {
                var first = wipers[0].LocalEulerAngles;
                arm.LocalEulerAngles = new System.Numerics.Vector3(first.X, first.Y, -z);
            }
            else arm.LocalEulerAngles = new System.Numerics.Vector3(e.X, e.Y, z);
        }
    }

    private static float ArmAngle(Transform arm)
    {
        float z = Mathx.Wrap360(arm.LocalEulerAngles.Z);
        return z > 180f ? 360f - z : z;
    }
}
