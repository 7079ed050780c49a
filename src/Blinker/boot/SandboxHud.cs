/*
 * Builds the sandbox's screen layer, then keeps it busy without input. Build makes one root object
 * carrying the UiRoot, this component, the FlyPanel and the Popup, hangs the widgets under it, and
 * keeps the parts needed later in the component's fields. Start launches Cycle, which shows and
 * hides the panel by turns and queues a message each time, while Update rewrites the frame figures
 * and watches Escape. Cycle and the button both go through QueueNext, so they share one place in
 * the message list.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;

namespace Blinker.Boot;

/// <summary>
/// The sandbox's screen layer: a title, a panel that flies in and out on its own, the popup queue fed every
/// few seconds (and by a button), and a line of frame figures, so the UI layer can be seen working.
/// </summary>
public sealed class SandboxHud : Component
{
    /// <summary>
    /// The number goes to PopupText unchanged: gains carry 1, losses 0 and the plain seatbelt note
    /// 2.
    /// </summary>
    private static readonly (string text, int color)[] Messages =
    [
        ("[FFFFFF]Blinker on[-]  +100 XP", 1),
        ("Red light!  -200 XP", 0),
        ("Seatbelt fastened", 2),
        ("Speed limit 50  -50 XP", 0),
        ("Stopped at the stop sign  +100 XP", 1),
    ];

    public Popup? popup;
    public FlyPanel? panel;
    public UiLabel? figures;
    /// <summary>
    /// A running count, not an index: QueueNext takes it modulo the list length, so the sixth
    /// message (5 % 5 = 0) is the first entry again.
    /// </summary>
    private int _next;

    public static void Build(Transform? parent = null)
    {
        var rootObj = new SceneObject("SandboxUi");
        var root = rootObj.AddComponent<UiRoot>();
        var hud = rootObj.AddComponent<SandboxHud>();

        var title = Widget<UiLabel>("Title", root.Transform, 0, 0, 520, 48);
        title.Anchor = UiAnchor.TopLeft;
        title.AnchorOffset = new Vector2(24, 18);
        title.Alignment = UiAlign.Left;
        title.FontSize = 38;
        title.Outline = true;
        title.Text = "BLINKER  [FFC629]engine sandbox[-]";

        hud.figures = Widget<UiLabel>("Figures", root.Transform, 0, 0, 520, 30);
        hud.figures.Anchor = UiAnchor.BottomLeft;
        hud.figures.AnchorOffset = new Vector2(24, 16);
        hud.figures.Alignment = UiAlign.Left;
        hud.figures.FontSize = 22;
        hud.figures.Shadow = true;

        var help = Widget<UiLabel>("Help", root.Transform, 0, 0, 520, 30);
        help.Anchor = UiAnchor.BottomRight;
        help.AnchorOffset = new Vector2(24, 16);
        help.Alignment = UiAlign.Right;
        help.FontSize = 22;
        help.Shadow = true;
        help.Text = "F11 full screen   ·   Esc quits";

        // The fly panel: content object with its own clips, steered by a FlyPanel on the root.
        var card = Widget<UiSprite>("InfoPanel", root.Transform, 0, 250, 560, 150);
        card.Color = new Color(0.08f, 0.09f, 0.12f, 0.82f);
        card.Roundness = 0.18f;
        // Heading and body are children of the card, so 34 and -22 are offsets from it and both
        // travel with it when it flies.
        var heading = Widget<UiLabel>("Heading", card.Transform, 0, 34, 520, 44);
        heading.FontSize = 32;
        heading.Text = "Lesson 3: [7CFC7C]traffic lights[-]";
        var body = Widget<UiLabel>("Body", card.Transform, 0, -22, 520, 60);
        body.FontSize = 22;
        body.Wrap = true;
        body.Color = new Color(0.85f, 0.88f, 0.95f);
        body.Text = "Stop at red, go at green, and signal before every turn.";
        PanelAnimations.AddFlyClips(card.SceneObject);
        hud.panel = rootObj.AddComponent<FlyPanel>();
        hud.panel.main_obj = card.SceneObject;
        hud.panel.start_hidden = true;

        // The popup label sits in the upper third, where a driver glances.
        var label = Widget<UiLabel>("PopupLabel", root.Transform, 0, 120, 900, 56);
        label.FontSize = 40;
        label.Outline = true;
        PanelAnimations.AddPopupClip(label.SceneObject);
        label.SceneObject.AddComponent<AudioSource>();
        // The label starts inactive; the Popup that works it sits on the root object instead,
        // which is left active.
        label.SceneObject.SetActive(false);
        hud.popup = rootObj.AddComponent<Popup>();
        hud.popup.txt_popup = label;
        hud.popup.audio_green = SoundLibrary.Get("popup_good");
        hud.popup.audio_red = SoundLibrary.Get("popup_bad");

        var buttonBg = Widget<UiSprite>("QueueButton", root.Transform, 0, 0, 260, 58);
        buttonBg.Anchor = UiAnchor.TopRight;
        buttonBg.AnchorOffset = new Vector2(24, 18);
        buttonBg.Color = new Color(0.16f, 0.45f, 0.85f);
        buttonBg.Roundness = 0.5f;
        var button = buttonBg.SceneObject.AddComponent<UiButton>();
        var caption = Widget<UiLabel>("Caption", buttonBg.Transform, 0, 0, 260, 58);
        caption.FontSize = 24;
        caption.Text = "Queue a message";
        button.Clicked += hud.QueueNext;
    }

    /// <summary>
    /// The position is relative to the parent. Anchored widgets pass 0, 0 here and set Anchor and
    /// AnchorOffset afterwards.
    /// </summary>
    private static T Widget<T>(string name, Transform parent, float x, float y, float w, float h) where T : UiWidget, new()
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        var c = o.AddComponent<T>();
        c.Size = new Vector2(w, h);
        return c;
    }

    protected override void Start()
    {
        StartRoutine(Cycle());
    }

    private void QueueNext()
    {
        var (text, color) = Messages[_next++ % Messages.Length];
        popup?.PopupText(text, color);
    }

    /// <summary>
    /// One round lasts 8 s: 5 s with the panel shown, 3 s hidden, one message at each switch. With
    /// five messages and no clicks, it takes five rounds, 40 s, before the same message meets the
    /// same panel state again.
    /// </summary>
    private IEnumerator Cycle()
    {
        yield return new WaitSeconds(0.3f);
        while (true)
        {
            panel?.Show(true);
            QueueNext();
            yield return new WaitSeconds(5f);
            panel?.Hide(true);
            QueueNext();
            yield return new WaitSeconds(3f);
        }
    }

    protected override void Update()
    {
        // Checked before the null test below, so Escape quits even when no figures label is set.
        if (InputSystem.Current.GetKeyDown(Key.Escape)) GameEngine.Current.Quit();
        if (figures == null) return;
        var f = GameEngine.Current.LastFrame;
        // The invariant culture keeps a decimal point whatever the system locale: 16.67 shows as
        // 16.7.
        figures.Text = string.Create(CultureInfo.InvariantCulture,
            $"frame {f.TotalMs:0.0} ms   draw {f.DrawMs:0.0} ms   physics steps {f.PhysicsSteps}");
    }
}
