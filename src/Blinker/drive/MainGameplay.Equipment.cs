using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker;

// What the equipment and the cameras read and colour on the drive controller. The drive's setup fills these;
// until it exists, the equipment works with them left empty.
public partial class MainGameplay
{
    // Kept on the controller for the content, the instructor and the tools; the state lives in Hud.
    public UiSprite? blink_left { get => Hud.blink_left; set => Hud.blink_left = value; }
    public UiSprite? blink_right { get => Hud.blink_right; set => Hud.blink_right = value; }
    public UiSprite? hazards { get => Hud.hazards; set => Hud.hazards = value; }
    public UiWidget? led_cruisecontrol_on { get => Hud.led_cruisecontrol_on; set => Hud.led_cruisecontrol_on = value; }
    public UiWidget? led_cruisecontrol_off { get => Hud.led_cruisecontrol_off; set => Hud.led_cruisecontrol_off = value; }
    public SceneObject? dashboard_ext { get => Hud.dashboard_ext; set => Hud.dashboard_ext = value; }
    public SceneObject? dashboard_int { get => Hud.dashboard_int; set => Hud.dashboard_int = value; }
}
