using System.Collections;
using System.Numerics;
using Blinker.Content.Vehicles;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Drive.Police;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Resources;

namespace Blinker.Cli.Demos;

/// <summary>
/// What the drive verb plays out before a picture: a crash into a wall (with a trailer when the vehicle can tow),
/// and a red light run that brings the police to the driver's door.
/// </summary>
public static class PictureScenes
{
    /// <summary>Speed the vehicle hits the wall at, km/h.</summary>
    public const float CrashSpeed = 60f;

    /// <summary>A wall ahead, hit at <see cref="CrashSpeed"/>; a truck tows a trailer into it.</summary>
    public static IEnumerator Crash(MainGameplay main)
    {
        var v = main.vehicle;
        if (v?.rigidbody is not { } body) yield break;
        var t = v.Transform;
        if (v.category == 2 && v.trailer == null
            && ResourceStore.Current.Instantiate(VehiclePrefabs.TrailerPrefab, t.Position - t.Forward * 1.5f + new Vector3(0, 1.2f, 0), t.Rotation)?.GetComponent<Trailer>() is { } trailer)
        {
            v.trailer = trailer;
            v.AttachTrailer();
            yield return new WaitSeconds(2.5f);
        }
        var wall = new SceneObject("picture_wall");
        wall.Transform.Position = t.Position + t.Forward * 14f + new Vector3(0, 1f, 0);
        wall.Transform.Rotation = t.Rotation;
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 2f, 1f);
        int before = v.damage;
        for (float s = 0f; s < 3f && v.damage == before; s += Time.deltaTime)
        {
            body.Velocity = t.Forward * (CrashSpeed / 3.6f);
            yield return null;
        }
        body.Velocity = Vector3.Zero;
        yield return new WaitSeconds(0.5f);
        SceneObject.Destroy(wall);
    }

    /// <summary>Runs a red light where the vehicle stands and waits, hurried on, until the officer is at the door.</summary>
    public static IEnumerator Police(MainGameplay main)
    {
        if (main.police is not { } duty || main.vehicle is not { } v) yield break;
        var stop = new SceneObject("picture_stop") { Tag = VolumeTags.SemaforOff, Layer = Layers.Volumes };
        stop.Transform.Position = v.Transform.Position;
        var c = stop.AddComponent<BoxCollider>();
        c.Size = new Vector3(12f, 4f, 14f);
        c.IsTrigger = true;
        // Volumes are tested in the physics steps: give each move a few of them.
        yield return new WaitSeconds(0.2f);
        stop.Transform.Position += new Vector3(0, 300f, 0);
        yield return new WaitSeconds(0.2f);
        Time.timeScale = 4f;
        yield return new WaitUntil(() => duty.State is PoliceCheck.Phase.Checking or PoliceCheck.Phase.Watching);
        Time.timeScale = 1f;
        SceneObject.Destroy(stop);
        // The message up, then the scene held still for the picture.
        yield return new WaitSeconds(1.5f);
        Time.timeScale = 0f;
    }
}
