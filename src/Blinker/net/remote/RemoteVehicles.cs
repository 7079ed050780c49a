using System.Numerics;
using Blinker.Content;
using Blinker.Content.Vehicles;
using Blinker.Content.World;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Resources;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics;
using Blinker.Platform.VehiclePhysics.Sound;

namespace Blinker.Net.Remote;

/// <summary>
/// Turns the catalogue's vehicle models into remote players' vehicles: the driver's equipment (controller, rule
/// monitor, skid marks, mirror cameras) comes off, the lamps and horn it had wired go to a
/// <see cref="VehicleMultiplayer"/>, and a name label and a minimap icon are added.
/// </summary>
public static class RemoteVehicles
{
    /// <summary>The resource folder of remote players' vehicles.</summary>
    public const string Folder = "VehiclesMultiplayer";

    /// <summary>
    /// Registers "VehiclesMultiplayer/car0" ... as remote vehicles, over what <see cref="VehiclePrefabs.RegisterAll"/>
    /// put there; the models come from the same builder, so they share meshes with the drive's.
    /// </summary>
    public static void RegisterAll(ResourceStore store, VehicleCatalogue? catalogue = null, VehicleModelBuilder? builder = null)
    {
        catalogue ??= VehicleCatalogue.LoadDefault();
        builder ??= new VehicleModelBuilder();
        foreach (var entry in catalogue.Entries.Values)
        {
            var e = entry;
            store.RegisterPrefab(Folder + "/" + e.Id, () => MakeRemote(builder.Build(e)));
        }
    }

    /// <summary>Makes a freshly built (not yet live) vehicle model a remote vehicle; returns the same object.</summary>
    public static SceneObject MakeRemote(SceneObject car)
    {
        var vm = car.AddComponent<VehicleMultiplayer>();
        var v = car.GetComponent<Vehicle>();
        if (v != null)
        {
            vm.stops = v.stops;
            vm.blinkers_left = v.blinkers_left;
            vm.blinkers_right = v.blinkers_right;
            vm.low_beam = v.low_beam;
            vm.high_beam = v.high_beam;
            vm.rear_lights = v.rear_lights;
            vm.projection_light = v.projection_light;
            vm.nameplate_text = v.nameplate_text;
            if (vm.high_beam.Length == 0) vm.high_beam = AddHighBeams(car);
            MoveHorn(car, vm, v);
            if (v.sound_blink != null) SceneObject.DestroyImmediate(v.sound_blink);
            // The rule monitor would score the local drive for what a remote car drives into.
            SceneObject.DestroyImmediate(v);
        }
        foreach (var c in car.GetComponents<CarController>()) SceneObject.DestroyImmediate(c);
        foreach (var s in car.GetComponents<SkidMarksEmitter>()) SceneObject.DestroyImmediate(s);
        // The range gearbox and the instruments read a drivetrain a remote copy does not have.
        foreach (var t in car.GetComponents<TruckTransmission>()) SceneObject.DestroyImmediate(t);
        foreach (var b in car.GetComponents<DashBoard>()) SceneObject.DestroyImmediate(b);
        foreach (var cam in car.GetComponentsInChildren<Camera>(true)) cam.Enabled = false;

        vm.rigidbody = car.GetComponent<Rigidbody>();
        if (vm.rigidbody != null) vm.rigidbody.Kind = BodyKind.Kinematic;
        var voice = car.GetComponent<EngineSound>();
        if (voice != null)
        {
            // The engine's voice takes the object's first source; give it one of its own.
            vm.sound_engine = car.GetComponent<AudioSource>() ?? car.AddComponent<AudioSource>();
        }

        var parts = car.GetComponent<VehicleParts>();
        if (parts != null)
        {
            parts.AutoLamps = false;
            var w = parts.Wheels;
            vm.wheel_pivots_f = [w[0], w[1]];
            vm.wheel_pivots_r = [w[2], w[3]];
            vm.trailer_attach = parts.Hitch;
            vm.main_renderer = parts.Body?.Find("Paint")?.SceneObject.GetComponent<MeshRenderer>();
            vm.veh_id = int.TryParse(new string(parts.VehicleId.Where(char.IsDigit).ToArray()), out int id) ? id : 0;
        }

        float roof = RoofHeight(car);
        AddNameLabel(car, vm, roof);
        AddMinimapIcon(car, vm);
        return car;
    }

