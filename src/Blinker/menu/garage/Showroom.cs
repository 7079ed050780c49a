using System.Numerics;
using Blinker.Controls.Cameras;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;
using Blinker.Traffic;

namespace Blinker.Menu.Garage;

/// <summary>
/// The room the garage's vehicle stands in: a dark floor, a lit turntable that turns slowly, a back wall and the
/// garage camera. Built once, when the garage first opens, and hidden with the garage.
/// </summary>
public class Showroom : Component
{
    public const string CameraName = "GarageCamera";
    /// <summary>Degrees per second the turntable turns.</summary>
    public const float TurnSpeed = 12f;
    /// <summary>The turntable's heading when the showroom opens, degrees.</summary>
    public const float StartYaw = -55f;

    public SceneObject? turntable, focus;
    /// <summary>The category's name standing behind the turntable, turned to the camera.</summary>
    public MeshRenderer? sign;
    public Camera? cam;
    public CamTouchGarage? orbit;
    public VehicleChooser? chooser;

    public static Showroom Build(VehicleChooser chooser)
    {
        var root = new SceneObject("Showroom");
        var s = root.AddComponent<Showroom>();
        s.chooser = chooser;
        var floor = new Material(new Color(0.07f, 0.075f, 0.09f), "showroom floor");
        Add("floor", root.Transform, MeshBuilder.Plane(80, 80), floor, Vector3.Zero);
        Add("wall", root.Transform, MeshBuilder.Box(new Vector3(80, 20, 0.5f)), new Material(new Color(0.09f, 0.1f, 0.13f), "showroom wall"), new Vector3(0, 10, -16));
        s.turntable = Add("turntable", root.Transform, MeshBuilder.Cylinder(7.5f, 0.12f, 48), new Material(new Color(0.17f, 0.18f, 0.21f), "turntable"), new Vector3(0, 0.06f, 0));
        // The first view is three-quarters from the front, as a showroom would place a car.
        s.turntable.Transform.LocalRotation = Mathx.Euler(0f, StartYaw, 0f);
        var ring = new Material(new Color(0.98f, 0.72f, 0.12f), "turntable ring") { Emission = new Color(0.6f, 0.42f, 0.05f), EmissionOn = true };
        Add("ring", root.Transform, MeshBuilder.Cylinder(7.7f, 0.06f, 48), ring, new Vector3(0, 0.03f, 0));
        s.focus = new SceneObject("focus", root.Transform);
        s.focus.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        foreach (var (x, z) in new[] { (-6f, 6f), (6f, 6f), (0f, -8f) })
        {
            var lamp = new SceneObject("lamp", root.Transform);
            lamp.Transform.LocalPosition = new Vector3(x, 7f, z);
            var l = lamp.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Range = 26f;
            l.Intensity = 1.1f;
            l.Color = new Color(1f, 0.96f, 0.9f);
        }

        var camObj = new SceneObject(CameraName, root.Transform);
        // Built after the camera, which the sign looks for when it is created.
        void BuildSign()
        {
            var holder = new SceneObject("sign", root.Transform);
            // High on the back wall, where the first view of a car shows it between the profile bar and the garage's title.
            holder.Transform.LocalPosition = new Vector3(-9.6f, 3.8f, -13f);
            holder.AddComponent<Button3D>();
            // The quad shows its face along -Z; the label's own forward points at the camera, so the face turns round.
            var face = new SceneObject("face", holder.Transform);
            face.Transform.LocalRotation = Mathx.Euler(0f, 180f, 0f);
            var q = MeshBuilder.Quad(SignWidth, SignWidth * SignTexture.Height / SignTexture.Width);
            q.Uv = q.Uv.Select(uv => new Vector2(uv.X, 1f - uv.Y)).ToArray();
            s.sign = face.AddComponent<MeshRenderer>();
            s.sign.Mesh = q;
            s.sign.Material = new Material(Color.White, "showroom sign") { Unlit = true, Fog = false };
        }
        s.cam = camObj.AddComponent<Camera>();
        s.cam.FieldOfView = 40f;
        s.cam.Near = 0.2f;
        s.cam.Far = 200f;
        s.cam.Fog = false;
        s.cam.ClearColor = new Color(0.05f, 0.06f, 0.08f);
        s.cam.AmbientColor = new Color(0.42f, 0.44f, 0.5f);
        camObj.Transform.Rotation = Mathx.Euler(-8f, 215f, 0f);
        s.orbit = camObj.AddComponent<CamTouchGarage>();
        s.orbit.target = s.focus;
        s.orbit.xSpeed = 0.35f;
        s.orbit.ySpeed = 0.2f;
        s.orbit.yMinLimit = 2f;
        s.orbit.yMaxLimit = 40f;
        s.orbit.distMinLimit = s.orbit.distMaxLimit = s.orbit.distance = s.orbit.dist = 9f;
        BuildSign();
        s.Frame(chooser.currCategory);
        return s;
    }

    /// <summary>Cars orbit under the player's drag; buses and trucks are too long for it and get the fixed wide view.</summary>
    public void Frame(int category)
    {
        if (orbit == null || cam == null || chooser == null) return;
        bool car = category == 0;
        // The sign stands where the orbit's view shows it; the long vehicles' fixed view has the garage's own label there.
        sign?.SceneObject.SetActive(car);
        if (sign?.Material is { } m)
        {
            string name = Localization.Get("menu_cat" + category);
            if (!_signs.TryGetValue(name, out var picture)) _signs[name] = picture = SignTexture.Draw(name);
            m.Texture = picture;
        }
        orbit.Enabled = car;
        orbit.can_move = car;
        if (!car)
        {
            cam.Transform.Position = chooser.cam_pos_big.Position;
            cam.Transform.Rotation = chooser.cam_pos_big.Rotation;
        }
    }

    // One picture per name shown, drawn once: browsing categories back and forth makes no new textures.
    private readonly Dictionary<string, Texture> _signs = new();

    /// <summary>Width of the category sign, m.</summary>
    public const float SignWidth = 4.8f;

    /// <summary>Degrees per second the right stick turns the orbit in the menu.</summary>
    public const float StickSpeed = 90f;

    protected override void Update()
    {
        if (turntable != null) turntable.Transform.LocalRotation *= Mathx.Euler(0f, TurnSpeed * Time.deltaTime, 0f);
        // The orbit's own stick turn waits for the drive's pad flag; in the menu the menu's flag stands for it.
        if (orbit is { Enabled: true, can_move: true } && MainMenu.controller_connected)
            orbit.x += InputSystem.Current.GetAxis("CamX") * StickSpeed * Time.unscaledDeltaTime;
    }

    private static SceneObject Add(string name, Transform parent, Mesh mesh, Material material, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }
}
