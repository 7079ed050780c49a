using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker;

// What the equipment and the cameras read and colour on the drive controller. The drive's setup fills these;
// until it exists, the equipment works with them left empty.
public partial class MainGameplay
{
    /// <summary>The player's vehicle of this drive.</summary>
    public Vehicle? vehicle;
    /// <summary>HUD turn-signal and hazard indicators, coloured by the vehicle.</summary>
    public UiSprite? blink_left, blink_right, hazards;
    /// <summary>HUD cruise-control lamps, one shown at a time.</summary>
    public UiWidget? led_cruisecontrol_on, led_cruisecontrol_off;
    /// <summary>The dashboard panel seen outside and the one seen from the driver's seat.</summary>
    public SceneObject? dashboard_ext, dashboard_int;
}
