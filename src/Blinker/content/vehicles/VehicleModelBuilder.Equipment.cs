using Blinker.Controls;
using Blinker.Controls.Cameras;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Deform;
using Blinker.Platform.Engine;
using Blinker.Platform.VehiclePhysics;
using Blinker.Platform.VehiclePhysics.Sound;

namespace Blinker.Content.Vehicles;

public sealed partial class VehicleModelBuilder
{
    /// <summary>
    /// The driver's equipment every copy carries: the <see cref="Vehicle"/> (its lamps, mirrors, wipers and
    /// exhaust found from the contract names), the camera data, the engine's voice, tyre marks and dents; buses
    /// and trucks their instruments and range gearbox besides.
    /// </summary>
    private static void Equip(SceneObject root, VehicleCatalogueEntry e, Dims d)
    {
        var v = root.AddComponent<Vehicle>();
        v.category = e.Category;
        var cams = root.AddComponent<VehicleCameras>();
        // Far enough out that a bus or an articulated truck fits the view.
        cams.viewDistance = Math.Clamp(e.Length * 1.45f + 3.5f, 8f, 24f);
        cams.viewHeight = d.Heavy ? 14f : 18f;
        cams.viewMinDistance = MathF.Max(4f, e.Length * 0.8f);
        cams.needs_human_hide = false;
        var sound = root.AddComponent<EngineSound>();
        sound.Cylinders = d.Heavy ? 6 : e.BodyStyle is "sports" or "coupe" ? 6 : 4;
        root.AddComponent<SkidMarksEmitter>();
        // The painted shell dents; glass and trim stay as made.
        var paint = root.Transform.Find("Body/Paint");
        paint?.SceneObject.AddComponent<MeshDeformer>();
        if (e.Category != 0) EquipHeavy(root, e);
        v.FindParts();
        cams.FindParts();
    }

    /// <summary>
    /// Makes a built or instantiated vehicle the player's: its controller becomes the input bridge
    /// <typeparamref name="T"/> (a <see cref="VehicleController"/> or a subclass), keeping the dynamics and wheel
    /// visuals, and the equipment is pointed at it and at the drive. Call before the first frame of the copy.
    /// </summary>
    public static T MakePlayer<T>(SceneObject car, MainGameplay? main) where T : VehicleController, new()
    {
        var old = car.GetComponent<CarController>();
        if (old is T already) { Wire(car, already, main); return already; }
        var bridge = car.AddComponent<T>();
        if (old != null)
        {
            bridge.Dynamics = old.Dynamics;
            bridge.DynamicsFactory = old.DynamicsFactory;
            bridge.WheelVisuals = old.WheelVisuals;
            bridge.GroundMask = old.GroundMask;
            // Off at once so it stops driving the wheels this frame; gone at the end of it.
            old.Enabled = false;
            SceneObject.Destroy(old);
        }
        Wire(car, bridge, main);
        return bridge;
    }

    private static void Wire(SceneObject car, VehicleController bridge, MainGameplay? main)
    {
        bridge.main = main;
        var v = car.GetComponent<Vehicle>();
        if (v != null)
        {
            v.vehicleController = bridge;
            v.main = main;
        }
        foreach (var s in car.GetComponents<EngineSound>()) s.Dynamics = bridge.Dynamics;
        foreach (var s in car.GetComponents<SkidMarksEmitter>()) s.Car = bridge;
        car.GetComponent<VehicleParts>()?.Rebind(bridge);
        if (main == null) return;
        main.vController = bridge;
        main.vehicle = v;
    }
}
