/*
 * Puts together a vehicle's object tree in code from boxes and cylinders, without loading a model.
 * Build makes the root with its rigidbody and collider, hangs the named groups under it, then adds
 * the Vehicle component, hands it the mirror cameras and sounds, and ends with FindParts. Child
 * creates and places an object, Part gives one a mesh, and Lamp gives a Part its lit and unlit
 * materials, so each helper rests on the one before. The class keeps no state, so each call to
 * Build yields a separate vehicle.
 */
using System.Numerics;
using Blinker.Controls.Cameras;
using Blinker.Platform.Deform;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Particles;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Drive.Equipment;

/// <summary>
/// A plain box vehicle built to the model contract's child names (Body, Interior, Driver, Wheels, Lights,
/// Mirrors, Cameras, Exhaust, Wipers, plates), with every piece of equipment wired: for the demo verb and
/// for checking the equipment and cameras without the real models.
/// </summary>
public static class EquipmentRig
{
    /// <summary>
    /// Category 0 gives a 1300 kg car; any other value gives a 9000 kg truck with its own horn and
    /// an air hiss, and only 2 also gets the trailer coupling. The body measures the same for all
    /// of them. The mirror size is the width of a side mirror's picture and half of it is the
    /// height: 256 gives 256 by 128, while 1 would give a height of 0.
    /// </summary>
    public static Vehicle Build(Vector3 at, int category = 0, bool gravity = true, int mirrorSize = 256)
    {
        var root = new SceneObject(category == 0 ? "RigCar" : "RigTruck");
        root.Transform.Position = at;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = category == 0 ? 1300f : 9000f;
        body.UseGravity = gravity;
        var box = root.AddComponent<BoxCollider>();
        // With the centre at 0.85, the box spans heights 0.2 to 1.5 above the root, so its
        // underside stays clear of the wheels' lowest point at 0.
        box.Size = new Vector3(1.8f, 1.3f, 4.2f);
        box.Center = new Vector3(0, 0.85f, 0);

        var paint = new Material(new Color(0.75f, 0.1f, 0.1f), "rig paint");
        var dark = new Material(new Color(0.1f, 0.1f, 0.11f), "rig trim");
        var bodyObj = Child(root, "Body", Vector3.Zero);
        bodyObj.Layer = Layers.Exterior;
        var shell = Part(bodyObj, "Shell", MeshBuilder.Box(new Vector3(1.8f, 0.7f, 4.2f)), paint, new Vector3(0, 0.65f, 0));
        shell.Layer = Layers.Exterior;
        shell.AddComponent<Platform.Deform.MeshDeformer>();
        Part(bodyObj, "Cabin", MeshBuilder.Box(new Vector3(1.6f, 0.6f, 2.2f)), new Material(new Color(0.15f, 0.18f, 0.22f), "rig glass"), new Vector3(0, 1.3f, -0.3f)).Layer = Layers.Exterior;

        var interior = Child(root, "Interior", Vector3.Zero);
        // The layer is set on the group and again on the wheel; the mirror cameras leave out
        // objects by this layer.
        interior.Layer = Layers.Interior;
        var wheel = Part(interior, "SteeringWheel", MeshBuilder.Cylinder(0.18f, 0.03f, 16), dark, new Vector3(-0.4f, 1.05f, 0.3f));
        wheel.Layer = Layers.Interior;

        var driver = Child(root, "Driver", new Vector3(-0.4f, 0.9f, -0.1f));
        Part(driver, "Figure", MeshBuilder.Box(new Vector3(0.4f, 0.6f, 0.3f)), dark, new Vector3(0, 0.3f, 0));
        var hands = Part(driver, "Hands", MeshBuilder.Box(new Vector3(0.5f, 0.06f, 0.06f)), dark, new Vector3(0, 0.2f, 0.35f));
        var anim = driver.AddComponent<AnimationPlayer>();
        // The clip finds the hands by name below the driver, so the name must match. The keys run
        // linearly from 90 to -90 degrees, which puts straight ahead at time 0.5.
        anim.AddClip(new AnimationClip("steer").Add(AnimatedProperty.LocalEulerAngles, hands.Name, KeyInterpolation.Linear,
            new Keyframe(0f, new Vector3(0, 0, 90)), new Keyframe(1f, new Vector3(0, 0, -90))));

        var wheels = Child(root, "Wheels", Vector3.Zero);
        var tyre = MeshBuilder.Cylinder(0.33f, 0.24f, 16);
        foreach (var (n, x, z) in new[] { ("Wheel_FL", -0.85f, 1.3f), ("Wheel_FR", 0.85f, 1.3f), ("Wheel_RL", -0.85f, -1.3f), ("Wheel_RR", 0.85f, -1.3f) })
        {
            // The hub sits at 0.33, the tyre's radius, so the tyre just reaches the root's ground
            // height.
            var w = Child(wheels, n, new Vector3(x, 0.33f, z));
            // The quarter turn that lays the cylinder on its side is on the tyre child, which
            // leaves the wheel object's own rotation at zero.
            Part(w, "Tyre", tyre, dark, Vector3.Zero).Transform.LocalRotation = Mathx.Euler(0, 0, 90);
        }

        var lights = Child(root, "Lights", Vector3.Zero);
        var lens = MeshBuilder.Box(new Vector3(0.3f, 0.14f, 0.05f));
        var small = MeshBuilder.Box(new Vector3(0.12f, 0.1f, 0.05f));
        Color white = new(1f, 0.97f, 0.88f), red = new(1f, 0.08f, 0.05f), amber = new(1f, 0.55f, 0.05f);
        foreach (var (side, x) in new[] { ("L", -0.6f), ("R", 0.6f) })
        {
            // The shell's front face is at 2.1 and the lens is 0.05 deep, so a centre at 2.11 lets
            // it stand out of the bodywork.
            var head = Lamp(lights, "HeadLight_" + side, lens, white, new Vector3(x, 0.75f, 2.11f));
            var spot = Child(head, "Beam", new Vector3(0, 0, 0.05f));
            spot.Transform.LocalRotation = Mathx.Euler(6f, 0, 0);
            var l = spot.AddComponent<Light>();
            l.Type = LightType.Spot; l.Color = white; l.Intensity = 2f; l.Range = 18f; l.SpotAngle = 55f;
            // Scaling the signed x keeps both sides symmetrical: 0.6 becomes 0.42 on the right and
            // -0.42 on the left.
            Lamp(lights, "HighBeam_" + side, small, white, new Vector3(x * 0.7f, 0.75f, 2.11f));
            // The tail light uses the brake light's red at 0.6 strength, so braking still stands
            // out when both are lit.
            Lamp(lights, "TailLight_" + side, lens, red * 0.6f, new Vector3(x, 0.8f, -2.11f));
            Lamp(lights, "BrakeLight_" + side, small, red, new Vector3(x * 0.75f, 0.95f, -2.11f));
            Lamp(lights, "ReverseLight_" + side, small, white, new Vector3(x * 0.45f, 0.6f, -2.11f));
        }
        foreach (var (n, x, z) in new[] { ("Blinker_FL", -0.85f, 2.1f), ("Blinker_FR", 0.85f, 2.1f), ("Blinker_RL", -0.85f, -2.1f), ("Blinker_RR", 0.85f, -2.1f) })
            Lamp(lights, n, small, amber, new Vector3(x, 0.75f, z));
        // The beam on the road: two long spots that the headlight phase tilts and reaches out.
        var projector = Child(lights, "Projector", new Vector3(0, 0.8f, 2.2f));
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            var b = Child(projector, "Projector_" + (x < 0 ? "L" : "R"), new Vector3(x, 0, 0));
            var l = b.AddComponent<Light>();
            l.Type = LightType.Spot; l.Color = white; l.Intensity = 4f; l.Range = 15f; l.SpotAngle = 60f;
        }

