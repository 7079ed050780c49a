/*
 * Covers copying a template with SceneObject.Instantiate and the rotation convention of
 * transforms. The copy test builds a car under the Templates scene, with a Holder whose fields
 * point inside the car, outside it, to a list and to a mesh, then makes two copies and checks
 * where each reference leads. The transform test needs no template and checks yaw, parenting and
 * Euler conversion by numbers.
 */
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Tests.Engine;

public class CloneTests
{
    private sealed class Holder : Component
    {
        public SceneObject? wheel;
        public Transform? far;
        public List<SceneObject> lamps = new();
        public Mesh? mesh;
        public int awakeCount;
        protected internal override void Awake() => awakeCount++;
    }

    [Fact]
    public void A_copy_points_into_itself_shares_meshes_and_copies_lists()
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var outside = new SceneObject("outside");
        SceneObject template;
        // Objects created inside this scope belong to the Templates scene, where Awake is held
        // back; the count of 0 below depends on it. The object named outside is made before the
        // scope and is not part of the car's hierarchy.
        using (engine.Scenes.BuildInto(engine.Scenes.Templates))
        {
            template = new SceneObject("car");
            var wheel = new SceneObject("wheel", template.Transform);
            wheel.Transform.LocalPosition = new Vector3(0.8f, 0.3f, 1.2f);
            var h = template.AddComponent<Holder>();
            h.wheel = wheel;
            h.far = outside.Transform;
            h.lamps.Add(wheel);
            h.mesh = new Mesh { Name = "body" };
        }
        Assert.Equal(0, template.GetComponent<Holder>()!.awakeCount);

        var a = SceneObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var b = SceneObject.Instantiate(template);
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;
        Assert.Equal(1, ha.awakeCount);
        Assert.Same(a.Transform.Find("wheel")!.SceneObject, ha.wheel);
        // The list entry must be the copy's own wheel, so references inside a list are redirected
        // just like plain fields.
        Assert.Same(ha.wheel, ha.lamps[0]);
        Assert.NotSame(ha.lamps, hb.lamps);
        Assert.Same(outside.Transform, ha.far);
        Assert.Same(template.GetComponent<Holder>()!.mesh, ha.mesh);
        // The wheel keeps its local offset under the moved root: 10 + 0.8 = 10.8 on X.
        Assert.Equal(new Vector3(10.8f, 0.3f, 1.2f), ha.wheel!.Transform.Position);
        Assert.True(a.IsLive);
        Assert.False(template.IsLive);
    }

    [Fact]
    public void Transforms_compose_in_the_left_handed_convention()
    {
        using var engine = new GameEngine();
        var car = new SceneObject("car");
        car.Transform.Rotation = Mathx.Euler(0, 90, 0);
        // A positive yaw turns right: forward becomes +X.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), car.Transform.Forward) < 1e-5f);
        var mirror = new SceneObject("mirror", car.Transform);
        mirror.Transform.LocalPosition = new Vector3(-1, 1, 0); // left of the driver
        // With a yaw of 90 degrees local +X points to world -Z, so the local offset (-1, 1, 0)
        // lands at (0, 1, 1).
        Assert.True(Vector3.Distance(new Vector3(0, 1, 1), mirror.Transform.Position) < 1e-5f);
        Assert.Equal(90f, car.Transform.EulerAngles.Y, 3);
        // Different Euler triples can describe one rotation, so the round trip is compared by the
        // angle between rotations, not by components.
        var e = Mathx.ToEuler(Mathx.Euler(20, 200, 10));
        Assert.True(Mathx.Angle(Mathx.Euler(e), Mathx.Euler(20, 200, 10)) < 0.01f);
    }
}
