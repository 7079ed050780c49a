/*
 * Adds the outer details, driver figure and camera points to a vehicle model, sized from Dims and
 * placed at catalogue points where the entry gives them, otherwise at computed fallbacks. Build
 * calls these steps after the body and wheels and before Equip, whose FindParts looks the parts
 * up, so object names here act as a contract. Meshes go through MeshOf, keyed by vehicle id, and
 * materials through MaterialOf, keyed by name alone, so different vehicles share lamp, mirror and
 * plate materials. Positions are model space: +Z is the nose, −X the left side, and the group
 * objects sit unrotated at the root's origin.
 */
using System.Numerics;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Rendering;
using Blinker.State;
using Blinker.Traffic;

namespace Blinker.Content.Vehicles;

public sealed partial class VehicleModelBuilder
{
    /// <summary>
    /// A catalogue point replaces the fallback outright, with no offset or scaling, so both must be
    /// in model space.
    /// </summary>
    private static Vector3 Lamp(VehicleCatalogueEntry e, string key, Vector3 fallback) =>
        e.Lamps.TryGetValue(key, out var p) ? p : fallback;

    /// <summary>
    /// Lays out lamps in mirrored pairs. Secondary lamps take their fallbacks from the head or tail
    /// position already resolved, so a catalogue entry that moves only the tail lamp carries its
    /// reverse and rear blinker lamps along with it.
    /// </summary>
    private void BuildLights(SceneObject root, VehicleCatalogueEntry e, Dims d)
    {
        var lights = Child(root.Transform, "Lights", Vector3.Zero, Layers.Exterior);
        // Cars place lamps just above the wheel arch: with R = 0.3 and a belt at 0.81, ArchTop is
        // min(0.66, 0.76) = 0.66, giving y = 0.78. Buses and trucks use a fixed height instead.
        float hl = d.L * 0.5f, x = d.W * 0.36f, y = d.Heavy ? 0.9f : d.ArchTop + 0.12f;
        float s = d.Heavy ? 1.5f : 1f;
        var head = new Vector3(0.24f, 0.11f, 0.16f) * s;
        var small = new Vector3(0.09f, 0.06f, 0.12f) * s;
        var tail = new Vector3(0.2f, 0.09f, 0.12f) * s;

        var white = new Color(0.85f, 0.85f, 0.82f);
        // Lamp material keys carry no vehicle id, so the first vehicle built sets the colours for
        // later ones from this builder, and a change to one of these materials shows on every
        // model that shares it.
        var headMat = MaterialOf("lamp head", () => new Material(white, "head lamp") { Emission = new Color(1f, 0.97f, 0.85f) });
        var tailMat = MaterialOf("lamp tail", () => new Material(new Color(0.45f, 0.04f, 0.04f), "tail lamp") { Emission = new Color(0.8f, 0.05f, 0.03f) });
        var brakeMat = MaterialOf("lamp brake", () => new Material(new Color(0.5f, 0.05f, 0.05f), "brake lamp") { Emission = new Color(1f, 0.08f, 0.05f) });
        var revMat = MaterialOf("lamp reverse", () => new Material(white, "reverse lamp") { Emission = new Color(1f, 1f, 1f) });
        var blinkMat = MaterialOf("lamp blinker", () => new Material(new Color(0.75f, 0.45f, 0.08f), "blinker") { Emission = new Color(1f, 0.55f, 0.05f) });

        // The cache looks only at the name, and the size counts just the first time that name is
        // asked for on a vehicle. A lens of another size therefore needs another name; reverse
        // lamps and blinkers deliberately ask for the same one.
        Mesh Lens(string name, Vector3 size) => MeshOf(e, "lens " + name, () => new HullMesh().Box(Vector3.Zero, size, Color.White).Build(name));

        foreach (var (side, sign) in new[] { ("L", -1f), ("R", 1f) })
        {
            string key = sign < 0 ? "Left" : "Right";
            var hp = Lamp(e, "head" + key, new Vector3(sign * x, y, hl - 0.02f));
            // The 4° pitch tips the lens and the spot light together, because the light is a
            // component of this same object; the beam so meets the road ahead.
            var o = Child(lights.Transform, "HeadLight_" + side, hp, Layers.Exterior, Mathx.Euler(4f, 0, 0));
            Draw(o, Lens("head", head), headMat);
            var light = o.AddComponent<Light>();
            light.Type = LightType.Spot;
            light.Color = new Color(1f, 0.96f, 0.86f);
            light.Intensity = d.Heavy ? 4f : 3.2f;
            light.Range = 40f;
            light.SpotAngle = 55f;
            // Built switched off, as are the glow lights, so a new model casts no light until
            // something enables them.
            light.Enabled = false;

            // Only the left pass adds a glow, which gives one per pair. It hangs under the left
            // lamp but its target has x = 0, so it still lands on the centre line, 1.4 m ahead of
            // the nose.
            if (sign < 0) Glow(o, hp, new Vector3(0, d.Heavy ? 0.2f : 0.05f, hl + 1.4f), new Color(1f, 0.95f, 0.85f), 0.9f, d.Heavy ? 5f : 3.5f);

            var tp = Lamp(e, "tail" + key, new Vector3(sign * x, y, -hl + 0.02f));
            var tailObj = Child(lights.Transform, "TailLight_" + side, tp, Layers.Exterior);
            Draw(tailObj, Lens("tail", tail), tailMat);
            if (sign < 0) Glow(tailObj, tp, new Vector3(0, y, -hl - 1.8f), new Color(1f, 0.12f, 0.06f), 0.2f, d.Heavy ? 4.5f : 4f);
            // The brake lamp sits in the same cluster, a touch further out so it shows over the tail lamp.
            Draw(Child(lights.Transform, "BrakeLight_" + side, tp + new Vector3(0, 0, -0.012f), Layers.Exterior), Lens("brake", tail * new Vector3(0.7f, 0.6f, 1f)), brakeMat);
            // Moves inboard from the tail lamp: on the left, sign is −1, so the offset is +0.16 m
            // towards the centre, or +0.24 m on a heavy vehicle. The front blinker below uses the
            // opposite sign and goes outboard.
            var rp = Lamp(e, "reverse" + key, tp + new Vector3(-sign * 0.16f * s, 0, 0));
            Draw(Child(lights.Transform, "ReverseLight_" + side, rp, Layers.Exterior), Lens("small", small), revMat);
            var bf = Lamp(e, "blinkFront" + key, hp + new Vector3(sign * 0.14f * s, 0, -0.03f));
            Draw(Child(lights.Transform, "Blinker_F" + side, bf, Layers.Exterior), Lens("small", small), blinkMat);
            var br = Lamp(e, "blinkRear" + key, tp + new Vector3(0, 0.09f * s, 0));
            Draw(Child(lights.Transform, "Blinker_R" + side, br, Layers.Exterior), Lens("small", small), blinkMat);
        }
    }

