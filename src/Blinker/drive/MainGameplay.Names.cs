/*
 * Gives the drive controller one flat set of property names over state held in five parts: Score,
 * Switches, Drivetrain, Timers and Hud. Each read or write goes straight to the part at the moment
 * of the call, with no cached copy, range check or notification added on the way, so the parts
 * must exist before a name is used. Values and the widgets that display them are separate names,
 * often in different parts, and no accessor here links them. The photo mode and music code works
 * through these names too, and it treats null widgets as absent.
 */
using System.Numerics;
using Blinker.Controls;
using Blinker.Media;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Ui;

namespace Blinker.Drive;

// The names the drive's content, the instructor, the tools and the tests know the controller's state by. The state
// itself lives in the parts the controller owns (Score, Switches, Drivetrain, Timers, Hud); these only forward, so
// a new piece of state goes into a part, never here.
public partial class MainGameplay
{
    // The score.
    public int curr_xp { get => Score.curr_xp; set => Score.curr_xp = value; }
    /// <summary>
    /// An increment such as tot_mistakes++ is two trips to Score: with 2 stored, the getter returns
    /// 2, then the setter writes 3. Being a property, it also cannot be passed by ref or out.
    /// </summary>
    public int tot_mistakes { get => Score.tot_mistakes; set => Score.tot_mistakes = value; }
    public int curr_speed_limit { get => Score.curr_speed_limit; set => Score.curr_speed_limit = value; }
    public float last_update_speedlimit { get => Score.last_update_speedlimit; set => Score.last_update_speedlimit = value; }
    public bool park_in_reverse { get => Score.park_in_reverse; set => Score.park_in_reverse = value; }
    public bool enteredfinish { get => Score.enteredfinish; set => Score.enteredfinish = value; }
    public float last_update_finish { get => Score.last_update_finish; set => Score.last_update_finish = value; }
    /// <summary>
    /// Setting this touches the flag alone. The accessor does not pair it with fail_reason, so a
    /// caller that wants both recorded writes both.
    /// </summary>
    public bool rules_failed { get => Score.rules_failed; set => Score.rules_failed = value; }
    /// <summary>
    /// May be null, so a reader has to handle a missing reason even after seeing rules_failed set.
    /// </summary>
    public string? fail_reason { get => Score.fail_reason; set => Score.fail_reason = value; }

    // The driver's switches.
    public int headlights_phase { get => Switches.headlights_phase; set => Switches.headlights_phase = value; }
    public bool headlights_set_when_night { get => Switches.headlights_set_when_night; set => Switches.headlights_set_when_night = value; }
    public bool seatbelt_on { get => Switches.seatbelt_on; set => Switches.seatbelt_on = value; }
    public bool pressed_blink { get => Switches.pressed_blink; set => Switches.pressed_blink = value; }
    public bool pressed_ehz { get => Switches.pressed_ehz; set => Switches.pressed_ehz = value; }
    /// <summary>
    /// An int rather than a bool, passed on without a range check, so code that branches on it
    /// should allow for values it does not know.
    /// </summary>
    public int turn_signal { get => Switches.turn_signal; set => Switches.turn_signal = value; }
    public bool cruise_control { get => Switches.cruise_control; set => Switches.cruise_control = value; }
    public bool brake_lights { get => Switches.brake_lights; set => Switches.brake_lights = value; }
    public bool reverse_lights { get => Switches.reverse_lights; set => Switches.reverse_lights = value; }
    public bool horn_on { get => Switches.horn_on; set => Switches.horn_on = value; }
    /// <summary>
    /// The state of the switch, kept in Switches. The sprite with the similar name, hazards, lives
    /// in Hud, and assigning one here does not assign the other.
    /// </summary>
    public bool hazards_on { get => Switches.hazards_on; set => Switches.hazards_on = value; }
    public bool wipers_on { get => Switches.wipers_on; set => Switches.wipers_on = value; }

    // The engine and gearbox mode.
    public bool engine_on { get => Drivetrain.engine_on; set => Drivetrain.engine_on = value; }
    public bool gear_reverse { get => Drivetrain.gear_reverse; set => Drivetrain.gear_reverse = value; }
    /// <summary>
    /// Stored as a plain int with no check here. It is independent of gear_reverse as far as these
    /// accessors go: each is written on its own.
    /// </summary>
    public int transmission_mode { get => Drivetrain.transmission_mode; set => Drivetrain.transmission_mode = value; }
    public bool sport_mode { get => Drivetrain.sport_mode; set => Drivetrain.sport_mode = value; }
    public float acceleration_factor { get => Drivetrain.acceleration_factor; set => Drivetrain.acceleration_factor = value; }
    public float init_hp { get => Drivetrain.init_hp; set => Drivetrain.init_hp = value; }
    public float init_torque { get => Drivetrain.init_torque; set => Drivetrain.init_torque = value; }
    public float init_gearup_rpm { get => Drivetrain.init_gearup_rpm; set => Drivetrain.init_gearup_rpm = value; }
    public float init_geardown_rpm { get => Drivetrain.init_geardown_rpm; set => Drivetrain.init_geardown_rpm = value; }
    public float init_shift_time { get => Drivetrain.init_shift_time; set => Drivetrain.init_shift_time = value; }

