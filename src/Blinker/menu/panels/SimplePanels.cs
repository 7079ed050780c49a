/*
 * Builds the main menu's yes/no confirmations and the notice panels that only hold text. Two
 * abstract bases own the layout: Build draws the title, a wrapped dimmed line and the buttons, and
 * takes its text keys from properties that a concrete panel overrides. Pressing a button does not
 * run code here; each button carries a MenuFlag that is handed to the menu along with it.
 * DefaultFocus then finds the way back by element name.
 */
using Blinker.Drive.Hud;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using Blinker.State;
using static Blinker.Menu.MenuKit;

namespace Blinker.Menu.Panels;

/// <summary>A confirmation: a question, a line under it, the answer that acts and the one that goes back (focused first).</summary>
public abstract class ConfirmPanel : MenuPanel
{
    protected abstract string Question { get; }
    protected abstract string Detail { get; }
    protected abstract string YesKey { get; }
    /// <summary>
    /// The flag put on the confirming button. The panel itself does not quit, sign out or erase
    /// anything.
    /// </summary>
    protected abstract MenuFlag Yes { get; }
    /// <summary>
    /// Virtual, not abstract, so that a panel with an ordinary answer can leave it alone;
    /// ErasePanel replaces it with red.
    /// </summary>
    protected virtual Color YesColor => HudPalette.ButtonBlue;

    public override void Build(MainMenu menu, Transform body)
    {
        Title(body, Question);
        var d = Text("detail", body, Detail, new(900, 120), 28f, new(0, 60));
        d.Wrap = true;
        d.Color = HudPalette.Dim;
        // The two buttons are 300 wide and centred at -180 and 180, so they span -330 to -30 and
        // 30 to 330, which leaves a gap of 60.
        Button(menu, body, YesKey, new(300, 80), new(-180, -110), YesColor, 30f, Yes);
        Button(menu, body, "menu_no", new(300, 80), new(180, -110), HudPalette.ButtonGrey, 30f, MenuFlag.back);
    }

    /// <summary>
    /// The element looked up is the "menu_no" button, which carries MenuFlag.back. Focus starts
    /// there so that an absent-minded confirm does not trigger the action.
    /// </summary>
    public override SceneObject? DefaultFocus(MainMenu menu) => Element(menu, "btn_back");
}

public sealed class QuitPanel : ConfirmPanel
{
    public override int Number => MainMenu.PanelBeforeQuit;
    public override string Name => "quit";
    public override string Description => "the quit confirmation";
    protected override string Question => "menu_quit_title";
    protected override string Detail => "menu_quit_detail";
    protected override string YesKey => "menu_quit_yes";
    protected override MenuFlag Yes => MenuFlag.quit;
}

public sealed class LogoutPanel : ConfirmPanel
{
    public override int Number => MainMenu.PanelBeforeLogout;
    public override string Name => "logout";
    public override string Description => "the sign-out confirmation";
    protected override string Question => "menu_logout_title";
    protected override string Detail => "menu_logout_detail";
    protected override string YesKey => "menu_logout_yes";
    protected override MenuFlag Yes => MenuFlag.logout;
}

/// <summary>Erasing the profile asks first: no key does it, only this panel's button.</summary>
public sealed class ErasePanel : ConfirmPanel
{
    public override int Number => MainMenu.PanelErase;
    public override string Name => "erase";
    public override string Description => "the confirmation before the whole profile is erased";
    protected override string Question => "menu_erase_title";
    protected override string Detail => "menu_erase_detail";
    protected override string YesKey => "menu_erase_yes";
    /// <summary>
    /// Differs from the erase_profile flag on the statistics panel's button: that one asks for the
    /// erasure, this one confirms it.
    /// </summary>
    protected override MenuFlag Yes => MenuFlag.erase_confirm;
    protected override Color YesColor => new(0.72f, 0.16f, 0.14f, 0.95f);
}

/// <summary>A panel whose contents come with a later feature: its title, a line saying what it will hold, and back.</summary>
public abstract class PlaceholderPanel : MenuPanel
{
    protected abstract string TitleKey { get; }
    protected abstract string TextKey { get; }

    public override void Build(MainMenu menu, Transform body)
    {
        Title(body, TitleKey);
        var t = Text("text", body, TextKey, new(800, 120), 28f, new(0, 40));
        t.Wrap = true;
        t.Color = HudPalette.Dim;
        // Adds the button that DefaultFocus below looks up as "btn_back".
        Back(menu, body);
    }

    public override SceneObject? DefaultFocus(MainMenu menu) => Element(menu, "btn_back");
}