        var mirrors = Child(root, "Mirrors", Vector3.Zero);
        var glass = MeshBuilder.Box(new Vector3(0.25f, 0.15f, 0.02f));
        Camera? camL = null, camR = null;
        foreach (var (n, pos) in new[] { ("Mirror_L", new Vector3(-1.0f, 1.15f, 0.8f)), ("Mirror_R", new Vector3(1.0f, 1.15f, 0.8f)), ("Mirror_C", new Vector3(0, 1.5f, 0.6f)) })
        {
            var m = Part(mirrors, n, glass, new Material(new Color(0.6f, 0.65f, 0.7f), "mirror glass"), pos);
            var mirror = m.AddComponent<Mirror>();
            mirror.exterior = null;
            // The centre mirror gets no camera of its own; it borrows a picture after the loop.
            if (n == "Mirror_C") continue;
            var camObj = Child(m, "RearCam", Vector3.Zero);
            camObj.Transform.LocalRotation = Mathx.Euler(0, 180f, 0);
            var cam = camObj.AddComponent<Camera>();
            cam.FieldOfView = 40f; cam.Near = 0.3f; cam.Far = 300f;
            cam.TargetTexture = new RenderTexture(mirrorSize, mirrorSize / 2) { Name = n + " view" };
            // Everything is drawn except the Interior layer, which would otherwise block the view
            // from beside the cabin.
            cam.CullingMask = ~Layers.Mask(Layers.Interior);
            mirror.interior = cam.TargetTexture.Texture;
            if (n == "Mirror_L") camL = cam; else camR = cam;
        }
        var centre = Transform0(mirrors, "Mirror_C").GetComponent<Mirror>()!;
        // This must follow the loop, which creates the left camera. Sharing its texture saves
        // rendering a third view.
        centre.interior = camL?.TargetTexture?.Texture;

