using System.Numerics;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;

namespace Blinker.Controls.Cameras;

/// <summary>
/// What the touch orbits share (<see cref="CamTouchExt"/>, <see cref="CamTouchGarage"/>): an orbit around a target,
/// turned by drag or gamepad, with pitch and distance limits, smoothing that starts stiff and relaxes after a second,
/// a double tap that resets it, and a shake.
/// </summary>
public abstract class TouchOrbitCamera : Component
{
    public SceneObject? target;
    /// <summary>Wanted distance, m, kept within the limits.</summary>
    public float distance = 10f;
    /// <summary>Degrees of yaw and pitch per pixel of drag or per unit of gamepad axis.</summary>
    public float xSpeed = 5f, ySpeed = 2.5f;
    public float yMinLimit = -20f, yMaxLimit = 80f;
    public float distMinLimit = 5f, distMaxLimit = 50f;
    /// <summary>Smoothing rates of rotation and distance, per second.</summary>
    public float orbitDamping = 2f, distDamping = 4f;
    /// <summary>Yaw and pitch chosen by the player, degrees.</summary>
    public float x, y;
    /// <summary>Current, smoothed distance, m.</summary>
    public float dist;
    /// <summary>The start-up smoothing has relaxed to the running rates.</summary>
    public bool init_dist_set;
    /// <summary>Pitch offset added on start and on reset, degrees.</summary>
    public float height_adjustment = 20f;
    /// <summary>Shake time left, s; radius of the shake, m; shake time used per second.</summary>
    public float shake, shakeAmount = 0.2f, decreaseFactor = 1f;
    public float last_update_damping;

    protected override void Start()
    {
        orbitDamping = 100f;
        distDamping = 100f;
        last_update_damping = Time.time;
        var e = Transform.EulerAngles;
        x = e.Y;
        y = e.X + height_adjustment;
    }

    /// <summary>Turns the orbit by a finger's movement, px.</summary>
    protected void Drag(Vector2 delta)
    {
        x += delta.X * xSpeed;
        y -= delta.Y * ySpeed;
    }

    /// <summary>Turns the orbit by the right stick while the drive has found a pad.</summary>
    protected void TurnByGamepad(InputSystem input)
    {
        if (!MainGameplay.controller_connected) return;
        x += input.GetAxis("CamX") * xSpeed;
        y -= input.GetAxis("CamY") * ySpeed;
    }

    /// <summary>Limits, reset, smoothing and placement, moving toward <paramref name="wanted"/> m from the target.</summary>
    protected void Orbit(Transform target, float wanted)
    {
        var cam = Transform;
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        var te = target.EulerAngles;
        foreach (var t in InputSystem.Current.Touches)
            if (t.TapCount == 2) { x = 0f; y = te.X + height_adjustment; break; }
        x = Mathx.Repeat(x, 360f);
        distance = Math.Clamp(distance, distMinLimit, distMaxLimit);
        float dt = Time.deltaTime;
        bool frozen = Time.timeScale == 0f;
        float distFraction = frozen ? distDamping * 0.5f : distDamping * dt;
        if (frozen) wanted = distance;
        dist = Mathx.Lerp(dist, wanted, distFraction);
        var want = Mathx.Euler(y + te.X, x + te.Y, 0f);
        float rotFraction = Mathx.Clamp01(frozen ? orbitDamping : orbitDamping * dt);
        cam.Rotation = Quaternion.Slerp(cam.Rotation, want, rotFraction);
        var pos = target.Position + Vector3.Transform(new Vector3(0f, 0f, -dist), cam.Rotation);
        if (shake > 0f)
        {
            pos += InsideUnitSphere() * shakeAmount;
            shake -= dt * decreaseFactor;
        }
        cam.Position = pos;
        if (!init_dist_set && Time.time - last_update_damping > 1f)
        {
            orbitDamping = 2f;
            distDamping = 1f;
            init_dist_set = true;
        }
    }

    private static Vector3 InsideUnitSphere()
    {
        var r = GameEngine.Current.Cosmetic;
        while (true)
        {
            var p = new Vector3(r.Range(-1f, 1f), r.Range(-1f, 1f), r.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>Wraps a pitch into the window max−360..max, then limits it to [min, max] by the nearer end.</summary>
    public static float ClampAngle(float a, float min, float max)
    {
        while (max < min) max += 360f;
        while (a > max) a -= 360f;
        while (a < min) a += 360f;
        if (a > max) return a - (max + min) * 0.5f < 180f ? max : min;
        return a;
    }
}
