using Blinker.Controls;

namespace Blinker;

// The driving controls' view of the drive, and the rule monitor's members the drive calls. The rule monitor
// replaces the block marked below with its own scoring, night-lights and finish handling.
public partial class MainGameplay
{
    /// <summary>The player vehicle's input bridge.</summary>
    public VehicleController? vController;
    /// <summary>The on-screen steering wheel and the gear lever knob (content).</summary>
    public TouchSteeringWheel? steering_wheel;
    public HShifter? hShifter;

    /// <summary>The tutorial pages, the car hint and the multiplayer chat panel (content).</summary>
    public FlyPanel[] Panels_Tutorial = [];
    public Blinker.Platform.Engine.SceneObject? Panel_Tig;
    public FlyPanel? Panel_Chat;

}
