using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Paths;

namespace Blinker.Drive.Police;

/// <summary>
/// A police officer on foot: stands, walks a spline path to a point it is sent to, checks there, and falls as a
/// ragdoll when hit. The path's last point is moved to where the officer is sent; the first is where it stands.
/// </summary>
public sealed class Police : Component
{
    /// <summary>The clips: standing, walking, and the check at the vehicle (notebook up, head bowed).</summary>
    public const string IdleClip = "anim_stop", WalkClip = "Take 001", CheckClip = "checking";
    /// <summary>Closer than this to the last point, m, the officer has arrived.</summary>
    public const float ArriveDistance = 0.1f;
    /// <summary>Cross-fade between clips, s.</summary>
    public const float FadeTime = 0.25f;

    public AnimationPlayer? anim;
    public SplinePathMover? path_follow;
    /// <summary>The path's last point: where the officer is sent.</summary>
    public Transform? last_point;
    /// <summary>The figure whose limb bodies form the ragdoll.</summary>
    public SceneObject? policeman;
    /// <summary>The check at the last point has begun.</summary>
    public bool done_once;
    /// <summary>Switched off once the officer has fallen, so the figure's limbs take the car's hits.</summary>
    public Collider? main_collider;

    public bool IsRagdoll { get; private set; }

    /// <summary>On the way back to the path's first point.</summary>
    public bool Leaving { get; private set; }

    protected override void Start()
    {
        // An officer sent off in the frame it was made is already walking.
        if (path_follow is not { IsStarted: true }) anim?.Play(IdleClip);
        SetRagdoll(false);
    }

    /// <summary>Every body under the figure is kinematic while off, physical while on.</summary>
    public void SetRagdoll(bool on)
    {
        IsRagdoll = on;
        if (policeman == null) return;
        foreach (var rb in policeman.GetComponentsInChildren<Rigidbody>(true)) rb.Kind = on ? BodyKind.Dynamic : BodyKind.Kinematic;
        // Unsolved joints cost nothing while the clips pose the limbs.
        foreach (var j in policeman.GetComponentsInChildren<CharacterJoint>(true)) j.Enabled = on;
    }

    /// <summary>Walks from the path's first point to <paramref name="p"/>'s position.</summary>
    public void MoveToVehicle(SceneObject p)
    {
        if (last_point == null || path_follow == null) return;
        last_point.Position = p.Transform.Position;
        done_once = false;
        Leaving = false;
        anim?.CrossFade(WalkClip, FadeTime);
        path_follow.loopType = PathLoopMode.Once;
        path_follow.startPoint = 0;
        path_follow.currentPoint = 1;
        path_follow.StartMove();
    }

    /// <summary>Walks back along the path to its first point.</summary>
    public void WalkAway()
    {
        if (path_follow?.path is not { } path || IsRagdoll) return;
        Leaving = true;
        anim?.CrossFade(WalkClip, FadeTime);
        path_follow.loopType = PathLoopMode.Once;
        path_follow.startPoint = path.PointCount - 1;
        path_follow.currentPoint = path.PointCount - 2;
        path_follow.StartMove();
    }

    /// <summary>Faces the officer towards a point (the driver at the door).</summary>
    public void Face(Vector3 point)
    {
        var d = point - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() > 1e-6f) Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(d));
    }

    /// <summary>Hit by the player's vehicle: the officer falls and walks no more.</summary>
    public void Hit()
    {
        if (IsRagdoll) return;
        if (main_collider != null) main_collider.Enabled = false;
        path_follow?.Stop();
        anim?.Stop();
        SetRagdoll(true);
    }

    protected override void LateUpdate()
    {
        if (done_once || Leaving || IsRagdoll || path_follow == null || last_point == null) return;
        if (Vector3.Distance(path_follow.Transform.Position, last_point.Position) > ArriveDistance) return;
        anim?.CrossFade(CheckClip, FadeTime);
        done_once = true;
    }
}
