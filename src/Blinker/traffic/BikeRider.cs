using System.Numerics;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Pool;

namespace Blinker.Traffic;

/// <summary>
/// A cyclist riding its bike lane like a slow AI car that obeys only traffic lights and what is in front of it:
/// lamps at night, standing at a stop, falling off as a ragdoll when the player's vehicle hits it.
/// </summary>
public sealed class BikeRider : Component
{
    public const string RideClip = "Bicycle_Driving", StandClip = "Bicylce_Standing";
    /// <summary>Length of the front ray, m.</summary>
    public const float RayLength = 6f;
    /// <summary>Below this speed the rider puts a foot down, m/s.</summary>
    public const float StandSpeed = 2f;
    /// <summary>Wheels are spun only this close to the player, m.</summary>
    public const float WheelSpinDistance = 40f;
    /// <summary>Height of the bicycle's origin over its lane, m: it rides the lane's height, as a tram its rails.</summary>
    public const float RideLift = 0.02f;

    public AI_BikeTraffic? trafficScript;
    public int anim_state;
    public AnimationPlayer? anim;
    public SceneObject? rider, rider_ragdoll;
    public SceneObject? wheel_f, wheel_r;
    public Transform?[] waypoints = [];
    public int currentWaypoint;
    public float inputSteer, inputTorque;
    /// <summary>Target speed, m/s.</summary>
    public float maxSpeed_toSet = 4f;
    public bool obstacle;
    public int myLayerMask = Layers.Mask(Layers.Default, Layers.Exterior, Layers.Bikes, Layers.Pedestrians, Layers.CrossingPedestrian);
    public SceneObject? ray_F;
    public bool avoidObs;
    public bool crashed;
    public bool go;
    public float lastTime;
    public SemaforPart? semafor;
    public int despawn_distance = 250;
    public bool closed;
    public Transform? player;
    public bool lights_on;
    public float last_update_light;
    public Rigidbody? rigidbody;
    public SceneObject? light_front, light_rear;

    /// <summary>The fallen rider left in the scene by the last hit, if any.</summary>
    public SceneObject? FallenRider { get; private set; }

    private RigidbodyConstraints _riding;

    protected override void Awake()
    {
        rigidbody ??= GetComponent<Rigidbody>();
        _riding = rigidbody?.Constraints ?? RigidbodyConstraints.None;
    }

    public void Initiate(AI_BikeTraffic? spawner, bool loop, Transform?[] points, int index, Transform? player)
    {
        anim?.Play(RideClip);
        anim_state = 0;
        _sight = default;
        SetRagdoll(false);
        if (rigidbody != null)
        {
            rigidbody.Constraints = _riding;
            rigidbody.Velocity = Vector3.Zero;
            rigidbody.AngularVelocity = Vector3.Zero;
        }
        trafficScript = spawner;
        waypoints = points;
        currentWaypoint = index;
        closed = loop;
        this.player = player;
        despawn_distance = 250;
        crashed = false;
        semafor = null;
        lastTime = 0f;
        go = true;
    }

