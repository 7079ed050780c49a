using System.Numerics;
using Blinker.Drive;
using Blinker.Drive.Hud;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Replay;

/// <summary>
/// The way into the viewer: "Replay" and "Report" buttons just under the pause panel's card and the outcome panel's,
/// shown and hidden with them, and on the pause panel the ghost's switch when the lesson has one. Under the card, so
/// the panels' own rows stay as their builder laid them out.
/// </summary>
public static class ReplayButtons
{
    public static void Add(MainGameplay main, bool ghost)
    {
        if (Under(main, main.Panel_Pause) is { } pause && ghost)
        {
            UiLabel? caption = null;
            caption = Button(pause.Parent, new Vector2(0f, pause.Y - 60f), "replay_ghost", "Ghost", HudPalette.ButtonGrey, () =>
            {
                Ghost.Show(!Ghost.Wanted);
                caption!.Text = GhostCaption();
            });
            caption.Text = GhostCaption();
        }
        Under(main, main.Panel_LevelComplete);
    }

    private static string GhostCaption() =>
        Localization.GetOr("replay_ghost", "Ghost") + (Ghost.Wanted ? ": ON" : ": OFF");

    private static (Transform Parent, float Y)? Under(MainGameplay main, FlyPanel? panel)
    {
        var card = panel?.main_obj?.Transform.Find("card")?.SceneObject.GetComponent<UiSprite>();
        if (panel == null || card == null) return null;
        float y = card.Transform.LocalPosition.Y - card.Size.Y / 2f - 40f;
        Button(panel.main_obj!.Transform, new Vector2(-105f, y), "replay_watch", "Replay", HudPalette.ButtonBlue, () => ReplayViewer.Open(main, panel));
        Button(panel.main_obj!.Transform, new Vector2(105f, y), "replay_report", "Report", HudPalette.ButtonGrey, () => ReplayViewer.Open(main, panel)?.ShowReport(true));
        return (panel.main_obj.Transform, y);
    }

    private static UiLabel Button(Transform parent, Vector2 at, string key, string fallback, Color colour, Action click)
    {
        var s = HudWidgets.Sprite("btn_" + key, parent, new Vector2(190, 52), colour, 0.3f);
        s.Depth = 12;
        s.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        s.SceneObject.AddComponent<UiButton>().Clicked += click;
        var caption = HudWidgets.Label("caption", s.Transform, new Vector2(180, 44), 24f, Localization.GetOr(key, fallback));
        caption.Depth = 13;
        return caption;
    }
}