        var cams = Child(root, "Cameras", Vector3.Zero);
        Child(cams, "Orbit", new Vector3(0, 1.2f, 0));
        Child(cams, "DriverEye", new Vector3(-0.4f, 1.35f, -0.1f));
        var top = Child(cams, "Fixed", new Vector3(0, 2.6f, -5.5f));
        top.Transform.LocalRotation = Mathx.Euler(15f, 0, 0);

        var exhaust = Child(root, "Exhaust", new Vector3(0.5f, 0.3f, -2.2f));
        // At rate 0 no smoke is emitted until something raises the rate.
        var smoke = ParticlePresets.Smoke(exhaust, rate: 0f);
        smoke.Direction = -Mathx.Forward;

        var wipers = Child(root, "Wipers", Vector3.Zero);
        Part(wipers, "Wiper_L", MeshBuilder.Box(new Vector3(0.02f, 0.5f, 0.02f)), dark, new Vector3(-0.4f, 1.05f, 0.85f));
        Part(wipers, "Wiper_R", MeshBuilder.Box(new Vector3(0.02f, 0.5f, 0.02f)), dark, new Vector3(0.3f, 1.05f, 0.85f));

        foreach (var (n, z, yaw) in new[] { ("Plate_F", 2.13f, 0f), ("Plate_R", -2.13f, 180f) })
        {
            var plate = Part(root, n, MeshBuilder.Box(new Vector3(0.52f, 0.12f, 0.01f)), new Material(Color.White, "plate"), new Vector3(0, 0.45f, z));
            // The plate is 0.01 thick, so an offset of 0.01 from its centre puts the text 0.005
            // outside the face. The rear text is offset backwards and turned round to be read from
            // behind.
            var text = Child(plate, "Text", new Vector3(0, 0, yaw == 0f ? 0.01f : -0.01f));
            text.Transform.LocalRotation = Mathx.Euler(0, yaw, 0);
            var t = text.AddComponent<TextMesh3D>();
            t.Color = Color.Black; t.CharacterSize = 0.08f;
        }

        var v = root.AddComponent<Vehicle>();
        v.category = category;
        // A truck's fifth wheel: a trailer's kingpin couples here, over the rear axle at deck height.
        if (category == 2) v.trailer_attach = Child(root, "trailer_attach", new Vector3(0, TrailerRig.DeckHeight, -1.5f));
        v.RearCamL = camL;
        v.RearCamR = camR;
        // All three sources sit on the root, so the Vehicle fields are what tells them apart. The
        // blinker source is given no clip here.
        foreach (var n in new[] { "sound_blink", "sound_horn", "sound_reverse" })
        {
            var s = root.AddComponent<AudioSource>();
            if (n == "sound_blink") v.sound_blink = s;
            else if (n == "sound_horn") { s.Clip = SoundLibrary.Get(category == 0 ? "horn" : "horn_truck"); v.sound_horn = s; }
            else { s.Clip = SoundLibrary.Get("beep"); v.sound_reverse = s; }
        }
        if (category != 0) v.sounds_air = [AirSource(root)];
        root.AddComponent<VehicleCameras>();
        // Comes last, when the named children, cameras and sound sources all exist.
        v.FindParts();
        return v;
    }

    private static AudioSource AirSource(SceneObject root)
    {
        var s = root.AddComponent<AudioSource>();
        s.Clip = SoundLibrary.Get("air_hiss");
        return s;
    }

    /// <summary>
    /// The child must exist: a missing name ends in a null reference exception.
    /// </summary>
    private static SceneObject Transform0(SceneObject parent, string name) => parent.Transform.Find(name)!.SceneObject;

    /// <summary>
    /// The position is set after parenting, so it counts from the parent, not from the world.
    /// </summary>
    internal static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = local;
        return o;
    }

    internal static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 local)
    {
        var o = Child(parent, name, local);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    /// <summary>
    /// The lamp starts with its unlit material. Each lamp has its own pair: the lit one glows in
    /// the full colour, the unlit one keeps 0.35 of it, so a red channel of 0.6 drops to 0.21.
    /// </summary>
    internal static SceneObject Lamp(SceneObject parent, string name, Mesh mesh, Color color, Vector3 local)
    {
        var on = new Material(color, name + " on") { Emission = color, EmissionOn = true };
        var off = new Material(color * 0.35f, name + " off");
        var o = Part(parent, name, mesh, off, local);
        var lamp = o.AddComponent<VehicleLight>();
        lamp.matOn = on;
        lamp.matOff = off;
        return o;
    }
}
