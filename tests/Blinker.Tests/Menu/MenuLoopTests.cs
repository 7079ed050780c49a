using Blinker.Boot;
using Blinker.Controls;
using Blinker.Drive;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.State;
using Xunit;

namespace Blinker.Tests.Menu;

public class MenuLoopTests
{
    /// <summary>
    /// A new player's first round trip, through the real widgets:
    ///   intro → menu → driving school → garage (take the car) → map 0 → level 1 → START
    ///   → loading → the tutorial drive, won → level-complete panel's "Main menu" → loading → menu
    /// where the profile bar shows the XP earned and the coins held, and level 2 is open.
    /// </summary>
    [Fact]
    public void From_the_intro_through_a_won_first_level_back_to_the_menu()
    {
        using var f = new MenuFixture(menuOnly: false);
        f.Engine.Scenes.LoadSceneNow(GameScenes.FirstScene);
        Assert.NotNull(SceneObject.FindObjectOfType<Intro>());
        f.Until(() => SceneObject.FindObjectOfType<MainMenu>() != null, 3f, "the menu after the intro");
        Assert.Null(SceneObject.FindObjectOfType<Intro>());
        f.Seconds(3f);
        var menu = f.Menu;
        Assert.Equal("0", menu.val_xp!.Text);

        f.Click(MainMenu.PanelMain, "btn_career");
        Assert.Equal(MainMenu.PanelGarage, menu.currentPanel);
        f.Click(MainMenu.PanelGarage, "btn_vehicle_selected");
        Assert.Equal(MainMenu.PanelMap, menu.currentPanel);
        f.Click(MainMenu.PanelMap, "btn_map_select");
        Assert.Equal(MainMenu.PanelLevel, menu.currentPanel);
        var level1 = menu.map_level_buttons[0][0];
        var level2 = menu.map_level_buttons[0][1];
        Assert.True(level1.can_play);
        Assert.False(level2.can_play);
        f.Click(level1.SceneObject);
        Assert.Equal("LEVEL 1", menu.val_selected_level!.Text);
        f.Click(MainMenu.PanelLevel, "btn_level_start");

        f.Until(() => MainGameplay.FindMain() is { setup_done: true, go: true }, 30f, "the drive set up");
        var main = MainGameplay.FindMain()!;
        Assert.True(MainGameplay.IsTutorial);
        Assert.Equal(0, Level.showads);
        // The player's own win, through the drive's win path (no instructor at the wheel).
        main.WinFail(true);
        int xp = Level.GetTotalXP();
        Assert.True(xp > 0);
        f.Until(() => MenuButton() != null, 10f, "the level-complete panel's menu button");
        f.Seconds(2f); // the panel flies in
        f.Click(MenuButton()!, 0.1f);

        f.Until(() => SceneObject.FindObjectOfType<MainMenu>() != null, 10f, "the menu after the drive");
        f.Seconds(3f);
        menu = f.Menu;
        Assert.Equal(1, Level.showads);
        Assert.Equal(MainMenu.Grouped(xp), menu.val_xp!.Text);
        Assert.Equal(MainMenu.Grouped(Level.GetMoney()), menu.val_coins!.Text);
        Assert.Equal(2, Level.GetLevelInfo(0, 0, 0));
        f.ToLevelPanel();
        level2 = menu.map_level_buttons[0][1];
        Assert.True(level2.can_play);
        Assert.False(level2.locked!.ActiveSelf);
        Assert.True(menu.map_level_buttons[0][0].check!.ActiveSelf);
    }

    private static SceneObject? MenuButton() =>
        SceneObject.FindObjectsOfType<InputController>().FirstOrDefault(c => c.roles == InputRole.main_menu && c.SceneObject.ActiveInHierarchy)?.SceneObject;
}
