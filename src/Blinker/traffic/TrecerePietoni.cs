using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Paths;

namespace Blinker;

/// <summary>
/// A pedestrian crossing with one pedestrian walking across on a loop. Every frame it re-tags its volumes by
/// where the pedestrian is, so AI cars wait and the player is judged while the pedestrian is on the road.
/// </summary>
public sealed class TrecerePietoni : Component
{
    public const string TagCrossing = "trecere_pietoni";
    public const string TagTrafficStop = "traffic_stop_trecere";
    /// <summary>Layer of a crossing's pedestrian.</summary>
    public const int PedestrianLayer = 25;

    public AnimationPlayer? anim;
    public SceneObject? human;
    public SplinePathMover? path_script;
    public BoxCollider? trigger_masini;
    public BoxCollider? trigger_om;
    public BoxCollider? traffic_stop_0, traffic_stop_1;
    public Collider? main_human_collider;

    protected override void Start()
    {
        SetRagdoll(false);
        if (trigger_masini != null) trigger_masini.SceneObject.Tag = SceneObject.Untagged;
        anim?.Play();
        if (path_script is { IsStarted: false }) path_script.StartMove();
    }

    protected override void LateUpdate()
    {
        if (human == null || human.IsDestroyed) return;
        var p = human.Transform.Position;
        if (trigger_om != null) trigger_om.SceneObject.Tag = Contains(trigger_masini, p) ? TagCrossing : SceneObject.Untagged;
        if (traffic_stop_0 != null) traffic_stop_0.SceneObject.Tag = Contains(traffic_stop_0, p) ? TagTrafficStop : SceneObject.Untagged;
        if (traffic_stop_1 != null) traffic_stop_1.SceneObject.Tag = Contains(traffic_stop_1, p) ? TagTrafficStop : SceneObject.Untagged;
    }

    /// <summary>The player's vehicle hit the pedestrian: it falls and stops walking.</summary>
    public void Hit()
    {
        if (main_human_collider != null) main_human_collider.Enabled = false;
        SetRagdoll(true);
        path_script?.Pause();
        anim?.Stop();
    }

    /// <summary>Every body under the pedestrian is kinematic exactly when the ragdoll is off.</summary>
    public void SetRagdoll(bool on)
    {
        if (human == null) return;
        foreach (var rb in human.GetComponentsInChildren<Rigidbody>(true))
            rb.Kind = on ? BodyKind.Dynamic : BodyKind.Kinematic;
    }

    /// <summary>Whether the world-axis box around the collider holds p.</summary>
    public static bool Contains(BoxCollider? c, Vector3 p)
    {
        if (c == null) return false;
        var m = c.Transform.LocalToWorldMatrix;
        var h = c.Size * 0.5f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = c.Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;
    }
}
