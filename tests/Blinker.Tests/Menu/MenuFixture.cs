using System.Numerics;
using Blinker.Boot;
using Blinker.Drive;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.State;
using Xunit;

namespace Blinker.Tests.Menu;

/// <summary>
/// A headless game on a fresh profile, driven as a player would: clicks land on the widgets' centres through the
/// UI toolkit's pointer, keys and pad buttons go through the input system.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public readonly GameEngine Engine = new(new EngineOptions { Headless = true, Seed = 1 });
    public readonly PrefStore Profile;
    private readonly PrefStore _saved = PrefStore.Current;

    /// <summary>With <paramref name="menuOnly"/> only the menu scene exists (fast); otherwise every scene of the game.</summary>
    public MenuFixture(bool menuOnly = true, PrefStore? profile = null)
    {
        Profile = PrefStore.Current = profile ?? new PrefStore();
        Localization.Reset();
        Level.ResetSession();
        MainGameplay.paused = false;
        if (menuOnly) Engine.Scenes.Register(GameScenes.MainMenu, _ => MenuBuilder.Build());
        else GameScenes.Register(Engine);
    }

    public MainMenu Menu => SceneObject.FindObjectOfType<MainMenu>() ?? throw new Xunit.Sdk.XunitException("no menu on the screen");

    /// <summary>Loads the menu and lets its fade-in play out.</summary>
    public MainMenu OpenMenu()
    {
        Engine.Scenes.LoadSceneNow(GameScenes.MainMenu);
        Engine.StepSeconds(3f);
        return Menu;
    }

    public void Seconds(float s) => Engine.StepSeconds(s);

    /// <summary>Steps until the condition holds; fails after <paramref name="limit"/> simulated seconds.</summary>
    public void Until(Func<bool> condition, float limit, string what)
    {
        for (float t = 0f; !condition(); t += 1f / 60f)
        {
            if (t > limit) throw new Xunit.Sdk.XunitException($"{what}: not within {limit} s");
            Engine.Step(1, 1f / 60f);
        }
    }

    /// <summary>Presses and releases the mouse on the middle of a widget, then lets the panels settle.</summary>
    public void Click(SceneObject target, float settle = 0.6f)
    {
        Assert.True(target.ActiveInHierarchy, $"'{target.Name}' is not on the screen");
        var at = target.GetComponent<UiWidget>()!.RootRect.Center;
        UiSystem.Current.SetPointerReference(0, at, true);
        Engine.Step(1, 1f / 60f);
        UiSystem.Current.SetPointerReference(0, at, false);
        Engine.Step(1, 1f / 60f);
        Engine.StepSeconds(settle);
    }

    /// <summary>The open panel's element by its path under the panel's body.</summary>
    public SceneObject Find(int panel, string path) =>
        Menu.panels[panel].main_obj!.Transform.Find(path)?.SceneObject ?? throw new Xunit.Sdk.XunitException($"panel {panel} has no '{path}'");

    public void Click(int panel, string path) => Click(Find(panel, path));

    /// <summary>Main panel → driving school → take the shown vehicle → choose the shown map: the level panel.</summary>
    public void ToLevelPanel()
    {
        ChooseMode("btn_career");
        Click(MainMenu.PanelMap, "btn_map_select");
    }

    /// <summary>A mode button of the main panel, then the garage's "take it".</summary>
    public void ChooseMode(string button)
    {
        Click(MainMenu.PanelMain, button);
        Click(MainMenu.PanelGarage, "btn_vehicle_selected");
    }

    public void Tap(Key key, float settle = 0.5f)
    {
        InputSystem.Current.TapKey(key);
        Engine.Step(1, 1f / 60f);
        Engine.StepSeconds(settle);
    }

    /// <summary>Holds a pad button for one frame (d-pad directions and face buttons).</summary>
    public void Pad(PadButton button, float settle = 0.5f)
    {
        InputSystem.Current.SetJoysticks("pad");
        InputSystem.Current.SetGamepadState(0, new GamepadState().With(button));
        Engine.Step(1, 1f / 60f);
        InputSystem.Current.SetGamepadState(0, new GamepadState());
        Engine.Step(1, 1f / 60f);
        Engine.StepSeconds(settle);
    }

    public string? Focused => Menu.GetComponent<MenuFocus>()?.focused?.Name;

    public void Dispose()
    {
        Engine.Dispose();
        PrefStore.Current = _saved;
        Localization.Reset();
        Level.ResetSession();
        MainGameplay.paused = false;
    }
}
