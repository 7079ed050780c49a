using System.Numerics;
using Blinker.Controls.Cameras;
using Blinker.Environment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Sky;

namespace Blinker.Drive.Minimap;

/// <summary>
/// The drive's map: a camera high over the vehicle looking straight down, with two zoom levels and a pickup marker.
/// The camera follows one of two zoom points on a rig that carries the vehicle's position and heading (not its
/// pitch or roll, which a kilometre up would swing the view across the town).
/// </summary>
public class Minimap : Component
{
    public CamFixed? minimap_camera;
    public SceneObject? cam_zoom_point_0, cam_zoom_point_1;
    public int zoom;
    public SceneObject? trailer_pickup;

    /// <summary>What the rig follows; when unset, the drive's vehicle.</summary>
    public Transform? follow;
    /// <summary>The object carrying the zoom points.</summary>
    public Transform? rig;
    /// <summary>Half the height of the view at each zoom level, m; the camera looks orthographically.</summary>
    public float[] zoom_sizes = [45f, 110f];
    /// <summary>The map's card on the screen; the camera stops drawing while it is hidden.</summary>
    public SceneObject? card;


    private static readonly Color NightAmbient = new(0.62f, 0.64f, 0.72f);

    private MainGameplay? _main;
    private Platform.Sky.TimeOfDaySky? _sky;

    public void ChangeZoom()
    {
        if (zoom == 1) { zoom = 0; SetTarget(cam_zoom_point_0); }
        else if (zoom == 0) { zoom = 1; SetTarget(cam_zoom_point_1); }
    }

    public void SetTrailerPickupPos(Vector3 pos)
    {
        if (trailer_pickup == null) return;
        trailer_pickup.SetActive(true);
        var t = trailer_pickup.Transform;
        t.Position = new Vector3(pos.X, t.Position.Y, pos.Z);
    }

    public void DisableTrailerPickupPos() => trailer_pickup?.SetActive(false);

    private void SetTarget(SceneObject? point)
    {
        if (minimap_camera == null) return;
        minimap_camera.target = point;
        var cam = minimap_camera.GetComponent<Camera>();
        if (cam != null && zoom >= 0 && zoom < zoom_sizes.Length) cam.OrthoSize = zoom_sizes[zoom];
    }

    protected override void Start() => SetTarget(zoom == 1 ? cam_zoom_point_1 : cam_zoom_point_0);

    protected override void Update()
    {
        if (follow == null)
        {
            _main ??= MainGameplay.FindMain();
            follow = _main?.vehicle?.Transform;
        }
        if (follow != null && rig != null)
        {
            rig.Position = follow.Position;
            var f = follow.Forward;
            rig.Rotation = Mathx.Euler(0f, MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg, 0f);
        }
        bool shown = card == null || card.ActiveInHierarchy;
        if (minimap_camera?.GetComponent<Camera>() is { } cam)
        {
            // Headless nothing is drawn, and the view costs nothing more than the rig above.
            bool draw = shown && !GameEngine.Current.Headless;
            if (cam.Enabled != draw) cam.Enabled = draw;
            if (draw)
            {
                KeepSkyOffMap();
                // Like a navigator's night mode: the streets stay readable when the town goes dark.
                cam.AmbientColor = EnvSky.IsNight(_sky) ? NightAmbient : null;
            }
        }
    }

    /// <summary>
    /// The sky dome sits round the driver's eye, between this view and the ground; its parts go on a layer of their
    /// own (clouds come and go with the weather, so this is looked at again each frame).
    /// </summary>
    private void KeepSkyOffMap()
    {
        if (_sky == null || _sky.IsDestroyed) _sky = SceneObject.FindObjectOfType<Platform.Sky.TimeOfDaySky>();
        if (_sky != null) Relayer(_sky.Transform);
    }

    private static void Relayer(Transform t)
    {
        t.SceneObject.Layer = Layers.MinimapSky;
        foreach (var c in t.Children) Relayer(c);
    }
}
