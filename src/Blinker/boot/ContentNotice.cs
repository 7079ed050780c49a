using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Boot;

/// <summary>The on-screen notice over everything while <see cref="ContentHealth"/> holds a report.</summary>
public sealed class ContentNotice : Component
{
    private UiLabel? _label;

    /// <summary>Adds the notice to the current scene; it stays hidden while the content is fine.</summary>
    public static ContentNotice Create()
    {
        var root = new SceneObject("ContentNotice").AddComponent<UiRoot>();
        // Over every other screen of the scene, the drive's loading cover included.
        root.Depth = 1000;
        var notice = root.SceneObject.AddComponent<ContentNotice>();
        var shade = new SceneObject("shade", root.Transform).AddComponent<UiSprite>();
        shade.Size = new Vector2(4000, 4000);
        shade.Color = new Color(0.03f, 0.035f, 0.05f, 1f);
        shade.Depth = 0;
        var label = new SceneObject("text", shade.Transform).AddComponent<UiLabel>();
        label.Size = new Vector2(1000, 240);
        label.FontSize = 30f;
        label.Wrap = true;
        label.Outline = true;
        label.Depth = 1;
        notice._label = label;
        shade.SceneObject.SetActive(false);
        return notice;
    }

    protected override void Update()
    {
        if (_label == null || ContentHealth.Ok) return;
        var shade = _label.Transform.Parent!.SceneObject;
        if (shade.ActiveSelf) return;
        _label.Text = ContentHealth.NoticeText() + "\n\n" + ContentHealth.Problems[0];
        shade.SetActive(true);
    }
}