    // The loop's clock and delayed steps.
    public bool ignited_engine { get => Timers.ignited_engine; set => Timers.ignited_engine = value; }
    public float engine_last_update { get => Timers.engine_last_update; set => Timers.engine_last_update = value; }
    /// <summary>
    /// A whole number beside the float times in the same part, so a float needs an explicit cast to
    /// be stored here, and the cast drops the fraction: 12.9 becomes 12.
    /// </summary>
    public int tot_seconds { get => Timers.tot_seconds; set => Timers.tot_seconds = value; }
    public bool fwgearset { get => Timers.fwgearset; set => Timers.fwgearset = value; }
    public bool swheel_set { get => Timers.swheel_set; set => Timers.swheel_set = value; }
    public bool doneOnce { get => Timers.doneOnce; set => Timers.doneOnce = value; }
    public bool fade_to_black { get => Timers.fade_to_black; set => Timers.fade_to_black = value; }
    /// <summary>
    /// Separate from fade_to_black. Setting either through these names leaves the other as it was,
    /// so the accessors themselves do not make the two exclusive.
    /// </summary>
    public bool fade_to_transparent { get => Timers.fade_to_transparent; set => Timers.fade_to_transparent = value; }
    public bool hide_transition_init { get => Timers.hide_transition_init; set => Timers.hide_transition_init = value; }
    public float last_update_timer { get => Timers.last_update_timer; set => Timers.last_update_timer = value; }
    public float last_update_fwgear { get => Timers.last_update_fwgear; set => Timers.last_update_fwgear = value; }
    public float last_update_swheel { get => Timers.last_update_swheel; set => Timers.last_update_swheel = value; }
    public float initial_last_update { get => Timers.initial_last_update; set => Timers.initial_last_update = value; }
    public float last_update_rearcams_color { get => Timers.last_update_rearcams_color; set => Timers.last_update_rearcams_color = value; }
    public float last_update_showfullad { get => Timers.last_update_showfullad; set => Timers.last_update_showfullad = value; }
    public bool show_fullad { get => Timers.show_fullad; set => Timers.show_fullad = value; }
    public int show_stars_anim { get => Timers.show_stars_anim; set => Timers.show_stars_anim = value; }
    public float last_update_showstars { get => Timers.last_update_showstars; set => Timers.last_update_showstars = value; }

