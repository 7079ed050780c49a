using System.Numerics;
using Blinker.Controls;
using Blinker.Controls.Cameras;
using Blinker.Drive.Hud;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;
using Blinker.Traffic;
using static Blinker.Drive.Hud.HudWidgets;
using Transform = Blinker.Platform.Engine.Transform;

namespace Blinker.Drive.Minimap;

/// <summary>Builds the minimap: its rig, zoom points and camera in the world, and its card with the zoom button on the HUD.</summary>
public static class MinimapBuilder
{
    /// <summary>Pixels of the map picture: a small target keeps the extra view cheap.</summary>
    public const int Resolution = 160;
    /// <summary>Card size on the 1366x768 layout, px.</summary>
    public const float CardSize = 176f;
    /// <summary>
    /// Heights of the zoom points over the vehicle: above the other players' icons (which float a kilometre up
    /// where only this view sees them), so the view takes in both the icons and the ground.
    /// </summary>
    public const float CameraHeight0 = 1100f, CameraHeight1 = 1150f;
    /// <summary>Height of the pickup marker, just under the players' icons.</summary>
    public const float PickupHeight = 1004f;

    public static Minimap Build(Transform uiRoot)
    {
        var rig = new SceneObject("Minimap");
        var p0 = Point(rig.Transform, "cam_zoom_point_0", CameraHeight0);
        var p1 = Point(rig.Transform, "cam_zoom_point_1", CameraHeight1);

        var camObj = new SceneObject("minimap_camera");
        var fixedCam = camObj.AddComponent<CamFixed>();
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.Near = 1f;
        cam.Far = CameraHeight1 + 100f;
        cam.Fog = false;
        cam.ClearColor = new Color(0.16f, 0.2f, 0.16f, 1f);
        cam.TargetTexture = new RenderTexture(Resolution, Resolution) { Name = "minimap view" };
        // A kilometre up the town moves under a pixel between frames: thirty pictures a second look the same as sixty.
        cam.RedrawInterval = 1f / 30f;
        // Left out: the sky round the driver's eye, the cabin (unseen from above) and the many small street
        // objects, which would cost draws and only clutter a map this size.
        cam.CullingMask = ~Layers.Mask(Layers.MinimapSky, Layers.Interior, Layers.StreetObjects);

        var pickup = new SceneObject("trailer_pickup") { Layer = Layers.MinimapIcons };
        pickup.Transform.Position = new Vector3(0f, PickupHeight, 0f);
        var r = pickup.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Plane(7f, 7f);
        r.Material = new Material(new Color(1f, 0.55f, 0.1f), "minimap pickup") { Unlit = true };
        pickup.SetActive(false);

        var card = Card(uiRoot, cam.TargetTexture.Texture, out var zoomButton, out var zoomLabel);
        var guide = rig.AddComponent<RouteGuide>();
        TurnCard(card.Transform, guide);

        var map = rig.AddComponent<Minimap>();
        map.minimap_camera = fixedCam;
        map.cam_zoom_point_0 = p0;
        map.cam_zoom_point_1 = p1;
        map.trailer_pickup = pickup;
        map.rig = rig.Transform;
        map.card = card;
        fixedCam.target = p0;
        cam.OrthoSize = map.zoom_sizes[0];
        var label = zoomButton.SceneObject.AddComponent<ZoomLabel>();
        label.map = map;
        label.label = zoomLabel;
        return map;
    }

    private static SceneObject Point(Transform rig, string name, float height)
    {
        var o = new SceneObject(name, rig);
        o.Transform.LocalPosition = new Vector3(0f, height, 0f);
        // Looking straight down with the vehicle's heading at the top of the picture.
        o.Transform.LocalRotation = Mathx.Euler(90f, 0f, 0f);
        return o;
    }

    /// <summary>The card on the left edge, in the gap between the music strip and the steering wheel.</summary>
    private static SceneObject Card(Transform uiRoot, Texture view, out UiButton zoom, out UiLabel zoomLabel)
    {
        var holder = new SceneObject("Panel_Minimap", uiRoot);
        var group = new SceneObject("minimap", holder.Transform);
        holder.AddComponent<Hud.HideUnderPanels>().group = group;
        // A rounded frame round a square picture: sprites draw pictures square.
        var rim = Sprite("minimap_rim", group.Transform, new(CardSize + 12, CardSize + 12), HudPalette.CardRim, 0.12f).Anchored(UiAnchor.TopLeft, new Vector2(22, 244));
        var pic = Sprite("minimap_view", rim.Transform, new(CardSize, CardSize), Color.White, 0f);
        pic.Texture = UiTexture.From(view);
        pic.Depth = 1;
        var marker = Label("minimap_player", rim.Transform, new(24, 24), 22f, "\u25B2", Vector2.Zero);
        marker.Color = HudPalette.Accent;
        marker.OutlineColor = Color.Black;
        marker.Depth = 3;

        var btn = Sprite("btn_minimap_zoom", rim.Transform, new(40, 40), HudPalette.ButtonBlue, 1f);
        btn.Transform.LocalPosition = new Vector3(CardSize / 2 - 14, -CardSize / 2 + 14, 0);
        btn.Depth = 4;
        zoom = btn.SceneObject.AddComponent<UiButton>();
        // The same role the zoom key presses.
        btn.SceneObject.AddComponent<Controls.InputController>().roles = Controls.InputRole.minimap_zoom;
        zoomLabel = Label("caption", btn.Transform, new(36, 36), 26f, "\u2212", Vector2.Zero);
        zoomLabel.Depth = 5;
        return group;
    }

    /// <summary>Beside the map, as a navigator shows it: the next turn's arrow over its distance, hidden until one is near.</summary>
    private static void TurnCard(Transform group, RouteGuide guide)
    {
        var card = Sprite("turn_hint", group, new(112, 112), HudPalette.Card, 0.2f).Anchored(UiAnchor.TopLeft, new Vector2(22 + CardSize + 12 + 10, 244));
        var arrow = Label("arrow", card.Transform, new(100, 70), 64f, "", new(0, 14));
        arrow.Color = HudPalette.Accent;
        arrow.Depth = 1;
        var distance = Label("distance", card.Transform, new(104, 30), 24f, "", new(0, -36));
        distance.Depth = 1;
        card.SceneObject.SetActive(false);
        guide.hint_card = card.SceneObject;
        guide.hint_arrow = arrow;
        guide.hint_distance = distance;
    }
}

/// <summary>The zoom button shows what a press does: minus while close in, plus while far out.</summary>
public sealed class ZoomLabel : Component
{
    public Minimap? map;
    public UiLabel? label;

    protected override void LateUpdate()
    {
        if (map == null || label == null) return;
        string text = map.zoom == 0 ? "\u2212" : "+";
        if (label.Text != text) label.Text = text;
    }
}
