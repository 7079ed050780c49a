using System.Numerics;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;
using Blinker.State;

namespace Blinker.Replay;

/// <summary>
/// The instructor's recorded demonstration of the lesson, driven beside the player as a translucent copy of the
/// player's car: the vehicle's meshes shared, one see-through material, no collider, posed from the recording on the
/// drive's own clock so the two set off together.
/// </summary>
public sealed class Ghost : Component
{
    /// <summary>Profile key: 1 shows the demonstration's ghost in lessons that have one, 0 hides it.</summary>
    public const string PrefKey = "replay_ghost";
    public static readonly Color Tint = new(0.55f, 0.85f, 1f, 0.35f);

    public DriveRecording? Recording;
    /// <summary>Game time the demonstration's clock starts from.</summary>
    public float StartTime;

    public static bool Wanted => PrefStore.Current.GetInt(PrefKey, 1) == 1;

    /// <summary>Starts the ghost of this lesson when there is a demonstration to follow (from the profile unless given).</summary>
    public static Ghost? Attach(MainGameplay main, DriveRecording? demonstration = null)
    {
        if (Level.freeride == 1 || Level.multiplayer == 1 || main.vehicle == null) return null;
        bool fromProfile = demonstration == null;
        if (demonstration == null)
        {
            var recorder = DriveRecorder.Of(main)?.Recording;
            demonstration = recorder != null ? ReplayStore.Ghost(recorder.Info.Level) : null;
        }
        if (demonstration == null || demonstration.SampleCount == 0) return null;
        var o = new SceneObject("Ghost");
        Copy(main.vehicle.Transform, o.Transform, new Material(Tint, "ghost") { Transparent = true, Unlit = false });
        var g = o.AddComponent<Ghost>();
        g.Recording = demonstration;
        g.StartTime = Time.time;
        g.LateUpdate();
        // Hidden, it stays ready for the pause panel's switch.
        if (fromProfile && !Wanted) o.SetActive(false);
        return g;
    }

    /// <summary>Hides or shows the ghost, and keeps the choice in the profile.</summary>
    public static void Show(bool on)
    {
        PrefStore.Current.SetInt(PrefKey, on ? 1 : 0);
        foreach (var g in SceneObject.FindObjectsOfType<Ghost>(includeInactive: true)) g.SceneObject.SetActive(on);
    }

    // Each drawn part of the vehicle, placed as it sits on the vehicle, drawing the same mesh in the ghost's material.
    private static void Copy(Transform vehicle, Transform ghost, Material material)
    {
        var inv = Matrix4x4.Invert(vehicle.LocalToWorldMatrix, out var m) ? m : Matrix4x4.Identity;
        foreach (var r in vehicle.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh == null || r.Material is { Transparent: true }) continue;
            var part = new SceneObject(r.SceneObject.Name, ghost);
            var local = r.Transform.LocalToWorldMatrix * inv;
            if (Matrix4x4.Decompose(local, out var scale, out var rot, out var pos))
            {
                part.Transform.LocalPosition = pos;
                part.Transform.LocalRotation = rot;
                part.Transform.LocalScale = scale;
            }
            var copy = part.AddComponent<MeshRenderer>();
            copy.Mesh = r.Mesh;
            copy.Material = material;
            copy.CastShadows = false;
        }
    }

    protected override void LateUpdate()
    {
        if (Recording == null) return;
        float t = Time.time - StartTime;
        var (a, b, k) = Recording.PlayerAt(t);
        Transform.SetPositionAndRotation(Vector3.Lerp(a.Position, b.Position, k), Quaternion.Slerp(a.Rotation, b.Rotation, k));
    }
}
