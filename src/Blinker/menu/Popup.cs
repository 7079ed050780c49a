using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Ui;

namespace Blinker.Menu;

/// <summary>A queued message: text and colour (0 red, 1 green, 2 blue).</summary>
public class PopupText
{
    public string text = "";
    public int color;

    public PopupText() { }
    public PopupText(string text, int color) { this.text = text; this.color = color; }
}

/// <summary>The drive's queue of short coloured messages: one at a time, at most one every 3 s.</summary>
public class Popup : Component
{
    /// <summary>Least time between two messages, s.</summary>
    public const float Spacing = 3f;

    public UiLabel? txt_popup;
    public AnimationPlayer? anim;
    public Color color_red = new(0.9f, 0.15f, 0.15f);
    public Color color_green = new(0.2f, 0.85f, 0.25f);
    public Color color_blue = new(0.25f, 0.6f, 1f);
    public AudioClip? audio_green;
    public AudioClip? audio_red;
    public Queue<PopupText> popups_stack = new();
    /// <summary>Game time the last message was shown, s; far in the past so the first message shows at once.</summary>
    public float last_update_execute = float.NegativeInfinity;

    /// <summary>The sound the last message asked for (null for none), for checks without an audio device.</summary>
    internal AudioClip? LastSound { get; private set; }

    protected override void Start()
    {
        if (anim == null && txt_popup != null) anim = txt_popup.SceneObject.GetComponent<AnimationPlayer>();
    }

    public void PopupText(string text, int color) => popups_stack.Enqueue(new PopupText(text, color));

    public void ExecutePopup(string text, int color)
    {
        LastSound = null;
        if (txt_popup == null)
        {
            Log.WarnOnce("popup:" + Name, $"popup '{Name}' has no label");
            last_update_execute = Time.time;
            return;
        }
        txt_popup.Text = text;
        switch (color)
        {
            case 2: txt_popup.Color = color_blue; break;
            case 1: txt_popup.Color = color_green; Play(audio_green); break;
            case 0: txt_popup.Color = color_red; Play(audio_red); break;
        }
        txt_popup.SceneObject.SetActive(true);
        anim?.Play();
        last_update_execute = Time.time;
    }

    public void HideWhenPaused() => txt_popup?.SceneObject.SetActive(false);

    protected override void LateUpdate()
    {
        if (popups_stack.Count == 0 || Time.time - last_update_execute <= Spacing) return;
        var next = popups_stack.Dequeue();
        ExecutePopup(next.text, next.color);
    }

    private void Play(AudioClip? clip)
    {
        if (clip == null) return;
        LastSound = clip;
        txt_popup?.SceneObject.GetComponent<AudioSource>()?.PlayOneShot(clip);
    }
}