    /// <summary>
    /// What a lamp throws back onto its own car: the beam's spill off the road ahead, the tail lamps' red on the
    /// bumper. One per pair, on the centre line, switched with its lamp; without it the body is black at night.
    /// </summary>
    private static void Glow(SceneObject lamp, Vector3 lampAt, Vector3 at, Color colour, float intensity, float range)
    {
        // Both points are in model space, but the child's position is read in the lamp's rotated
        // frame, so the offset is turned by the inverse rotation. Without it the head lamp's 4°
        // pitch would shift a glow 1.42 m ahead by about 0.1 m in height.
        var o = Child(lamp.Transform, "Glow", Vector3.Transform(at - lampAt, Quaternion.Inverse(lamp.Transform.LocalRotation)), Layers.Exterior);
        var light = o.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = colour;
        light.Intensity = intensity;
        light.Range = range;
        light.Enabled = false;
    }

    /// <summary>Side of a mirror's picture, px: about what the glass covers on screen from the seat.</summary>
    public const int MirrorPictureWidth = 192, MirrorPictureHeight = 96;
    /// <summary>How far back a mirror shows, m: past it the picture is too small to matter.</summary>
    public const float MirrorReach = 150f;

    private void BuildMirrors(SceneObject root, VehicleCatalogueEntry e, Dims d)
    {
        var mirrors = Child(root.Transform, "Mirrors", Vector3.Zero, Layers.Exterior);
        float s = d.Heavy ? 2.2f : 1f;
        var glassMesh = MeshOf(e, "mirror glass", () => MirrorGlass(0.17f * s, 0.1f * s));
        var housing = MeshOf(e, "mirror housing", () => new HullMesh().Box(new Vector3(0, 0, 0.04f * s), new Vector3(0.2f * s, 0.13f * s, 0.07f * s), Color.White).Build("mirror housing"));
        var mirrorMat = MaterialOf("mirror", () => new Material(new Color(0.55f, 0.62f, 0.7f), "mirror glass") { Gloss = 0.9f });
        Texture? leftPicture = null;
        foreach (var (name, key, sign) in new[] { ("Mirror_L", "left", -1f), ("Mirror_R", "right", 1f) })
        {
            // Catalogue mirrors were placed for the catalogue's seat, so they shift with the
            // driver: a 12 m bus with its eye at z = 4 gets the eye moved to 5 and its mirrors
            // moved 1 m forward. For cars SeatShift is 0. The fallback is measured from CabFront
            // and takes no shift.
            var p = e.Mirrors.TryGetValue(key, out var m) ? m + new Vector3(0, 0, d.SeatShift) : new Vector3(sign * (d.W * 0.5f + 0.1f), d.Belt + 0.1f, d.CabFront - 0.1f);
            // The glass is turned halfway between the driver's eye and the view it gives: back along the side.
            var view = Vector3.Normalize(new Vector3(sign * 0.2f, -0.03f, -1f));
            var toEye = Vector3.Normalize(d.Eye - p);
            // The sum of two unit vectors points along their bisector, which is the normal a
            // mirror needs to send the eye's line into the view. The glass faces −Z, so +Z is
            // aimed the opposite way, hence the minus sign.
            var o = Child(mirrors.Transform, name, p, Layers.Exterior, Mathx.LookRotation(-Vector3.Normalize(view + toEye)));
            Draw(o, glassMesh, mirrorMat);
            Draw(Child(o.Transform, "Housing", Vector3.Zero, Layers.Exterior), housing, PaintMaterial(e));
            // The arm back to the door.
            var arm = MeshOf(e, "mirror arm", () => new HullMesh().Box(new Vector3(0.06f * s, 0, 0.05f * s), new Vector3(0.12f * s, 0.03f, 0.03f), Trim).Build("mirror arm"));
            Draw(Child(o.Transform, "Arm", Vector3.Zero, Layers.Exterior, sign < 0 ? null : Mathx.Euler(0, 180, 0)), arm, Plain("trim"));
            // Has to follow the creation of the glass with its final rotation, because RearCamera
            // cancels that rotation when it aims the camera.
            var picture = RearCamera(o, view, name);
            o.AddComponent<Mirror>().interior = picture;
            if (sign < 0) leftPicture = picture;
        }
        // The height follows the eye but is capped by the body height: a car with H = 1.45 and its
        // eye at 1.13 gets min(1.23, 1.31) = 1.23.
        var cp = d.Heavy
            ? new Vector3(0, MathF.Min(d.H * 0.84f, d.Eye.Y + 0.25f), d.L * 0.5f - 0.3f)
            // Hung from the roof's front edge, where the driver glances up and right to it.
            : new Vector3(0, MathF.Min(d.Eye.Y + 0.1f, d.H - 0.14f), MathF.Min(d.Eye.Z + 0.52f, d.RoofFront + 0.05f));
        // The same bisector rule as for the side mirrors, with the view taken straight back along
        // −Z.
        var centre = Child(mirrors.Transform, "Mirror_C", cp, Layers.Interior, Mathx.LookRotation(-Vector3.Normalize(Vector3.Normalize(d.Eye - cp) + new Vector3(0, 0, -1f))));
        Draw(centre, MeshOf(e, "mirror centre", () => MirrorGlass(0.2f, 0.06f)), mirrorMat);
        Draw(Child(centre.Transform, "Frame", Vector3.Zero, Layers.Interior), MeshOf(e, "mirror centre frame", () =>
            new HullMesh().Box(new Vector3(0, 0, 0.02f), new Vector3(0.22f, 0.075f, 0.03f), Trim).Box(new Vector3(0, 0.07f, 0.03f), new Vector3(0.025f, 0.1f, 0.025f), Trim).Build("mirror frame")), Plain("trim"));
        // The inside mirror shares the left picture: a third view would cost a third of a frame on software GL.
        centre.AddComponent<Mirror>().interior = leftPicture;
    }

