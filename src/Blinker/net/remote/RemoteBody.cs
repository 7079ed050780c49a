using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Net.Remote;

/// <summary>How a remote vehicle or trailer is read and placed: through its kinematic body when it has one, so the
/// physics world sees the move, else through its transform.</summary>
internal static class RemoteBody
{
    public static Quaternion Rotation(Rigidbody? body, Transform transform) => body?.Rotation ?? transform.Rotation;

    public static void Place(Rigidbody? body, Transform transform, Vector3 position, Quaternion rotation)
    {
        if (body != null)
        {
            body.Position = position;
            body.Rotation = rotation;
        }
        else
        {
            transform.Position = position;
            transform.Rotation = rotation;
        }
    }
}
