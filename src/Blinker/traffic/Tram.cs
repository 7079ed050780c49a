using System.Numerics;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Traffic;

/// <summary>
/// A tram that drives its closed track for the whole drive, steering point by point like an AI car, holding
/// 5 m/s, waiting behind obstacles and at red lights.
/// </summary>
public sealed class Tram : Component
{
    /// <summary>Length of the front obstacle ray, m.</summary>
    public const float RayLength = 6f;
    /// <summary>How often the lamps look at the hour, s.</summary>
    public const float LampCheck = 3f;
    /// <summary>Height of the tram's origin over its rails, m: its body clears the road surface by a few centimetres.</summary>
    public const float RailLift = 0.05f;

    public MainGameplay? main;
    /// <summary>The track, driven in order and then from the start again.</summary>
    public Transform[] waypoints = [];
    public int currentWaypoint;
    public float inputSteer, inputTorque;
    /// <summary>Target speed, m/s.</summary>
    public float maxSpeed_toSet = 5f;
    public bool obstacle;
    /// <summary>What the front ray sees, when it sees something.</summary>
    public Collider? obstacleHit;
    public int myLayerMask = ~0;
    public SceneObject? ray_F;
    /// <summary>The tram does not turn.</summary>
    public bool avoidObs;
    public bool go;
    public float lastTime;
    public SemaforPart? semafor;
    public float last_update_init;
    public Rigidbody? rigidbody;
    public SceneObject? far, poz_spate0, poz_spate1;

    protected override void Start()
    {
        main = MainGameplay.FindMain();
        rigidbody ??= GetComponent<Rigidbody>();
        if (rigidbody != null)
        {
            rigidbody.CenterOfMass = new Vector3(0f, 0.1f, 0f);
            // The rails hold the tram's height (see RailLift): resting on the road surface, its box caught on the
            // road mesh's seams and stopped for good.
            rigidbody.UseGravity = false;
            rigidbody.Velocity = Vector3.Zero;
            rigidbody.AngularVelocity = Vector3.Zero;
        }
        Lights(false);
        last_update_init = Time.time;
        go = true;
    }