    /// <summary>A quad facing −Z with its picture flipped left to right, as a mirror shows it.</summary>
    private static Mesh MirrorGlass(float width, float height)
    {
        var q = MeshBuilder.Quad(width, height);
        q.Uv = q.Uv.Select(uv => new Vector2(1f - uv.X, uv.Y)).ToArray();
        return q;
    }

    /// <summary>The camera behind a mirror glass looking along <paramref name="view"/> (model space), off until the
    /// driver's view switches the mirrors on; it leaves out the cabin layer, where the body is in that view.</summary>
    private static Texture RearCamera(SceneObject glass, Vector3 view, string name)
    {
        // The camera is a child of the tilted glass, so the glass rotation is undone first and the
        // view direction applied after it. This holds only while the Mirrors group stays
        // unrotated; otherwise the view would no longer be in model space.
        var o = Child(glass.Transform, "RearCam", Vector3.Zero, Layers.Exterior, Quaternion.Inverse(glass.Transform.LocalRotation) * Mathx.LookRotation(view));
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 24f; cam.Near = 0.3f; cam.Far = MirrorReach;
        // The two side mirrors take turns, one a frame: a mirror's picture a frame old is not seen.
        cam.DrawEvery = 2;
        // The phase hangs on the object's name: if Mirror_L were renamed without changing this
        // test, both cameras would get phase 1 and draw in the same frame.
        cam.FramePhase = name == "Mirror_L" ? 0 : 1;
        cam.CullingMask = ~Layers.Mask(Layers.Interior);
        // Not cached like the meshes: each call makes its own render texture, so two models built
        // from one entry don't show each other's view.
        cam.TargetTexture = new RenderTexture(MirrorPictureWidth, MirrorPictureHeight) { Name = name + " view" };
        cam.Enabled = false;
        return cam.TargetTexture.Texture;
    }