    /// <summary>On: the rider falls off as a ragdoll left free in the scene and the bicycle is let go.</summary>
    public void SetRagdoll(bool on)
    {
        if (on && rider_ragdoll != null && rider != null)
        {
            // A copy falls, so the pooled bicycle keeps its own for the next ride.
            var fallen = SceneObject.Instantiate(rider_ragdoll, rider_ragdoll.Transform.Position, rider_ragdoll.Transform.Rotation);
            fallen.Name = "fallen_rider";
            // Riding traffic floats clear of the road mesh; what falls must land on it.
            SetLayer(fallen.Transform, Layers.Default);
            SetLayer(Transform, Layers.Default);
            fallen.SetActive(true);
            var v = rigidbody?.Velocity ?? Vector3.Zero;
            foreach (var rb in fallen.GetComponentsInChildren<Rigidbody>(true)) { rb.Kind = BodyKind.Dynamic; rb.Velocity = v; }
            FallenRider = fallen;
            if (rigidbody != null) { rigidbody.Constraints = RigidbodyConstraints.None; rigidbody.UseGravity = true; }
        }
        else if (!on && rigidbody != null)
        {
            rigidbody.UseGravity = false;
            if (SceneObject.Layer != Layers.Bikes) SetLayer(Transform, Layers.Bikes);
        }
        rider?.SetActive(!on);
        rider_ragdoll?.SetActive(false);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag is VolumeTags.SemaforOn or VolumeTags.SemaforOff) semafor = other.GetComponent<SemaforPart>();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag is VolumeTags.SemaforOn or VolumeTags.SemaforOff) semafor = null;
    }

    protected override void FixedUpdate()
    {
        if (!go || MainGameplay.paused || rigidbody == null) return;
        float dt = Time.fixedDeltaTime;
        float speed = rigidbody.Velocity.Length();
        if (!crashed)
        {
            var dir = Mathx.NormalizedOrZero(Vector3.Transform(Vector3.UnitZ, rigidbody.Rotation) * new Vector3(1f, 0f, 1f));
            var v = inputTorque > 0f
                ? dir * Mathx.Lerp(speed, maxSpeed_toSet, 0.5f * dt)
                : Vector3.Lerp(rigidbody.Velocity with { Y = 0f }, dir * 0.0001f, Math.Clamp(6.5f * dt, 0f, 1f));
            // Held to the lane's height: a free box on the road's seams would catch and stop.
            rigidbody.Velocity = v + new Vector3(0f, Math.Clamp((LaneHeight() + RideLift - rigidbody.Position.Y) * 5f, -2f, 2f), 0f);
            NavigateTowardsWaypoint();
            if (!avoidObs) rigidbody.Rotation = rigidbody.Rotation * Mathx.Euler(0f, inputSteer, 0f);
            if (!obstacle) rigidbody.AddRelativeForce(new Vector3(0f, 0f, inputTorque * 8f * 0.1f * maxSpeed_toSet), ForceMode.Acceleration);
            float set = v.Length();
            if (set <= StandSpeed && anim_state == 0) { anim?.CrossFade(StandClip, 0.3f); anim_state = 1; }
            else if (set > StandSpeed && anim_state == 1) { anim?.CrossFade(RideClip, 0.3f); anim_state = 0; }
            speed = set;
        }
        if (player != null && Vector3.Distance(player.Position, Transform.Position) < WheelSpinDistance)
        {
            wheel_f?.Transform.Rotate(new Vector3(4.5f * speed, 0f, 0f));
            wheel_r?.Transform.Rotate(new Vector3(-4.5f * speed, 0f, 0f));
        }
    }

    /// <summary>Steers towards the current lane point, stops at red lights and behind obstacles, advances at each point.</summary>
    public void NavigateTowardsWaypoint()
    {
        if (rigidbody == null || waypoints.Length == 0) return;
        if (currentWaypoint >= waypoints.Length) currentWaypoint = 0;
        var target = waypoints[currentWaypoint];
        if (target == null) { Advance(); return; }
        var pos = rigidbody.Position;
        var to = target.Position with { Y = pos.Y };
        var local = Vector3.Transform(to - pos, Quaternion.Inverse(rigidbody.Rotation));
        float dist = local.Length();
        inputSteer = dist > 1e-6f ? local.X / dist * 5f : 0f;
        if (semafor != null)
        {
            if (semafor.isOn) { inputTorque = 1f; semafor = null; }
            else { inputSteer = 0f; inputTorque = 0f; }
        }
        else inputTorque = obstacle ? 0f : 1f;
        var flat = target.Position - pos;
        float straight = flat.Length();
        flat.Y = 0f;
        if (flat.Length() < 1f || straight < 2f) Advance();
    }

    private void Advance()
    {
        currentWaypoint++;
        if (currentWaypoint < waypoints.Length) return;
        if (closed) currentWaypoint = 0;
        else KillMe();
    }

    /// <summary>Casts the front rays; sets <see cref="obstacle"/>.</summary>
    public void CheckInFront() => obstacle = _sight.Blocked(Transform, (ray_F ?? SceneObject).Transform, 0f, RayLength, myLayerMask, rigidbody);

    private FrontRays _sight;

    protected override void LateUpdate()
    {
        if (MainGameplay.paused || !go) return;
        CheckInFront();
        if (player == null) return;
        if (lastTime == 0f) lastTime = Time.time;
        if (lights_on)
        {
            if (light_front is { ActiveSelf: false }) light_front.SetActive(true);
            float c = Time.time - last_update_light;
            light_rear?.SetActive(c > 0.35f);
            if (c >= 0.75f) last_update_light = Time.time;
        }
        if (Time.time - lastTime > 3f)
        {
            lastTime = Time.time;
            if (player.SceneObject.IsDestroyed || Vector3.Distance(player.Position, Transform.Position) > despawn_distance) { KillMe(); return; }
            var main = trafficScript?.main;
            bool night = main != null && MainGameplay.IsNightHour(main.sky_hour);
            // By day the lamps go dark again (left open by the rules; a lit lamp at noon looks broken).
            if (lights_on && !night) { light_front?.SetActive(false); light_rear?.SetActive(false); }
            lights_on = night;
        }
    }

    /// <summary>Hit by the player's vehicle: the rider falls and the bicycle rides no more.</summary>
    public void Hit()
    {
        if (crashed) return;
        SetRagdoll(true);
        crashed = true;
        anim?.Stop();
    }

    public void KillMe()
    {
        if (rigidbody != null) { rigidbody.Velocity = Vector3.Zero; rigidbody.AngularVelocity = Vector3.Zero; }
        semafor = null;
        trafficScript?.DecreaseBikes();
        trafficScript = null;
        go = false;
        var pool = ObjectPool.Find(AI_BikeTraffic.Pool);
        if (pool != null) pool.GiveBack(SceneObject);
        else SceneObject.SetActive(false);
    }

    /// <summary>Height of the lane under the bicycle, between the last point and the next, m.</summary>
    private float LaneHeight()
    {
        if (rigidbody == null || waypoints.Length == 0) return rigidbody?.Position.Y ?? 0f;
        int n = waypoints.Length, c = Math.Clamp(currentWaypoint, 0, n - 1);
        var b = waypoints[c]?.Position ?? rigidbody.Position;
        var a = waypoints[(c - 1 + n) % n]?.Position ?? b;
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 1f : Math.Clamp(Vector2.Dot(new Vector2(rigidbody.Position.X - a.X, rigidbody.Position.Z - a.Z), ab) / len2, 0f, 1f);
        return a.Y + (b.Y - a.Y) * t;
    }
}
