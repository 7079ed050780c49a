using System.Numerics;
using Blinker.Platform.Engine;

namespace Blinker;

/// <summary>The exterior view: an orbit around the vehicle, turned by dragging and zoomed by pinching.</summary>
public class CamTouchExt : Component
{
    public SceneObject? target;
    public MainGameplay? main;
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
    public bool init_dist_set;
    /// <summary>Pitch offset added on start and on reset, degrees.</summary>
    public float height_adjustment = 20f;
    /// <summary>Shake time left, s; radius of the shake, m; shake time used per second.</summary>
    public float shake, shakeAmount = 0.2f, decreaseFactor = 1f;
    public bool trailer_attached;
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

    protected override void Update()
    {
        var input = InputSystem.Current;
        var touches = input.Touches;
        bool held = CameraController.ControlHeld();
        if (touches.Count == 1 && touches[0].Phase == TouchPhase.Moved && !held)
        {
            x += touches[0].DeltaPosition.X * xSpeed;
            y -= touches[0].DeltaPosition.Y * ySpeed;
        }
        else if (touches.Count == 2 && touches[0].Phase == TouchPhase.Moved && touches[1].Phase == TouchPhase.Moved && !held)
            distance += 0.1f * PinchChange(touches[0], touches[1]);
        if (MainGameplay.controller_connected)
        {
            x += input.GetAxis("CamX") * xSpeed;
            y -= input.GetAxis("CamY") * ySpeed;
        }
    }

    /// <summary>The fingers' separation before this movement minus their separation now, px.</summary>
    public static float PinchChange(Touch a, Touch b)
    {
        float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        return before - Vector2.Distance(a.Position, b.Position);
    }

    protected override void LateUpdate()
    {
        if (target == null || MainGameplay.paused) return;
        var v = main?.vehicle;
        float wanted = WantedDistance(distance, v?.vehicleSpeed_Km ?? 0f, v?.BrakeInput ?? 0f);
        Orbit(this, target.Transform, wanted);
    }

    /// <summary>Wanted distance by speed in km/h: a little further out as the vehicle goes faster, closer while braking.</summary>
    public static float WantedDistance(float distance, float kmh, float brake)
    {
        if (brake > 0.5f && kmh > 1f) return distance - 0.1f;
        if (kmh < 3f) return distance;
        if (kmh < 10f) return distance + 0.4f;
        if (kmh < 25f) return distance + 0.5f;
        if (kmh < 40f) return distance + 0.52f;
        return distance + 0.53f;
    }

    // Shared with the garage orbit: limits, reset, smoothing and placement.
    internal static void Orbit(CamTouchExt o, Transform target, float wanted) =>
        Orbit(o.Transform, target, wanted, ref o.x, ref o.y, ref o.distance, ref o.dist, ref o.shake, ref o.orbitDamping, ref o.distDamping,
            ref o.init_dist_set, o.yMinLimit, o.yMaxLimit, o.distMinLimit, o.distMaxLimit, o.height_adjustment, o.shakeAmount, o.decreaseFactor, o.last_update_damping);

    internal static void Orbit(Transform cam, Transform target, float wanted, ref float x, ref float y, ref float distance, ref float dist,
        ref float shake, ref float orbitDamping, ref float distDamping, ref bool settled, float yMin, float yMax, float distMin, float distMax,
        float heightAdjustment, float shakeAmount, float decreaseFactor, float startTime)
    {
        y = ClampAngle(y, yMin, yMax);
        var te = target.EulerAngles;
        foreach (var t in InputSystem.Current.Touches)
            if (t.TapCount == 2) { x = 0f; y = te.X + heightAdjustment; break; }
        x = Mathx.Repeat(x, 360f);
        distance = Math.Clamp(distance, distMin, distMax);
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
        if (!settled && Time.time - startTime > 1f)
        {
            orbitDamping = 2f;
            distDamping = 1f;
            settled = true;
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
