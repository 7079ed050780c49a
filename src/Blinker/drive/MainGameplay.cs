using Blinker.Controls;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics;

namespace Blinker;

/// <summary>
/// The controller of one drive, on the scene object "Main" of the gameplay scene: sets the drive up from the
/// session selection and the profile, runs the HUD and the engine after each frame's other work, and ends a level.
/// </summary>
public partial class MainGameplay : Component
{
    /// <summary>The drive is paused (the pause panel is up).</summary>
    public static bool paused;
    /// <summary>A gamepad was found when the drive started.</summary>
    public static bool controller_connected;

    /// <summary>Name of the scene object that carries the drive controller.</summary>
    public const string ObjectName = "Main";

    // References content sets (the HUD builder here); all optional, a missing one is skipped.
    public CameraController? main_camera;
    public Popup? popup;
    public SceneObject? skidmarks;
    public Transform? sky_transform;
    public Platform.Sky.TimeOfDaySky? sky_script;
    public FlyPanel? Panel_Dashboard, Panel_ControllerMapping, Panel_Left, Panel_Right, Panel_Pause, Panel_DrivingMode,
        Panel_LevelComplete, Panel_PhotoMode, Panel_Multiplayer, Panel_Exam;
    public UiWidget? transition, transition2;
    public SceneObject? btn_steer_left, btn_steer_right, btn_clutch, btn_chat, btn_handbrake, btn_restart, btn_sportmode,
        btn_seatbelt, btn_start_stop, btn_take_screenshot, screenshot_texture;
    public SceneObject? automatic_gearbox, manual_gearbox, hshifter_gearbox;

    // Developer switch: drive this vehicle whatever the profile says.
    public bool testmode;
    public int testmode_veh, testmode_cat;

    // Found or created by the setup.
    public SceneObject? tempMap, tempLevel, tempVehicle;
    public Map? map;
    public MapLevel? map_level;
    public Transform? spawnPos;
    public EngineSound? soundController;

    public Color color_green = Color.Green, color_white = Color.White, color_red = Color.Red;

    /// <summary>The drive's dynamics model, when the vehicle has one.</summary>
    public VehicleDynamics? Dynamics => vController?.Dynamics;
}
