/*
 * Checks that a 3D label in the garage keeps facing the camera in the very frame in which the
 * camera turns. A helper component turns the camera during Update, one step is run for each yaw,
 * and the label's rotation is compared with the one opposite to the camera's view direction.
 */
using System.Numerics;
using Blinker.Menu.Garage;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Xunit;

namespace Blinker.Tests.Menu;

public class ShowroomLabelTests
{
    [Fact]
    public void A_showroom_label_turns_to_the_garage_camera_after_the_frames_work_wherever_the_camera_goes()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, Seed = 1 });
        var cam = new SceneObject(Showroom.CameraName).AddComponent<Camera>();
        cam.Transform.Position = new Vector3(5, 3, 7);
        cam.Transform.Rotation = Mathx.Euler(-12f, 215f, 0f);
        var label = new SceneObject("label").AddComponent<Button3D>();
        label.Transform.Position = new Vector3(-9, 4, -13);
        // No frame has run yet, and the label already holds the camera created above.
        Assert.Same(cam, label.cam);

        // The camera moves in the frame's work (as the orbit does); the label follows in that same frame.
        var mover = cam.SceneObject.AddComponent<Mover>();
        foreach (float yaw in new[] { 215f, 90f, 0f })
        {
            mover.yaw = yaw;
            engine.Step(1, 1f / 60f);
            // The label faces against the camera's view direction, not towards its position. Were
            // it turned before the mover's Update, it would still show the previous yaw.
            var expected = Mathx.LookRotation(-cam.Transform.Forward);
            // A quaternion and its negative are the same rotation, hence the absolute value;
            // 0.9999 allows about 1.6 degrees of error.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, label.Transform.Rotation)) > 0.9999f, $"yaw {yaw}");
        }
    }

    private sealed class Mover : Component
    {
        public float yaw;
        protected internal override void Update() => Transform.Rotation = Mathx.Euler(-12f, yaw, 0f);
    }
}