    /// <summary>Hangs a remote trailer on the truck's coupling; its own coupling point is kingpin in its axes.</summary>
    public static void AttachTrailer(VehicleMultiplayer truck, TrailerMultiplayer trailer, Vector3 kingpin)
    {
        truck.trailer = trailer;
        trailer.towed_by = truck;
        trailer.hitch = truck.trailer_attach ?? truck.Transform;
        trailer.kingpin = kingpin;
    }

    /// <summary>Prints text on the copy's own plates (the model's plate material is shared by every copy).</summary>
    public static void PaintPlates(SceneObject car, string text)
    {
        Texture? plate = null;
        foreach (var name in new[] { "Plate_F", "Plate_R" })
        {
            var r = car.Transform.Find(name)?.SceneObject.GetComponent<MeshRenderer>();
            if (r == null) continue;
            plate ??= PlateTexture.Draw(text);
            r.GetMaterialInstance().Texture = plate;
        }
    }

    private static void MoveHorn(SceneObject car, VehicleMultiplayer vm, Vehicle v)
    {
        var old = v.sound_horn;
        if (old == null) return;
        // On a child of its own, so the engine's voice never picks the horn's source.
        var hornObj = new SceneObject("Horn", car.Transform) { Layer = car.Layer };
        var horn = hornObj.AddComponent<AudioSource>();
        horn.Clip = old.Clip;
        horn.Volume = old.Volume;
        if (old.SceneObject == car) SceneObject.DestroyImmediate(old);
        vm.sound_horn = horn;
    }

    // Models without high-beam lamps get a longer, narrower beam from each headlight, so a remote player's
    // high beam is seen.
    private static VehicleLight[] AddHighBeams(SceneObject car)
    {
        var beams = new List<VehicleLight>();
        foreach (var side in new[] { "L", "R" })
        {
            var head = car.Transform.Find("Lights/HeadLight_" + side);
            if (head == null) continue;
            var o = new SceneObject("HighBeam_" + side, head.Parent ?? car.Transform) { Layer = head.SceneObject.Layer };
            o.Transform.LocalPosition = head.LocalPosition;
            var light = o.AddComponent<Light>();
            light.Type = LightType.Spot;
            light.Color = new Color(1f, 0.97f, 0.9f);
            light.Intensity = 4f;
            light.Range = 90f;
            light.SpotAngle = 30f;
            light.Enabled = false;
            var lamp = o.AddComponent<VehicleLight>();
            lamp.halo = true;
            beams.Add(lamp);
        }
        return beams.ToArray();
    }

    private static float RoofHeight(SceneObject car)
    {
        var box = car.GetComponent<BoxCollider>();
        return box == null ? 1.5f : box.Center.Y + box.Size.Y * 0.5f;
    }

    private static void AddNameLabel(SceneObject car, VehicleMultiplayer vm, float roof)
    {
        var pos = new SceneObject("NameLabelPos", car.Transform) { Layer = car.Layer };
        pos.Transform.LocalPosition = new Vector3(0f, roof + 0.8f, 0f);
        var label = new SceneObject("NameLabel", pos.Transform) { Layer = car.Layer };
        var text = label.AddComponent<TextMesh3D>();
        text.CharacterSize = 0.4f;
        text.Color = Color.White;
        // Hidden until the first frame finds the local player near enough.
        label.SetActive(false);
        vm.hud_text_pos = pos.Transform;
        vm.hud_text = label;
    }

    private static void AddMinimapIcon(SceneObject car, VehicleMultiplayer vm)
    {
        var icon = new SceneObject("MinimapIcon", car.Transform) { Layer = Layers.MinimapIcons };
        icon.Transform.LocalPosition = new Vector3(0f, VehicleMultiplayer.MinimapHeight, 0f);
        var r = icon.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Plane(4f, 4f);
        var gps = icon.AddComponent<MpGPSTruck>();
        gps.rend = r;
        gps.mat = new Material(new Color(0.2f, 0.6f, 1f), "minimap remote player") { Unlit = true };
        vm.my_minimap_icon = gps;
    }
}
