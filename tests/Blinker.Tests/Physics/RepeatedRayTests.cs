using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Tests.Physics;

/// <summary>
/// The same ray cast again before the next step (every AI road user's front rays in a frame without one) answers
/// from memory; each of these changes in between must still show in the second answer.
/// </summary>
public class RepeatedRayTests
{
    private static readonly Vector3 From = new(0, 1, -5), Ahead = Vector3.UnitZ;

    public static TheoryData<string> Changes => new() { "moved away", "moved in", "layer", "disabled", "destroyed", "far walker moved", "step" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_ray_cast_again_sees_what_changed_since(string change)
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var box = f.Box("box", new Vector3(0, 1, 0), Vector3.One, mass: 10f, kind: BodyKind.Kinematic);
        var other = f.Box("other", new Vector3(30, 1, 0), Vector3.One, mass: 10f, kind: BodyKind.Kinematic);
        var walker = f.StaticBox("walker", new Vector3(200, 1, 0), Vector3.One);
        f.Steps(1);
        Assert.True(f.World.Raycast(From, Ahead, 10f, out var first, layerMask: 1));
        Assert.Same(box.SceneObject, first.Collider.SceneObject);

        bool expectHit = true;
        var expected = box.SceneObject;
        switch (change)
        {
            case "moved away": box.Position = new Vector3(5, 1, 0); expectHit = false; break;
            case "moved in": other.Position = new Vector3(0, 1, -2); expected = other.SceneObject; break;
            case "layer": box.SceneObject.Layer = 3; expectHit = false; break;
            case "disabled": box.SceneObject.SetActive(false); expectHit = false; break;
            case "destroyed": SceneObject.DestroyImmediate(box.SceneObject); expectHit = false; break;
            // A body that moves elsewhere leaves the remembered answer as it was.
            case "far walker moved": walker.Transform.Position = new Vector3(201, 1, 0); f.World.Raycast(new Vector3(201, 5, 0), -Vector3.UnitY, 10f, out _); break;
            case "step": box.Transform.Position = new Vector3(0, 1, 3); f.Steps(1); break;
        }
        bool hit = f.World.Raycast(From, Ahead, 10f, out var second, layerMask: 1);
        Assert.Equal(expectHit, hit);
        if (!hit) return;
        Assert.Same(expected, second.Collider.SceneObject);
        float distance = change switch { "moved in" => 2.5f, "step" => 7.5f, _ => 4.5f };
        Assert.Equal(distance, second.Distance, 0.01f);
    }
}