    public void Lights(bool on)
    {
        far?.SetActive(on);
        poz_spate0?.SetActive(on);
        poz_spate1?.SetActive(on);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag is VolumeTags.SemaforOn or VolumeTags.SemaforOff) semafor = other.GetComponent<SemaforPart>();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag is VolumeTags.SemaforOn or VolumeTags.SemaforOff) semafor = null;
    }

    protected override void LateUpdate()
    {
        if (MainGameplay.paused) return;
        var ray = (ray_F ?? SceneObject).Transform;
        obstacle = false; obstacleHit = null;
        // Rays at both front corners as well as the middle: a car beside the track, its body over the rails, is
        // missed by the middle one and pushed along.
        _halfWidth ??= HalfWidth();
        var right = Mathx.NormalizedOrZero(ray.Right);
        for (int i = -1; i <= 1 && !obstacle; i++)
        {
            obstacle = PhysicsWorld.Current.Raycast(ray.Position + right * (i * _halfWidth.Value), ray.Forward, RayLength, out var hit, i == 0 ? myLayerMask : RoadUsers, ignore: rigidbody)
                && (i == 0 || hit.Collider.GetComponentInParent<BikeRider>() == null);
            if (obstacle) obstacleHit = hit.Collider;
        }
        if (lastTime == 0f) lastTime = Time.time;
        if (Time.time - lastTime > LampCheck)
        {
            Lights(main != null && MainGameplay.IsNightHour(main.sky_hour));
            lastTime = Time.time;
        }
    }

    protected override void FixedUpdate()
    {
        if (!go || MainGameplay.paused || rigidbody == null) return;
        float dt = Time.fixedDeltaTime;
        var v = rigidbody.Velocity;
        // The rails carry the tram the way it points: no sideways slip, or it would drift off its track and
        // circle its waypoints.
        var dir = Mathx.NormalizedOrZero(Vector3.Transform(Vector3.UnitZ, rigidbody.Rotation) * new Vector3(1f, 0f, 1f));
        float speed = MathF.Max(0f, Vector3.Dot(v, dir));
        var along = inputTorque > 0f
            ? dir * MathF.Min(Mathx.Lerp(speed, maxSpeed_toSet, 0.5f * dt), maxSpeed_toSet)
            : Vector3.Lerp(dir * speed, dir * 0.0001f, Math.Clamp(6.5f * dt, 0f, 1f));
        rigidbody.Velocity = along + new Vector3(0f, Math.Clamp((RailHeight() + RailLift - rigidbody.Position.Y) * 5f, -2f, 2f), 0f);
        Navigate();
        if (!avoidObs && Time.time - last_update_init > 1f)
            rigidbody.Rotation = rigidbody.Rotation * Mathx.Euler(new Vector3(0f, inputSteer, 0f));
        if (!obstacle)
            rigidbody.AddRelativeForce(new Vector3(0f, 0f, inputTorque * 8f * 0.1f * maxSpeed_toSet), ForceMode.Acceleration);
    }

    private float? _halfWidth;
    /// <summary>
    /// What the corner rays stop for: cars and the player, never the poles and kerbs beside the rails, nor a rider in
    /// the bike lane alongside, who waits for the tram in turn.
    /// </summary>
    private static readonly int RoadUsers = Layers.Mask(Layers.Exterior, Layers.TrafficCars);

    /// <summary>Half the body's width less a little, so that the corner rays pass along the sides and not through them, m.</summary>
    private float HalfWidth()
    {
        float half = 0f;
        foreach (var box in SceneObject.GetComponentsInChildren<BoxCollider>())
            if (!box.IsTrigger) half = MathF.Max(half, box.Size.X * 0.5f);
        return half > 0.3f ? half - 0.15f : 1f;
    }

    /// <summary>Height of the rails under the tram: along the stretch from the last waypoint to the next, m.</summary>
    private float RailHeight()
    {
        if (waypoints.Length == 0 || rigidbody == null) return rigidbody?.Position.Y ?? 0f;
        int n = waypoints.Length, c = Math.Clamp(currentWaypoint, 0, n - 1);
        var a = waypoints[(c - 1 + n) % n].Position; var b = waypoints[c].Position;
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 1f : Math.Clamp(Vector2.Dot(new Vector2(rigidbody.Position.X - a.X, rigidbody.Position.Z - a.Z), ab) / len2, 0f, 1f);
        return a.Y + (b.Y - a.Y) * t;
    }

    private void Navigate()
    {
        if (waypoints.Length == 0 || rigidbody == null) return;
        if (currentWaypoint >= waypoints.Length) currentWaypoint = 0;
        var pos = rigidbody.Position;
        var target = waypoints[currentWaypoint].Position;
        target.Y = pos.Y;
        var local = Vector3.Transform(target - pos, Quaternion.Inverse(rigidbody.Rotation));
        float dist = local.Length();
        inputSteer = dist > 1e-6f ? local.X / dist * 5f : 0f;
        if (semafor == null) inputTorque = obstacle ? 0f : 1f;
        else if (semafor.isOn)
        {
            inputTorque = 1f;
            semafor = null;
            // Rails sit a little proud of the stop volume's floor; the lift keeps the released tram off it.
            rigidbody.Position = pos + new Vector3(0f, 0.3f, 0f);
        }
        else { inputSteer = 0f; inputTorque = 0f; }

        var flat = waypoints[currentWaypoint].Position - pos;
        float straight = flat.Length();
        flat.Y = 0f;
        if (flat.Length() < 1f || straight < 2f)
        {
            currentWaypoint++;
            if (currentWaypoint >= waypoints.Length)
            {
                rigidbody.Position = waypoints[0].Position;
                currentWaypoint = 0;
            }
        }
    }
}
