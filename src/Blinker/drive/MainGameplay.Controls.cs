using Blinker.Controls;
using Blinker.Platform.Engine;

namespace Blinker;

// The driving controls' view of the drive: the wheel, the lever and the panels they open.
public partial class MainGameplay
{
    // Kept on the controller for the content, the instructor and the tools; the state lives in Hud.
    public TouchSteeringWheel? steering_wheel { get => Hud.steering_wheel; set => Hud.steering_wheel = value; }
    public HShifter? hShifter { get => Hud.hShifter; set => Hud.hShifter = value; }
    public FlyPanel[] Panels_Tutorial { get => Hud.Panels_Tutorial; set => Hud.Panels_Tutorial = value; }
    public SceneObject? Panel_Tig { get => Hud.Panel_Tig; set => Hud.Panel_Tig = value; }
    public FlyPanel? Panel_Chat { get => Hud.Panel_Chat; set => Hud.Panel_Chat = value; }
}
