using System.Numerics;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Replay;
using Blinker.Traffic;

namespace Blinker.Content.Traffic;

/// <summary>
/// Makes a traffic model drivable: its body on the traffic layer with the traffic tag, a floating rigid body (the
/// driver holds it on its lane's height, so it never rubs on the road mesh), the AI driver wired to the parts the
/// model lists in its <see cref="TrafficCarParts"/> or else names (wheel_fl, farL, stop0, blinker_L0, trailer_spawn,
/// ray_F ...), and ray origins where it has none.
/// </summary>
public static class TrafficRig
{
    /// <summary>Mass of a car and of a truck, kg.</summary>
    public const float CarMass = 1300f, TruckMass = 9000f, TrailerMass = 4000f;
    /// <summary>Height of the front rays over the road, m: low enough to see a trailer's bed and a walker's legs.</summary>
    public const float RayHeight = 0.7f;

    /// <summary>What the obstacle rays stop for: the player, other traffic, trams, walkers and bikes; never the road.</summary>
    public static readonly int ObstacleMask = Layers.Mask(Layers.Default, Layers.Exterior, Layers.TrafficCars, Layers.Pedestrians, Layers.CrossingPedestrian);
    /// <summary>What the flash ray looks for: the player's vehicle.</summary>
    public static readonly int FlashMask = Layers.Mask(Layers.Exterior);

    public static SceneObject Car(SceneObject model, bool truck)
    {
        Body(model, truck ? TruckMass : CarMass);
        var car = model.GetComponent<AI_Car>() ?? model.AddComponent<AI_Car>();
        car.rigidbody = model.GetComponent<Rigidbody>();
        SceneObject? Part(string name) => model.Transform.Find(name)?.SceneObject ?? Deep(model.Transform, name);
        car.wheel_fl = Part("wheel_fl"); car.wheel_fr = Part("wheel_fr"); car.wheel_rl = Part("wheel_rl"); car.wheel_rr = Part("wheel_rr");
        car.wheel_rl2 = Part("wheel_rl2"); car.wheel_rr2 = Part("wheel_rr2");
        car.shadow = Part("shadow");
        car.farL = Part("farL"); car.farR = Part("farR");
        car.poz_spate0 = Part("poz_spate0"); car.poz_spate1 = Part("poz_spate1");
        car.stop0 = Part("stop0"); car.stop1 = Part("stop1");
        car.blinkers_left = Lamps(model, "blinker_L");
        car.blinkers_right = Lamps(model, "blinker_R");
        if (model.GetComponent<TrafficCarParts>() is { } parts) FromParts(car, parts, truck);
        var box = Bounds(model);
        car.trailer_spawn = Part("trailer_spawn") ?? Origin(model, "trailer_spawn", new Vector3(0, 1.1f, box.Min.Z - 0.3f));
        float front = box.Max.Z + 0.05f, side = MathF.Max(0.3f, box.Max.X - 0.25f);
        car.ray_F = Part("ray_F") ?? Origin(model, "ray_F", new Vector3(0, RayHeight, front));
        car.ray_FL = Part("ray_FL") ?? Origin(model, "ray_FL", new Vector3(-side, RayHeight, front));
        car.ray_FR = Part("ray_FR") ?? Origin(model, "ray_FR", new Vector3(side, RayHeight, front));
        car.myLayerMask = ObstacleMask;
        car.layermaskFLash = FlashMask;
        foreach (var l in new[] { car.farL, car.farR, car.poz_spate0, car.poz_spate1, car.stop0, car.stop1 }.Concat(car.blinkers_left).Concat(car.blinkers_right))
            AI_Car.SetLamp(l, false);
        return model;
    }

