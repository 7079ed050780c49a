using Blinker.Controls;
using Blinker.Controls.Cameras;
using Blinker.Drive.Equipment;
using Blinker.Drive.Hud;
using Blinker.Drive.Police;
using Blinker.Environment;
using Blinker.Media;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Sky;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics;
using Blinker.Platform.VehiclePhysics.Sound;
using Blinker.Traffic;

namespace Blinker.Drive;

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

    // The drive's state lives in the parts it owns (MainGameplay.Names.cs forwards the names content and tools use);
    // the fields below are the controller's own references and flow. A partial file adds none of its own.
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

    // References the gameplay scene sets; all optional, a missing one is skipped.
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
    /// <summary>The room's side of a multiplayer drive; none in single player.</summary>
    public Net.Session.Gameplay_GPGS? multiplayer_gpgs;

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
    /// <summary>The car spawners started for this drive, one per car lane, in the map's order.</summary>
    public readonly List<AI_Traffic> traffic_scripts = new();
    /// <summary>True once the setup routine has placed the vehicle (tests and the drive verb wait for it).</summary>
    public bool setup_done;
    /// <summary>The far plane the quality profile set.</summary>
    public float cull_main;
    /// <summary>The picture path the setup chose for the on-screen wheel.</summary>
    public string steering_wheel_texture = "";
    /// <summary>The drive's weather and its sky (the environment side of the drive); may be absent.</summary>
    public DriveWeather? drive_weather;
    /// <summary>Free ride's traffic police; none in lessons and multiplayer.</summary>
    public Police.PoliceCheck? police;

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