    private void BuildDriver(SceneObject root, VehicleCatalogueEntry e, Dims d)
    {
        var eye = d.Eye;
        // The origin is set back from the eye so the parts fall into place around it: the head,
        // 0.72 up and 0.03 forward of here, ends 0.06 m above and 0.09 m behind the eye.
        var driver = Child(root.Transform, "Driver", new Vector3(eye.X, eye.Y - 0.66f, eye.Z - 0.12f), Layers.Interior);
        var shirt = MaterialOf("driver shirt", () => new Material(new Color(0.2f, 0.32f, 0.55f), "driver shirt"));
        var skin = MaterialOf("driver skin", () => new Material(new Color(0.85f, 0.66f, 0.52f), "driver skin"));
        Draw(Child(driver.Transform, "Torso", new Vector3(0, 0.32f, 0), Layers.Interior), MeshOf(e, "torso", () => new HullMesh().Box(Vector3.Zero, new Vector3(0.38f, 0.55f, 0.22f), Color.White).Build("torso")), shirt);
        Draw(Child(driver.Transform, "Head", new Vector3(0, 0.72f, 0.03f), Layers.Interior), MeshOf(e, "head", () => MeshBuilder.Sphere(0.11f, 10, 8)), skin);
        // The box runs from z = 0 to 0.42, which puts the pivot at the shoulder end; rotating the
        // object swings the arm instead of spinning it about its middle.
        var arm = MeshOf(e, "arm", () => new HullMesh().Box(new Vector3(0, 0, 0.21f), new Vector3(0.08f, 0.08f, 0.42f), Color.White).Build("arm"));
        foreach (var (name, sx) in new[] { ("Arm_L", -0.17f), ("Arm_R", 0.17f) })
        {
            // This rest pose equals the clip's key at 0.5, so the arms don't jump when the
            // steering is first sampled at straight ahead. Change the 35° or the yaw in both
            // places.
            var a = Child(driver.Transform, name, new Vector3(sx, 0.52f, 0.02f), Layers.Interior, Mathx.Euler(35f, -sx * 40f, 0));
            Draw(a, arm, shirt);
        }
        // The "steer" pose: 0 full left, 0.5 straight, 1 full right; sampled by the steering input.
        var clip = new AnimationClip("steer");
        foreach (var (name, sx) in new[] { ("Arm_L", -0.17f), ("Arm_R", 0.17f) })
        {
            float yaw = -sx * 40f, up = sx < 0 ? -1f : 1f;
            // The arms move in opposition: at 0 the left arm's pitch is 49° and the right's 21°,
            // and at 1 they swap. Yaw is repeated in the keys because a key sets the whole Euler
            // vector. The clip addresses arms and head by child name, so those names must match
            // the objects above.
            clip.Add(AnimatedProperty.LocalEulerAngles, name, KeyInterpolation.Linear,
                new Keyframe(0f, new Vector3(35f - 14f * up, yaw, 0)),
                new Keyframe(0.5f, new Vector3(35f, yaw, 0)),
                new Keyframe(1f, new Vector3(35f + 14f * up, yaw, 0)));
        }
        clip.Add(AnimatedProperty.LocalEulerAngles, "Head", KeyInterpolation.Smooth,
            new Keyframe(0f, new Vector3(0, -18f, 0)), new Keyframe(0.5f, Vector3.Zero), new Keyframe(1f, new Vector3(0, 18f, 0)));
        var player = driver.AddComponent<AnimationPlayer>();
        player.AddClip(clip);
    }

