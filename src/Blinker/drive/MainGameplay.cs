using Blinker.Controls;
using Blinker.Drive;
using Blinker.Drive.Hud;
using Blinker.Media;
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
    // Kept on the controller for the content, the instructor and the tools; the state lives in Hud.
    public Popup? popup { get => Hud.popup; set => Hud.popup = value; }
    public FlyPanel? Panel_Dashboard { get => Hud.Panel_Dashboard; set => Hud.Panel_Dashboard = value; }
    public FlyPanel? Panel_ControllerMapping { get => Hud.Panel_ControllerMapping; set => Hud.Panel_ControllerMapping = value; }
    public FlyPanel? Panel_Left { get => Hud.Panel_Left; set => Hud.Panel_Left = value; }
    public FlyPanel? Panel_Right { get => Hud.Panel_Right; set => Hud.Panel_Right = value; }
    public FlyPanel? Panel_Pause { get => Hud.Panel_Pause; set => Hud.Panel_Pause = value; }
    public FlyPanel? Panel_DrivingMode { get => Hud.Panel_DrivingMode; set => Hud.Panel_DrivingMode = value; }
    public FlyPanel? Panel_LevelComplete { get => Hud.Panel_LevelComplete; set => Hud.Panel_LevelComplete = value; }
    public FlyPanel? Panel_PhotoMode { get => Hud.Panel_PhotoMode; set => Hud.Panel_PhotoMode = value; }
    public FlyPanel? Panel_Multiplayer { get => Hud.Panel_Multiplayer; set => Hud.Panel_Multiplayer = value; }
    public FlyPanel? Panel_Exam { get => Hud.Panel_Exam; set => Hud.Panel_Exam = value; }
    public UiWidget? transition { get => Hud.transition; set => Hud.transition = value; }
    public UiWidget? transition2 { get => Hud.transition2; set => Hud.transition2 = value; }
    public SceneObject? btn_steer_left { get => Hud.btn_steer_left; set => Hud.btn_steer_left = value; }
    public SceneObject? btn_steer_right { get => Hud.btn_steer_right; set => Hud.btn_steer_right = value; }
    public SceneObject? btn_clutch { get => Hud.btn_clutch; set => Hud.btn_clutch = value; }
    public SceneObject? btn_chat { get => Hud.btn_chat; set => Hud.btn_chat = value; }
    public SceneObject? btn_handbrake { get => Hud.btn_handbrake; set => Hud.btn_handbrake = value; }
    public SceneObject? btn_restart { get => Hud.btn_restart; set => Hud.btn_restart = value; }
    public SceneObject? btn_sportmode { get => Hud.btn_sportmode; set => Hud.btn_sportmode = value; }
    public SceneObject? btn_seatbelt { get => Hud.btn_seatbelt; set => Hud.btn_seatbelt = value; }
    public SceneObject? btn_start_stop { get => Hud.btn_start_stop; set => Hud.btn_start_stop = value; }
    public SceneObject? btn_take_screenshot { get => Hud.btn_take_screenshot; set => Hud.btn_take_screenshot = value; }
    public SceneObject? screenshot_texture { get => Hud.screenshot_texture; set => Hud.screenshot_texture = value; }
    public SceneObject? automatic_gearbox { get => Hud.automatic_gearbox; set => Hud.automatic_gearbox = value; }
    public SceneObject? manual_gearbox { get => Hud.manual_gearbox; set => Hud.manual_gearbox = value; }
    public SceneObject? hshifter_gearbox { get => Hud.hshifter_gearbox; set => Hud.hshifter_gearbox = value; }
    public Color color_green { get => Hud.color_green; set => Hud.color_green = value; }
    public Color color_white { get => Hud.color_white; set => Hud.color_white = value; }
    public Color color_red { get => Hud.color_red; set => Hud.color_red = value; }

    /// <summary>The drive is paused (the pause panel is up).</summary>
    public static bool paused;
    /// <summary>A gamepad was found when the drive started.</summary>
    public static bool controller_connected;

    /// <summary>Name of the scene object that carries the drive controller.</summary>
    public const string ObjectName = "Main";

    // The drive's state, in the parts it owns; the partial files forward the names content and tools use.
    /// <summary>XP, mistakes, the speed check and the failures.</summary>
    public DriveScore Score { get; } = new();
    /// <summary>What the driving screen shows and plays; the HUD builder hands one over.</summary>
    public DriveHudView Hud { get; set; } = new();
    /// <summary>Lights, blinkers, hazards, cruise control, horn, wipers and the seatbelt.</summary>
    public VehicleSwitches Switches { get; } = new();
    /// <summary>The loop's clock and its delayed steps.</summary>
    public DriveTimers Timers { get; } = new();
    /// <summary>Engine on or off, the gearbox mode and reverse, normal or sport engine mode.</summary>
    public DrivetrainState Drivetrain { get; } = new();

    // References content sets (the HUD builder here); all optional, a missing one is skipped.
    public CameraController? main_camera;
    public SceneObject? skidmarks;
    public Transform? sky_transform;
    public Platform.Sky.TimeOfDaySky? sky_script;

    // Developer switch: drive this vehicle whatever the profile says.
    public bool testmode;
    public int testmode_veh, testmode_cat;

    // Found or created by the setup.
    public SceneObject? tempMap, tempLevel, tempVehicle;
    public Map? map;
    public MapLevel? map_level;
    public Transform? spawnPos;
    public EngineSound? soundController;
    /// <summary>The player vehicle's input bridge.</summary>
    public VehicleController? vController;
    /// <summary>The player's vehicle of this drive.</summary>
    public Vehicle? vehicle;

    // The drive's flow: started, paused for photos, the tutorial page, the sky's hour.
    public bool go;
    /// <summary>The opening sequence is over and the driver has control.</summary>
    public bool started;
    public bool photomode;
    public int curr_tut;
    /// <summary>The sky's hour of day, 0 to 24; copied from the sky each frame.</summary>
    public float sky_hour = 12f;

    // What the setup found and chose.
    /// <summary>The spawners of this drive, one per lane container, in start order.</summary>
    public readonly List<SpawnerPlan> spawners = new();
    /// <summary>True once the setup routine has placed the vehicle (tests and the drive verb wait for it).</summary>
    public bool setup_done;
    /// <summary>The far plane the quality profile set.</summary>
    public float cull_main;
    /// <summary>The picture path the setup chose for the on-screen wheel.</summary>
    public string steering_wheel_texture = "";
    /// <summary>The drive's weather and its sky (the environment side of the drive); may be absent.</summary>
    public DriveWeather? drive_weather;

    // How the level ended.
    public bool win_or_fail;
    /// <summary>The level ended in a win (valid once <see cref="win_or_fail"/> is set).</summary>
    public bool level_won;
    /// <summary>The last win paid the exam's coins.</summary>
    public bool coins_paid;

    // Photo mode: the last capture, where pictures go and how they are read and sent.
    /// <summary>The last capture, screen-sized; saving and uploading use it until the next.</summary>
    public Texture? screenshot;
    /// <summary>Folder the pictures go to; null for the profile's folder.</summary>
    public string? screenshot_folder;
    /// <summary>Reads the screen once the frame is drawn and hands the picture over (null when it cannot).</summary>
    public Action<Action<Texture?>> capture_screen = RequestScreen;
    /// <summary>Posts a form to an address; the task gives null on success, else the error text.</summary>
    public Func<string, WebForm, Task<string?>> upload_post = WebFormPoster.Post;
    /// <summary>Size of the last preview and of its frame, screen px.</summary>
    public (int W, int H) preview_size, border_size;

    /// <summary>The drive's dynamics model, when the vehicle has one.</summary>
    public VehicleDynamics? Dynamics => vController?.Dynamics;
}
