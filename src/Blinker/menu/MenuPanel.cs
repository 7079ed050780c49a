using Blinker.Menu.Panels;
using Blinker.Platform.Engine;

namespace Blinker.Menu;

/// <summary>
/// One panel of the menu: its number (the one <see cref="MainMenu.SetPanel"/> takes), the name the command line knows
/// it by, and how its widgets are built on the body the menu gives it. A new panel is one such class in
/// menu/panels/ and one line in <see cref="MenuPanels.All"/>.
/// </summary>
public abstract class MenuPanel
{
    public abstract int Number { get; }
    /// <summary>The name of `menu --panel NAME`.</summary>
    public abstract string Name { get; }
    /// <summary>One line for `menu --help`.</summary>
    public abstract string Description { get; }

    /// <summary>Builds the panel's widgets on <paramref name="body"/> and wires the menu's references.</summary>
    public abstract void Build(MainMenu menu, Transform body);

    /// <summary>Puts the menu where this panel is shown as a player reaches it (the command line's pictures).</summary>
    public virtual void Open(MainMenu menu) => menu.SetPanel(Number);

    /// <summary>The element the keyboard focus starts on when the panel opens; null for the first.</summary>
    public virtual SceneObject? DefaultFocus(MainMenu menu) => null;

    /// <summary>An element of this panel's body by its path (panels are shared by every menu built, so they keep no objects).</summary>
    public SceneObject? Element(MainMenu menu, string path) =>
        menu.panels.TryGetValue(Number, out var p) ? p.main_obj?.Transform.Find(path)?.SceneObject : null;
}

/// <summary>Every panel of the menu, in the order they are built.</summary>
public static class MenuPanels
{
    public static readonly MenuPanel[] All =
    [
        new Panels.MainPanel(), new Panels.GaragePanel(), new Panels.MapPanel(), new Panels.LevelPanel(),
        new Panels.FreeRidePanel(), new Panels.LobbyPanel(), new Panels.CreateRoomPanel(), new Panels.RoomWaitPanel(), new Panels.RoomListPanel(),
        new Panels.OptionsPanel(), new Panels.StatsPanel(),
        new Panels.CoinPanel(), new Panels.QuitPanel(), new Panels.LogoutPanel(), new Panels.ErasePanel(),
        new Panels.TuningPanel(), new Panels.AchievementsPanel(), new Panels.KeysPanel(), new Panels.AboutPanel(),
    ];

    public static MenuPanel? Find(string name) => All.FirstOrDefault(p => p.Name == name);

    public static MenuPanel? Of(int number) => All.FirstOrDefault(p => p.Number == number);
}