    private void BuildFittings(SceneObject root, VehicleCatalogueEntry e, Dims d)
    {
        float hl = d.L * 0.5f;
        var exhaust = Child(root.Transform, "Exhaust", new Vector3(d.W * 0.3f, d.Clearance + 0.04f, -hl - 0.06f), Layers.Exterior, Mathx.Euler(0, 180, 0));
        // A truck's exhaust becomes an upright stack 0.2 m behind the rear of the cabin frame. Its
        // mesh is 0.6 H tall and centred at 0.9 H, so at H = 3 it spans 1.8 to 3.6 m.
        if (d.Truck) exhaust.Transform.LocalPosition = new Vector3(d.W * 0.5f - 0.12f, d.H * 0.9f, hl - 2.45f);
        Draw(exhaust, MeshOf(e, "exhaust", () => new HullMesh().Box(new Vector3(0, 0, 0.02f), d.Truck ? new Vector3(0.12f, d.H * 0.6f, 0.12f) : new Vector3(0.07f, 0.07f, 0.2f), Chrome).Build("exhaust")), Plain("trim"));

        var wipers = Child(root.Transform, "Wipers", Vector3.Zero, Layers.Exterior);
        // The heavy fractions follow the windscreen base in CabinFrame, 0.6 H for a truck and 0.36
        // H for a bus, so the blades rest just above the sill. Keep the two in step.
        float wy = d.Heavy ? d.H * (d.Truck ? 0.6f : 0.37f) + 0.04f : d.Belt + 0.03f;
        float wz = d.Heavy ? hl + 0.03f : d.CabFront - 0.04f;
        float blade = d.Heavy ? 0.9f : 0.5f;
        // The blade starts at x = 0 and extends to +X, so it pivots about its left end. On a 1.8 m
        // wide car the left blade covers −0.54 to −0.04 and the right starts at 0.09, leaving a
        // gap.
        var bladeMesh = MeshOf(e, "wiper", () => new HullMesh().Box(new Vector3(blade * 0.5f, 0, 0), new Vector3(blade, 0.02f, 0.025f), Color.White).Build("wiper"));
        foreach (var (name, x) in new[] { ("Wiper_L", -d.W * 0.3f), ("Wiper_R", d.W * 0.05f) })
        {
            var w = Child(wipers.Transform, name, new Vector3(x, wy, wz), Layers.Exterior);
            Draw(w, bladeMesh, Plain("trim"));
        }

        // The key has no vehicle id, so the text is read once per builder and stays on later
        // models even if PlateText changes. A null delegate, or one that returns null, falls
        // through to the level's text.
        var plateMat = MaterialOf("plate", () => new Material(Color.White, "plate") { Texture = PlateTexture.Draw(PlateText?.Invoke() ?? Level.GetLicensePlateText()) });
        var plate = MeshOf(e, "plate", () =>
        {
            // The texture's first row is its top: the quad's upper edge takes v = 0, so the text stands upright.
            var q = MeshBuilder.Quad(0.52f, 0.13f);
            q.Uv = q.Uv.Select(uv => new Vector2(uv.X, 1f - uv.Y)).ToArray();
            return q;
        });
        float py = d.Clearance + (d.Heavy ? 0.2f : 0.12f);
        // The quad faces −Z, which suits the rear plate as it is; the front one needs the half
        // turn to face forward.
        Draw(Child(root.Transform, "Plate_F", new Vector3(0, py, hl + 0.105f), Layers.Exterior, Mathx.Euler(0, 180, 0)), plate, plateMat);
        Draw(Child(root.Transform, "Plate_R", new Vector3(0, py + (d.Heavy ? 0f : 0.05f), -hl - 0.105f), Layers.Exterior), plate, plateMat);

        // The disc marks the same coupling point from which TowingBody splits the colliders, so
        // the visible hitch and the low frame agree. Entries without a coupling get no Hitch
        // object.
        if (e.TrailerCoupling is { } hitch)
        {
            var h = Child(root.Transform, "Hitch", hitch, Layers.Exterior);
            Draw(h, MeshOf(e, "hitch", () => new HullMesh().CylinderX(Vector3.Zero, 0.45f, 0.08f, 12, new Color(0.15f, 0.15f, 0.15f)).Build("hitch")), Plain("trim"));
        }
    }

