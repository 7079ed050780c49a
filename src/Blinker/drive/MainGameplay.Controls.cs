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

    // ---- Rule monitor: stand-ins until it lands (scoring, counters, speed limit, finish). ----
    public int curr_xp;
    public int tot_mistakes;
    public int curr_speed_limit = 50;
    public float last_update_speedlimit;
    public bool park_in_reverse;
    public bool enteredfinish;
    public float last_update_finish;
    /// <summary>Last XP message raised, for the HUD and tests.</summary>
    public string? lastPopupText;

    public void PopupXP(string text, int xp)
    {
        if (Blinker.State.Level.freeride == 1 || Blinker.State.Level.multiplayer == 1) return;
        lastPopupText = text;
        curr_xp += xp;
        if (xp >= 0) popup?.PopupText(text + "\n+" + xp + " XP", 1);
        else { popup?.PopupText(text + "\n" + xp + " XP", 0); tot_mistakes++; }
    }
    public void CheckLightsIfNight() { }
    public void EnteredFinish()
    {
        enteredfinish = true;
        last_update_finish = Blinker.Platform.Engine.Time.time;
    }
    // ---- end of the rule monitor's stand-ins ----
}