    // What the screen shows and plays.
    public TouchSteeringWheel? steering_wheel { get => Hud.steering_wheel; set => Hud.steering_wheel = value; }
    /// <summary>
    /// Not to be mixed up with hshifter_gearbox, which differs in case and type: this one is the
    /// HShifter component, that one a SceneObject.
    /// </summary>
    public HShifter? hShifter { get => Hud.hShifter; set => Hud.hShifter = value; }
    /// <summary>
    /// The array reference that Hud returns is handed on without a copy here, and assigning
    /// replaces the whole array. Neither the array nor its elements are declared nullable, unlike
    /// the star arrays.
    /// </summary>
    public FlyPanel[] Panels_Tutorial { get => Hud.Panels_Tutorial; set => Hud.Panels_Tutorial = value; }
    /// <summary>
    /// A SceneObject, while the other Panel_ names are FlyPanel, so it is not interchangeable with
    /// them in code that expects a FlyPanel.
    /// </summary>
    public SceneObject? Panel_Tig { get => Hud.Panel_Tig; set => Hud.Panel_Tig = value; }
    public FlyPanel? Panel_Chat { get => Hud.Panel_Chat; set => Hud.Panel_Chat = value; }
    public UiSprite? blink_left { get => Hud.blink_left; set => Hud.blink_left = value; }
    public UiSprite? blink_right { get => Hud.blink_right; set => Hud.blink_right = value; }
    public UiSprite? hazards { get => Hud.hazards; set => Hud.hazards = value; }
    public UiWidget? led_cruisecontrol_on { get => Hud.led_cruisecontrol_on; set => Hud.led_cruisecontrol_on = value; }
    /// <summary>
    /// The on and off lamps are two widgets, and the cruise_control flag is a third value in
    /// Switches. Code that changes the flag through these names has to bring both lamps into line
    /// separately.
    /// </summary>
    public UiWidget? led_cruisecontrol_off { get => Hud.led_cruisecontrol_off; set => Hud.led_cruisecontrol_off = value; }
    public SceneObject? dashboard_ext { get => Hud.dashboard_ext; set => Hud.dashboard_ext = value; }
    public SceneObject? dashboard_int { get => Hud.dashboard_int; set => Hud.dashboard_int = value; }
    public UiLabel? val_xp { get => Hud.val_xp; set => Hud.val_xp = value; }
    public UiLabel? val_xp2 { get => Hud.val_xp2; set => Hud.val_xp2 = value; }
    public UiLabel? val_time { get => Hud.val_time; set => Hud.val_time = value; }
    public UiLabel? val_time2 { get => Hud.val_time2; set => Hud.val_time2 = value; }
    public UiLabel? val_speed { get => Hud.val_speed; set => Hud.val_speed = value; }
    public UiLabel? val_speed2 { get => Hud.val_speed2; set => Hud.val_speed2 = value; }
    public UiLabel? val_speed_metric { get => Hud.val_speed_metric; set => Hud.val_speed_metric = value; }
    public UiLabel? val_gear { get => Hud.val_gear; set => Hud.val_gear = value; }
    public UiLabel? val_gear_man { get => Hud.val_gear_man; set => Hud.val_gear_man = value; }
    public UiWidget? rpm_needle { get => Hud.rpm_needle; set => Hud.rpm_needle = value; }
    public UiWidget? auto_gearbox_knob { get => Hud.auto_gearbox_knob; set => Hud.auto_gearbox_knob = value; }
    public UiWidget? headlights_indicator { get => Hud.headlights_indicator; set => Hud.headlights_indicator = value; }
    /// <summary>
    /// Null means no position is stored, which is different from a stored zero vector. Check for a
    /// value before using it; the same holds for auto_gearbox_down_pos.
    /// </summary>
    public Vector3? auto_gearbox_top_pos { get => Hud.auto_gearbox_top_pos; set => Hud.auto_gearbox_top_pos = value; }
    public Vector3? auto_gearbox_down_pos { get => Hud.auto_gearbox_down_pos; set => Hud.auto_gearbox_down_pos = value; }
    public UiSprite? seatbelt_indicator { get => Hud.seatbelt_indicator; set => Hud.seatbelt_indicator = value; }
    public UiWidget? led_engine_on { get => Hud.led_engine_on; set => Hud.led_engine_on = value; }
    public UiWidget? led_engine_off { get => Hud.led_engine_off; set => Hud.led_engine_off = value; }
    public UiWidget? led_sport_on { get => Hud.led_sport_on; set => Hud.led_sport_on = value; }
    public UiWidget? led_sport_off { get => Hud.led_sport_off; set => Hud.led_sport_off = value; }
    public UiLabel? txt_mistakes0 { get => Hud.txt_mistakes0; set => Hud.txt_mistakes0 = value; }
    public UiLabel? txt_mistakes1 { get => Hud.txt_mistakes1; set => Hud.txt_mistakes1 = value; }
    public UiLabel? val_mistakes_exam0 { get => Hud.val_mistakes_exam0; set => Hud.val_mistakes_exam0 = value; }
    public UiLabel? val_mistakes_exam1 { get => Hud.val_mistakes_exam1; set => Hud.val_mistakes_exam1 = value; }
    public AudioSource? sound_seatbelt { get => Hud.sound_seatbelt; set => Hud.sound_seatbelt = value; }
    public UiWidget? instructor_badge { get => Hud.instructor_badge; set => Hud.instructor_badge = value; }
    /// <summary>
    /// Vector2 is a struct, so the getter yields a copy and assigning to its X or Y does not
    /// compile. To move one axis, assign a whole new Vector2 that carries over the other. Not
    /// nullable, so an unset offset cannot be told from a zero one.
    /// </summary>
    public Vector2 instructor_badge_offset { get => Hud.instructor_badge_offset; set => Hud.instructor_badge_offset = value; }
    public Vector2 instructor_badge_offset_exam { get => Hud.instructor_badge_offset_exam; set => Hud.instructor_badge_offset_exam = value; }
    /// <summary>
    /// ShowPreview sizes its UiSprite to 27 % of the captured picture, rounded down, divided by the
    /// UI scale: a 1920x1080 capture gives 518x291 px at scale 1. If this is null the frame is
    /// skipped and the preview still appears.
    /// </summary>
    public SceneObject? screenshot_border { get => Hud.screenshot_border; set => Hud.screenshot_border = value; }
    /// <summary>
    /// Status writes the photo messages here and drops them silently when it is null; capturing,
    /// saving and uploading carry on regardless.
    /// </summary>
    public UiLabel? photo_status { get => Hud.photo_status; set => Hud.photo_status = value; }
    /// <summary>
    /// StopMusic calls through this with a null check, so a drive without a player can still use
    /// the buttons that leave it.
    /// </summary>
    public MusicPlayer? musicplayer { get => Hud.musicplayer; set => Hud.musicplayer = value; }
    public UiLabel? winfail_title { get => Hud.winfail_title; set => Hud.winfail_title = value; }
    public UiLabel? txt_fail_reason { get => Hud.txt_fail_reason; set => Hud.txt_fail_reason = value; }
    public UiLabel? val_level { get => Hud.val_level; set => Hud.val_level = value; }
    public UiLabel? val_finish_xp { get => Hud.val_finish_xp; set => Hud.val_finish_xp = value; }
    public UiLabel? val_finish_mistakes { get => Hud.val_finish_mistakes; set => Hud.val_finish_mistakes = value; }
    public UiLabel? val_finish_time { get => Hud.val_finish_time; set => Hud.val_finish_time = value; }
    public UiLabel? txt_received_coins { get => Hud.txt_received_coins; set => Hud.txt_received_coins = value; }
    public SceneObject? btn_nextlevel { get => Hud.btn_nextlevel; set => Hud.btn_nextlevel = value; }
    public SceneObject?[] star_off { get => Hud.star_off; set => Hud.star_off = value; }
    public SceneObject?[] star_on { get => Hud.star_on; set => Hud.star_on = value; }
    /// <summary>
    /// The array itself is declared non-null, but its slots may be null, as in star_off and
    /// star_on, so check each element. The three arrays are separate, and nothing here keeps their
    /// lengths equal.
    /// </summary>
    public AnimationPlayer?[] star_anim { get => Hud.star_anim; set => Hud.star_anim = value; }
    public AudioSource? level_complete { get => Hud.level_complete; set => Hud.level_complete = value; }
    public AudioSource? level_failed { get => Hud.level_failed; set => Hud.level_failed = value; }
    public AudioSource? star_fx { get => Hud.star_fx; set => Hud.star_fx = value; }
    public Popup? popup { get => Hud.popup; set => Hud.popup = value; }
    public FlyPanel? Panel_Dashboard { get => Hud.Panel_Dashboard; set => Hud.Panel_Dashboard = value; }
    public FlyPanel? Panel_ControllerMapping { get => Hud.Panel_ControllerMapping; set => Hud.Panel_ControllerMapping = value; }
    public FlyPanel? Panel_Left { get => Hud.Panel_Left; set => Hud.Panel_Left = value; }
    public FlyPanel? Panel_Right { get => Hud.Panel_Right; set => Hud.Panel_Right = value; }
    public FlyPanel? Panel_Pause { get => Hud.Panel_Pause; set => Hud.Panel_Pause = value; }
    public FlyPanel? Panel_DrivingMode { get => Hud.Panel_DrivingMode; set => Hud.Panel_DrivingMode = value; }
    public FlyPanel? Panel_LevelComplete { get => Hud.Panel_LevelComplete; set => Hud.Panel_LevelComplete = value; }
    /// <summary>
    /// TakeScreenshot hides it before the capture, and CaptureRoutine shows it again once the
    /// capture callback has run, whether or not a picture came back. When null, both steps are
    /// skipped.
    /// </summary>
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
    /// <summary>
    /// Switched off while the preview is up, because the preview has its own buttons. ClosePreview
    /// switches it back on, and so does a capture that returned no picture.
    /// </summary>
    public SceneObject? btn_take_screenshot { get => Hud.btn_take_screenshot; set => Hud.btn_take_screenshot = value; }
    /// <summary>
    /// Holds the preview. ShowPreview puts the capture on its UiSprite at a quarter of the size
    /// each way: 1920x1080 gives 480x270 px, or 240x135 reference px at a UI scale of 2. A missing
    /// or non-positive scale counts as 1. When this is null, ShowPreview stops after working out
    /// the sizes, so the frame is not shown and the take button is left alone.
    /// </summary>
    public SceneObject? screenshot_texture { get => Hud.screenshot_texture; set => Hud.screenshot_texture = value; }
    public SceneObject? automatic_gearbox { get => Hud.automatic_gearbox; set => Hud.automatic_gearbox = value; }
    public SceneObject? manual_gearbox { get => Hud.manual_gearbox; set => Hud.manual_gearbox = value; }
    /// <summary>
    /// One of three gearbox objects with separate names. Assigning transmission_mode goes to
    /// Drivetrain and does not switch between them here.
    /// </summary>
    public SceneObject? hshifter_gearbox { get => Hud.hshifter_gearbox; set => Hud.hshifter_gearbox = value; }
    public Color color_green { get => Hud.color_green; set => Hud.color_green = value; }
    public Color color_white { get => Hud.color_white; set => Hud.color_white = value; }
    /// <summary>
    /// Declared non-nullable like the other two colours, so readers use it without the null check
    /// that the widgets need.
    /// </summary>
    public Color color_red { get => Hud.color_red; set => Hud.color_red = value; }
}
