using System.CommandLine;
using System.Numerics;
using Blinker.Controls.Cameras;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Replay;

namespace Blinker.Cli.Demos;

/// <summary>
/// The "equipment-demo" verb: the rig vehicle on a plane with its lamps lit, the headlight beam on the road,
/// and a large copy of the left mirror's picture beside it so what is behind can be checked.
/// Options: --screenshot FILE (write a PNG and exit), --night, --high (high beam), --frames N, --width W, --height H.
/// </summary>
public static class EquipmentDemoCommand
{
    public static Command Command()
    {
        var shot = CliOptions.File("--screenshot", "save a PNG and exit");
        var night = CliOptions.Flag("--night", "at night");
        var high = CliOptions.Flag("--high", "the high beam");
        var frames = CliOptions.Frames(30);
        var (width, height) = CliOptions.WindowSize();
        var c = new Command("equipment-demo", "lamps, mirrors and dashboard on a test rig") { shot, night, high, frames, width, height };
        c.SetAction(r => Run(r.GetValue(shot), r.GetValue(night), r.GetValue(high), r.GetValue(frames), r.GetValue(width), r.GetValue(height)));
        return c;
    }

    public static int Run(string? shot, bool night, bool high, int frames, int width, int height)
    {
        using var engine = new GameEngine(new EngineOptions { Headless = false });
        engine.Scenes.Register("EquipmentDemo", _ => Build(night, high));
        engine.Scenes.LoadSceneNow("EquipmentDemo");
        return WindowHost.Run(engine, new WindowOptions { Width = width, Height = height, ScreenshotPath = shot, Frames = frames });
    }

    /// <summary>The demo scene; returns the vehicle.</summary>
    public static Vehicle Build(bool night, bool high)
    {
        RenderSettings.Reset();
        if (night)
        {
            RenderSettings.ClearColor = new Color(0.02f, 0.03f, 0.06f);
            RenderSettings.FogColor = new Color(0.02f, 0.03f, 0.06f);
            RenderSettings.AmbientColor = new Color(0.05f, 0.05f, 0.08f);
            RenderSettings.SunIntensity = 0.03f;
            RenderSettings.FogDensity = 0.01f;
        }
        var ground = new SceneObject("Ground");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = MeshBuilder.Plane(200f, 200f, 20, 20);
        gr.Material = new Material(new Color(0.45f, 0.45f, 0.47f), "ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 0.1f, 200f);

        // Coloured posts ahead (lit by the beam) and behind (seen in the mirror).
        Post(new Vector3(-3f, 0, 12f), Color.Yellow);
        Post(new Vector3(3f, 0, 20f), Color.White);
        Post(new Vector3(-2f, 0, -8f), Color.Red);
        Post(new Vector3(2.5f, 0, -12f), Color.Blue);
        Post(new Vector3(0f, 0, -18f), Color.Green);

        var v = EquipmentRig.Build(Vector3.Zero, gravity: false);
        v.GetComponent<Rigidbody>()!.Kind = BodyKind.Kinematic;

        // A big screen showing the left mirror's picture, to judge it at a glance.
        var screen = new SceneObject("MirrorScreen");
        screen.Transform.Position = new Vector3(4.5f, 2.2f, 3f);
        screen.Transform.Rotation = Mathx.Euler(0, 200f, 0);
        var sr = screen.AddComponent<MeshRenderer>();
        sr.Mesh = MeshBuilder.Quad(3.2f, 1.6f);
        sr.Material = new Material(Color.White, "mirror screen") { Texture = v.mirrors[0].interior, Unlit = true, DoubleSided = true };

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        camObj.Transform.Rotation = Mathx.Euler(0, 30f, 0);
        var ctl = camObj.AddComponent<CameraController>();
        var director = camObj.AddComponent<Director>();
        director.vehicle = v;
        director.high = high;
        return v;
    }

    // Scene objects wake when the scene activates: the wiring waits for then.
    private sealed class Director : Component
    {
        public Vehicle? vehicle;
        public bool high;

        protected override void Start()
        {
            var ctl = GetComponent<CameraController>()!;
            ctl.veh_cameras = vehicle!.GetComponent<VehicleCameras>();
            ctl.veh_cameras!.viewDistance = 9f;
            ctl.veh_cameras.viewHeight = 18f;
            ctl.UpdateTargets();
            StartRoutine(Lamps());
        }

        private System.Collections.IEnumerator Lamps()
        {
            yield return null;
            var v = vehicle!;
            v.Headlights(1);
            if (high) v.Headlights(2);
            v.StopLights(true);
            v.TurnSignals(-1);
            v.SwitchMirrors(true);
        }
    }

    private static void Post(Vector3 at, Color c)
    {
        var o = new SceneObject("Post");
        o.Transform.Position = at + new Vector3(0, 1f, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(new Vector3(0.6f, 2f, 0.6f));
        r.Material = new Material(c, "post");
    }
}
