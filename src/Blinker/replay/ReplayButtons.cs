using System.Numerics;
using Blinker.Drive;
using Blinker.Drive.Hud;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Replay;

/// <summary>
/// The way into the viewer: "Replay" and "Report" buttons just under the pause panel's card and the outcome panel's,
/// shown and hidden with them. Under the card, so the panels' own rows stay as their builder laid them out.
/// </summary>
public static class ReplayButtons
{
    public static void Add(MainGameplay main)
    {
        Under(main, main.Panel_Pause);
        Under(main, main.Panel_LevelComplete);
    }

    private static void Under(MainGameplay main, FlyPanel? panel)
    {
        var card = panel?.main_obj?.Transform.Find("card")?.SceneObject.GetComponent<UiSprite>();
        if (panel == null || card == null) return;
        float y = card.Transform.LocalPosition.Y - card.Size.Y / 2f - 40f;
        Button(panel.main_obj!.Transform, new Vector2(-105f, y), "replay_watch", "Replay", HudPalette.ButtonBlue, () => ReplayViewer.Open(main, panel));
        Button(panel.main_obj!.Transform, new Vector2(105f, y), "replay_report", "Report", HudPalette.ButtonGrey, () => ReplayViewer.Open(main, panel)?.ShowReport(true));
    }

    private static void Button(Transform parent, Vector2 at, string key, string fallback, Color colour, Action click)
    {
        var s = HudWidgets.Sprite("btn_" + key, parent, new Vector2(190, 52), colour, 0.3f);
        s.Depth = 12;
        s.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        s.SceneObject.AddComponent<UiButton>().Clicked += click;
        var caption = HudWidgets.Label("caption", s.Transform, new Vector2(180, 44), 24f, Localization.Has(key) ? Localization.Get(key) : fallback);
        caption.Depth = 13;
    }
}