    private static void BuildCameraPoints(SceneObject root, VehicleCatalogueEntry e, Dims d)
    {
        var cams = Child(root.Transform, "Cameras", Vector3.Zero, Layers.Exterior);
        Child(cams.Transform, "Orbit", new Vector3(0, d.H * 0.55f, 0), Layers.Exterior);
        // The driver looks a little down the road, over the dials.
        Child(cams.Transform, "DriverEye", d.Eye, Layers.Interior, Mathx.Euler(d.Heavy ? 7f : 6f, 0, 0));
        // The fallback stands L + 2 m behind the centre: for a 4.5 m car z = −6.5, which is 4.25 m
        // clear of the tail.
        var fixedAt = e.Cameras.TryGetValue("exterior", out var ex) ? ex : new Vector3(0, d.H + 1.5f, -d.L - 2f);
        var f = Child(cams.Transform, "Fixed", fixedAt, Layers.Exterior);
        var look = new Vector3(0, d.H * 0.55f, 0) - fixedAt;
        // A catalogue camera within 1 cm of the point it looks at has no usable direction, and
        // normalising a zero vector gives NaN; it then keeps its default rotation.
        if (look.LengthSquared() > 1e-4f) f.Transform.LocalRotation = Mathx.LookRotation(Vector3.Normalize(look));
        // The rear camera points have no fallback, so code that looks them up must cope with their
        // absence.
        if (e.Cameras.TryGetValue("rearLeft", out var rl)) Child(cams.Transform, "RearLeft", rl, Layers.Exterior);
        if (e.Cameras.TryGetValue("rearRight", out var rr)) Child(cams.Transform, "RearRight", rr, Layers.Exterior);
    }
}
