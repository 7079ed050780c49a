namespace Blinker.Menu;

/// <summary>What the menu asks of the garage: browse, select and unlock the vehicle shown.</summary>
public interface IVehicleChooser
{
    /// <summary>Makes the shown vehicle the player's (profile "vehicle" and "vehcategory") and refreshes the level buttons.</summary>
    void SelectShown(MainMenu menu);
    void Browse(MenuFlag direction);
    void Unlock();
    void RefreshPrice();
}

/// <summary>Until the showroom exists: the garage shows the player's current vehicle and selects it.</summary>
public sealed class PlaceholderChooser : IVehicleChooser
{
    public void SelectShown(MainMenu menu) => menu.RefreshLevels();
    public void Browse(MenuFlag direction) { }
    public void Unlock() { }
    public void RefreshPrice() { }
}