    /// <summary>
    /// A built model lists its parts: its lamp pairs become the driver's lamps, its wheels spin by their radius, and
    /// its ray origin sits at the rays' height. A trailer-pulling tractor's collider is cut to its cab, in front of
    /// the arc the trailer's nose swings through.
    /// </summary>
    private static void FromParts(AI_Car car, TrafficCarParts parts, bool truck)
    {
        static SceneObject? At(VehicleLight[] lamps, int i) => i < lamps.Length ? lamps[i].SceneObject : null;
        car.farL = At(parts.headLights, 0); car.farR = At(parts.headLights, 1);
        car.poz_spate0 = At(parts.tailLights, 0); car.poz_spate1 = At(parts.tailLights, 1);
        car.stop0 = At(parts.brakeLights, 0); car.stop1 = At(parts.brakeLights, 1);
        car.blinkers_left = parts.indicatorsLeft.Select(l => (SceneObject?)l.SceneObject).ToArray();
        car.blinkers_right = parts.indicatorsRight.Select(l => (SceneObject?)l.SceneObject).ToArray();
        car.wheel_fl = car.wheel_fr = car.wheel_rl = car.wheel_rr = car.wheel_rl2 = car.wheel_rr2 = null;
        car.wheels = parts.frontWheels.Concat(parts.rearWheels).ToArray();
        car.wheelRadius = parts.wheelRadius;
        if (parts.trailer_spawn != null) car.trailer_spawn = parts.trailer_spawn.SceneObject;
        if (parts.ray_F != null)
        {
            var p = parts.ray_F.LocalPosition;
            parts.ray_F.LocalPosition = new Vector3(p.X, RayHeight, p.Z);
            car.ray_F = parts.ray_F.SceneObject;
        }
        // A long body's floor rides as high as a trailer's: low, its ends dig into the ground where a road dips
        // and the car stands stuck against the hill with nothing its rays can see.
        if (truck && car.GetComponent<BoxCollider>() is { } body && body.Center.Y - body.Size.Y / 2f < LongFloor)
        {
            float top = body.Center.Y + body.Size.Y / 2f;
            body.Size = new Vector3(body.Size.X, top - LongFloor, body.Size.Z);
            body.Center = new Vector3(body.Center.X, (top + LongFloor) / 2f, body.Center.Z);
        }
        if (truck && parts.model >= AI_Traffic.FirstTrailerTruck && parts.trailer_spawn != null && car.GetComponent<BoxCollider>() is { } box)
        {
            float back = parts.trailer_spawn.LocalPosition.Z + TrailerSwing, front = box.Center.Z + box.Size.Z / 2f;
            box.Size = new Vector3(box.Size.X, box.Size.Y, front - back);
            box.Center = new Vector3(box.Center.X, box.Center.Y, (front + back) / 2f);
        }
    }

    /// <summary>Height of a long body's collider floor above its wheels' ground, m: below the rays, as a trailer's.</summary>
    private const float LongFloor = RayHeight - 0.2f;

    /// <summary>How far ahead of the hitch a swinging trailer's nose reaches, m.</summary>
    private const float TrailerSwing = 1.6f;

    public static SceneObject Trailer(SceneObject model)
    {
        if (model.GetComponent<TrafficCarParts>() is { hitch: { } hitch }) Rebase(model, hitch.LocalPosition);
        Body(model, TrailerMass);
        var tyres = model.GetComponent<TrafficTrailer>() ?? model.AddComponent<TrafficTrailer>();
        tyres.rigidbody = model.GetComponent<Rigidbody>();
        return model;
    }

    /// <summary>
    /// Moves a built trailer's origin to its hitch, where the truck places it, and its collider's floor down to the
    /// rays' height less a margin so a following car's rays meet its bed.
    /// </summary>
    private static void Rebase(SceneObject model, Vector3 hitch)
    {
        foreach (var c in model.Transform.Children) c.LocalPosition -= hitch;
        if (model.GetComponent<Rigidbody>() is { } rb) rb.CenterOfMass -= hitch;
        if (model.GetComponent<BoxCollider>() is { } box)
        {
            float floor = RayHeight - 0.2f - hitch.Y, top = box.Center.Y - hitch.Y + box.Size.Y / 2f;
            box.Size = new Vector3(box.Size.X, top - floor, box.Size.Z);
            box.Center = new Vector3(box.Center.X - hitch.X, (top + floor) / 2f, box.Center.Z - hitch.Z);
        }
    }

    private static void Body(SceneObject model, float mass)
    {
        SetLayer(model.Transform, Layers.TrafficCars);
        foreach (var c in model.GetComponentsInChildren<Collider>(true)) c.SceneObject.Tag = VolumeTags.Traffic;
        model.Tag = VolumeTags.Traffic;
        var rb = model.GetComponent<Rigidbody>() ?? model.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }

    private static SceneObject?[] Lamps(SceneObject model, string prefix)
    {
        var found = new List<SceneObject>();
        void Walk(Transform t)
        {
            foreach (var c in t.Children)
            {
                if (c.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal)) found.Add(c.SceneObject);
                Walk(c);
            }
        }
        Walk(model.Transform);
        return found.OrderBy(o => o.Name, StringComparer.Ordinal).Select(o => (SceneObject?)o).ToArray();
    }

    private static SceneObject? Deep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.SceneObject.Name == name) return c.SceneObject;
            if (Deep(c, name) is { } found) return found;
        }
        return null;
    }

    private static SceneObject Origin(SceneObject model, string name, Vector3 local)
    {
        var o = new SceneObject(name, model.Transform);
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>The model's box colliders' extent in its own frame (the car's length and width).</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(SceneObject model)
    {
        var min = new Vector3(-0.9f, 0f, -2.1f); var max = new Vector3(0.9f, 1.4f, 2.1f);
        bool any = false;
        foreach (var b in model.GetComponentsInChildren<BoxCollider>(true))
        {
            if (b.IsTrigger) continue;
            var local = b.SceneObject == model ? b.Center : model.Transform.InverseTransformPoint(b.Transform.TransformPoint(b.Center));
            var lo = local - b.Size / 2f; var hi = local + b.Size / 2f;
            if (!any) { min = lo; max = hi; any = true; }
            else { min = Vector3.Min(min, lo); max = Vector3.Max(max, hi); }
        }
        return (min, max);
    }
}
