using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Paths;
using Blinker.Platform.Pool;

namespace Blinker.Traffic;

/// <summary>
/// A pedestrian walking its footpath on the spline path mover: stands still while something is in front of it,
/// falls as a ragdoll when the player's vehicle hits it, and goes back to the pool when the player is far away.
/// </summary>
public sealed class AI_Human : Component
{
    public const string WalkClip = "walk";
    /// <summary>Length of the front ray, m.</summary>
    public const float RayLength = 6f;
    /// <summary>Seconds between two distance checks.</summary>
    public const float CheckInterval = 3f;

    public AnimationPlayer? anim;
    /// <summary>The figure whose limb bodies form the ragdoll.</summary>
    public SceneObject? human;
    public AI_Pedestrians? traffic_script;
    public SplinePathMover? path_script;
    public Transform? player;
    public bool obstacle;
    public SceneObject? ray_F;
    /// <summary>What stops a walker: cars, the player, bicycles. Other walkers are passed, or two would face each other for good.</summary>
    public int myLayerMask = Layers.Mask(Layers.Default, Layers.Exterior, Layers.Bikes);
    public bool moving = true;
    public Collider? main_collider;
    public bool go;
    public float lastTime;
    public float despawn_distance = 200f;

    /// <summary>The ragdoll is on: the figure has fallen.</summary>
    public bool IsRagdoll { get; private set; }

    protected override void Awake() => SetRagdoll(false);

    /// <summary>
    /// Starts walking the footpath towards point index from the point before it (for index 0, from the last point,
    /// where the spawner placed it): loops on a closed path, walks back and forth on an open one.
    /// </summary>
    public void Initiate(AI_Pedestrians? spawner, SplinePath? path, int index, bool loop, Transform? player)
    {
        traffic_script = spawner;
        this.player = player;
        if (main_collider != null) main_collider.Enabled = true;
        SetRagdoll(false);
        if (path_script != null)
        {
            path_script.SetPath(path);
            // Index 0 is the spawner's wrap: the walker was placed, clear of others, at the last point. Starting it
            // at point 0 instead put it on top of whoever the same pass had just placed there, walking in step.
            int last = (path?.PointCount ?? 0) - 1;
            bool fromLast = index == 0 && last >= 1;
            path_script.startPoint = fromLast ? last : index == 0 ? 0 : index - 1;
            // An open footpath has no segment from its end back to its start: that walker turns back along it.
            path_script.currentPoint = fromLast && !loop ? last - 1 : index;
            path_script.loopType = loop ? PathLoopMode.Loop : PathLoopMode.PingPong;
            path_script.StartMove();
        }
        anim?.Play(WalkClip);
        moving = true;
        _sight = default;
        lastTime = 0f;
        go = true;
    }

    /// <summary>Every body under the figure is kinematic exactly while the ragdoll is off.</summary>
    public void SetRagdoll(bool on)
    {
        IsRagdoll = on;
        if (human == null) return;
        if (!on) ResetPose();
        foreach (var rb in human.GetComponentsInChildren<Rigidbody>(true)) rb.Kind = on ? BodyKind.Dynamic : BodyKind.Kinematic;
        // Joints hold only a falling figure together; a walking one's limbs follow the gait, and unsolved joints cost nothing.
        foreach (var j in human.GetComponentsInChildren<CharacterJoint>(true)) j.Enabled = on;
    }

    protected override void LateUpdate()
    {
        if (MainGameplay.paused || !go || player == null) return;
        CheckInFront();
        if (obstacle && moving)
        {
            path_script?.Pause();
            anim?.Stop();
            moving = false;
        }
        else if (!obstacle && !moving)
        {
            path_script?.Resume();
            anim?.Play(WalkClip);
            moving = true;
        }
        if (Time.time - lastTime > CheckInterval)
        {
            lastTime = Time.time;
            if (player.SceneObject.IsDestroyed || System.Numerics.Vector3.Distance(player.Position, Transform.Position) > despawn_distance) KillMe();
        }
    }

    /// <summary>Casts the front rays; sets <see cref="obstacle"/>.</summary>
    public void CheckInFront() =>
        obstacle = _sight.Blocked(Transform, (ray_F ?? SceneObject).Transform, (main_collider as CapsuleCollider)?.Radius ?? 0.3f, RayLength, myLayerMask);

    private FrontRays _sight;

    /// <summary>Hit by the player's vehicle: the figure falls and walks no more.</summary>
    public void Hit()
    {
        if (main_collider != null) main_collider.Enabled = false;
        SetRagdoll(true);
        path_script?.Stop();
        anim?.Stop();
    }

    public void KillMe()
    {
        anim?.Stop();
        path_script?.Stop();
        go = false;
        traffic_script?.DecreaseCars();
        traffic_script = null;
        var pool = ObjectPool.Find(AI_Pedestrians.Pool);
        if (pool != null) pool.GiveBack(SceneObject);
        else SceneObject.SetActive(false);
    }

    // A fallen figure's limbs lie where they fell; a reused one stands up again in its rest pose.
    private readonly Dictionary<Transform, (System.Numerics.Vector3 p, System.Numerics.Quaternion r)> _rest = new();

    private void ResetPose()
    {
        if (human == null) return;
        if (_rest.Count == 0)
        {
            foreach (var t in human.Transform.Children) _rest[t] = (t.LocalPosition, t.LocalRotation);
            _rest[human.Transform] = (human.Transform.LocalPosition, human.Transform.LocalRotation);
            return;
        }
        foreach (var (t, pose) in _rest) { t.LocalPosition = pose.p; t.LocalRotation = pose.r; }
    }

    protected override void OnCloned(Component original) => _rest.Clear();
}
