/*
 * Plays the real menu without a window, from buying a car and changing settings through to the
 * start of a drive. The fixture swaps in a preference store in a temporary folder, loads the menu
 * scene and turns button names into pointer clicks and key presses. Tests then compare three
 * things: the open panel, the static Level state, and what was written to the store. Since the
 * store, Level and the pause flag are shared by the process, the fixture must be disposed to put
 * them back.
 */
using Blinker.Boot;
using Blinker.Content.World;
using Blinker.Controls;
using Blinker.Drive;
using Blinker.Menu;
using Blinker.Menu.Garage;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.State;
using Blinker.Tests.Menu;

namespace Blinker.Tests.Garage;

/// <summary>
/// The menu built as the game builds it, headless, played through its widgets by injected pointer and keys.
/// Map 0 is a small fixture street so the drive at the end starts quickly.
/// </summary>
public sealed class GarageFixture : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so this catches the store that was
    /// current before the fixture replaces it.
    /// </summary>
    private readonly PrefStore _saved = PrefStore.Current;
    public readonly GameEngine Engine;
    public const float Dt = 1f / 30f;
    /// <summary>
    /// A fresh name for each fixture keeps the saved profiles of different tests apart.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "blinker-garage-" + Guid.NewGuid().ToString("N"));

    public GarageFixture(Action? profile = null)
    {
        // The store is replaced first, so the Level calls below work on the temporary profile. The
        // test's own profile action comes after the defaults, which lets it override them, and
        // before the menu loads, because the menu reads the profile as it starts.
        PrefStore.Current = PrefStore.Load(Folder);
        Level.ResetSession();
        MainGameplay.paused = false;
        Level.SetFirstTime(1);
        Level.SetSetDrivingPopup(1);
        profile?.Invoke();
        Engine = new GameEngine(new EngineOptions { Headless = true });
        // The same fixture street stands in for both map 0 and the tutorial map, -1, and the
        // curriculum is a single lesson on level 0.
        GameScenes.Register(Engine, FixtureMaps.Content("cars", [FixtureMaps.Lesson(0, [], [0, 0])], FixtureMaps.Street().On(0), FixtureMaps.Street().On(-1)));
        Engine.Scenes.LoadSceneNow(GameScenes.MainMenu);
        Engine.StepSeconds(1f, Dt);
    }

    /// <summary>
    /// Looked up on each read instead of being cached, so it does not hold on to a menu from a
    /// scene that has since been replaced.
    /// </summary>
    public MainMenu Menu => SceneObject.FindObjectOfType<MainMenu>()!;
    public VehicleChooser Chooser => (VehicleChooser)Menu.vehChooser!;

    /// <summary>The live button of the open panel by its name ("btn_" + flag or action).</summary>
    public SceneObject Button(string name) =>
        Menu.panels[Menu.currentPanel].main_obj!.Transform.Find(name)?.SceneObject is { ActiveInHierarchy: true } b ? b
            : throw new Xunit.Sdk.XunitException($"no '{name}' shown on panel {Menu.currentPanel}");

    /// <summary>A mouse click on the widget's middle, then the panel's slide settles.</summary>
    public void Click(string name) => Click(Button(name));

    public void Click(SceneObject button)
    {
        var at = button.GetComponent<UiWidget>()!.RootRect.Center;
        // Press and release each get a step of their own; if both fell in the same frame, the
        // interface would see no change and no click.
        UiSystem.Current.SetPointerReference(0, at, true);
        Engine.Step(1, Dt);
        UiSystem.Current.SetPointerReference(0, at, false);
        Engine.Step(1, Dt);
        Engine.StepSeconds(0.6f, Dt);
    }

    public void Press(Key key)
    {
        // The key is held for one frame and released in the next, for the same reason as the
        // pointer.
        InputSystem.Current.SetKey(key, true);
        Engine.Step(1, Dt);
        InputSystem.Current.SetKey(key, false);
        Engine.Step(1, Dt);
    }

    public void Dispose()
    {
        // The engine goes first, while the temporary store is still current, so anything written
        // during shutdown stays out of the earlier store. Deleting the folder comes last, and a
        // file still in use does not fail the test.
        Engine.Dispose();
        MainGameplay.paused = false;
        Level.ResetSession();
        PrefStore.Current = _saved;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public class GarageLoopTests
{
    [Fact]
    public void Garage_buys_a_car_plate_and_options_change_and_the_next_drive_shows_mph_and_manual_gears()
    {
        // With no XP, coins are the only way to unlock car 2, so the purchase must bring 100 coins
        // down to 95.
        using var f = new GarageFixture(() => { Level.SetMoney(100); Level.SetTotalXP(0); });
        f.Click("btn_garage");
        Assert.Equal(MainMenu.PanelGarage, f.Menu.currentPanel);
        Assert.Equal((0, 0), (f.Chooser.currCategory, f.Chooser.currVehicle));
        Assert.NotNull(f.Chooser.showroom_vehicle);

        // Car 2: 10,000 XP or 5 coins.
        f.Click("btn_next_veh");
        f.Click("btn_next_veh");
        Assert.Equal(2, f.Chooser.currVehicle);
        Assert.Equal("10,000 XP", f.Chooser.val_xptounlock!.Text);
        Assert.Equal("5", f.Chooser.val_coinstounlock!.Text);
        // The select button stays hidden until the car is owned, and appears after the unlock
        // click.
        Assert.False(f.Chooser.btn_select!.ActiveSelf);
        f.Click("btn_unlock_veh");
        Assert.Equal(95, Level.GetMoney());
        Assert.Equal(1, Level.GetPurchasedVehicle(2, 0));
        Assert.True(f.Chooser.btn_select.ActiveSelf);
        f.Click("btn_vehicle_selected");
        Assert.Equal(MainMenu.PanelMain, f.Menu.currentPanel);
        Assert.Equal(2, Level.GetVehicle());

        // The plate, typed into the tuning panel's field.
        f.Click("btn_garage");
        f.Click("btn_tuning");
        Assert.Equal(MainMenu.PanelTuning, f.Menu.currentPanel);
        f.Click("plate_field");
        var field = f.Button("plate_field").GetComponent<UiInput>()!;
        Assert.True(field.IsFocused);
        // Clears the text already in the field, so that the plate afterwards holds just what is
        // typed.
        for (int i = 0; i < 12; i++) f.Press(Key.Backspace);
        foreach (var k in new[] { Key.T, Key.E, Key.S, Key.T, Key.Space, Key.Alpha4, Key.Alpha2 }) f.Press(k);
        f.Press(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal("test 42", Level.GetLicensePlateText());
        Assert.Equal("test 42", f.Menu.mCarplate_label!.Text);
        // The typing never reached the focus or the back key: the panel is still open.
        Assert.Equal(MainMenu.PanelTuning, f.Menu.currentPanel);
        // Two steps back, because the tuning panel was opened from the garage and the settings
        // button is looked up on the panel that is open.
        f.Click("btn_back");
        f.Click("btn_back");

        f.Click("btn_settings");
        Assert.Equal(MainMenu.PanelSettings, f.Menu.currentPanel);
        // One click to the right on each option switches to mph and to manual gears; the drive and
        // the saved profile are both checked for these further down.
        f.Click("btn_settings_metrics_right");
        f.Click("btn_settings_transmission_right");
        f.Click("btn_back");

        // The next drive: driving school, the bought car, map 0, level 1.
        f.Click("btn_career");
        f.Click("btn_vehicle_selected");
        f.Click("btn_map_select");
        Assert.Equal(MainMenu.PanelLevel, f.Menu.currentPanel);
        var first = f.Menu.map_level_buttons[0][0];
        // Level buttons are reached through the menu's array, first map and first level, and not
        // by name.
        f.Click(first.SceneObject);
        f.Click("btn_level_start");
        MainGameplay? main = null;
        // Steps for at most 600 frames, 20 s of game time, until the drive reports go. The
        // assignment inside the condition keeps the last result, so the check below can tell a
        // drive that never started.
        for (int i = 0; i < 600 && (main = MainGameplay.FindMain()) is not { go: true }; i++) f.Engine.Step(1, GarageFixture.Dt);
        Assert.True(main is { go: true }, "the drive never started");
        f.Engine.StepSeconds(1f, GarageFixture.Dt);
        Assert.Equal(1, main!.vController!.mph);
        Assert.True(main.vController.manual);
        Assert.Contains("mph", DriveControls.Current!.speedLabel!.Text);
        Assert.True(main.manual_gearbox!.ActiveSelf && !main.automatic_gearbox!.ActiveSelf);
        // Instantiating adds "(Clone)" to the name, so it is stripped before comparing.
        Assert.Equal("car2", main.vController.SceneObject.Name.Replace("(Clone)", "").Trim());
        // The profile keeps the plate as typed, in lower case, but the texture made for the car
        // carries it in capitals.
        foreach (var plate in new[] { "Plate_F", "Plate_R" })
            Assert.Equal("plate TEST 42", main.vController.Transform.Find(plate)!.SceneObject.GetComponent<MeshRenderer>()!.Material!.Texture!.Name);

        // What the profile file holds afterwards.
        PrefStore.Current.Save();
        var saved = PrefStore.Load(f.Folder);
        Assert.Equal(95, saved.GetInt("money"));
        // The key ends in the vehicle number followed by the category: 2 and 0.
        Assert.Equal(1, saved.GetInt("vehiclepurchased20"));
        Assert.Equal((0, 2), (saved.GetInt("vehcategory"), saved.GetInt("vehicle")));
        Assert.Equal("test 42", saved.GetString("licenseplatetxt"));
        Assert.Equal((1, 1, 1), (saved.GetInt("speed"), saved.GetInt("metricsmanual"), saved.GetInt("gear")));
    }

    [Fact]
    public void A_key_is_rebound_from_the_keys_panel_and_the_key_pressed_does_nothing_else()
    {
        using var f = new GarageFixture();
        f.Click("btn_settings");
        f.Click("btn_keys");
        Assert.Equal(MainMenu.PanelKeys, f.Menu.currentPanel);
        // This click leaves the horn role waiting, and the next key pressed becomes its binding.
        f.Click("btn_key_" + InputRole.horn);
        // Escape would go back and Tab would move the focus: while the role waits, each only binds.
        f.Press(Key.Tab);
        Assert.Equal(MainMenu.PanelKeys, f.Menu.currentPanel);
        // The new key replaces the old list instead of joining it, and is stored under the role's
        // own preference key by name.
        Assert.Equal([Key.Tab], KeyBindings.Active.First(k => k.Role == InputRole.horn).Keys);
        Assert.Equal("Tab", PrefStore.Current.GetString(KeyBindings.PrefKey(InputRole.horn), ""));
        f.Click("btn_keys_reset");
        Assert.Equal([Key.N], KeyBindings.Active.First(k => k.Role == InputRole.horn).Keys);
        // No role is waiting now, so Escape is the back key again and returns to the settings
        // panel.
        f.Press(Key.Escape);
        Assert.Equal(MainMenu.PanelSettings, f.Menu.currentPanel);
    }

    [Fact]
    public void A_vehicle_past_the_catalogue_starts_the_menu_on_vehicle_0()
    {
        // Vehicle 40 is set before the menu loads. The category is kept at 1 and only the vehicle
        // falls back to 0, both in the profile and in the garage.
        using var f = new GarageFixture(() => { Level.SetCategory(1); Level.SetVehicle(40); });
        Assert.Equal((1, 0), (Level.GetCategory(), Level.GetVehicle()));
        f.Click("btn_garage");
        Assert.Equal((1, 0), (f.Chooser.currCategory, f.Chooser.currVehicle));
    }
}
