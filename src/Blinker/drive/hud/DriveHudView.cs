using System.Numerics;
using Blinker.Controls;
using Blinker.Media;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Ui;

namespace Blinker.Drive.Hud;

/// <summary>
/// What the drive shows and plays: the widgets of the driving screen that the drive writes or toggles, its panels and
/// its sounds. The HUD builder returns one; a drive without a screen (tests, the proving ground) keeps an empty one,
/// and every reference may be missing.
/// </summary>
public sealed class DriveHudView
{
    /// <summary>The UI root the builder made, when there is one.</summary>
    public UiRoot? root;

    // Panels.
    public FlyPanel? Panel_Dashboard, Panel_ControllerMapping, Panel_Left, Panel_Right, Panel_Pause, Panel_DrivingMode;
    public FlyPanel? Panel_LevelComplete, Panel_PhotoMode, Panel_Multiplayer, Panel_Exam, Panel_Chat;
    /// <summary>The tutorial pages, in order.</summary>
    public FlyPanel[] Panels_Tutorial = [];
    /// <summary>The car hint.</summary>
    public SceneObject? Panel_Tig;
    /// <summary>The line the judgements pop up on.</summary>
    public Popup? popup;
    /// <summary>The fade overlay and the loading cover under it.</summary>
    public UiWidget? transition, transition2;

    // Buttons the drive hides or shows.
    public SceneObject? btn_steer_left, btn_steer_right, btn_clutch, btn_chat, btn_handbrake, btn_restart, btn_sportmode;
    public SceneObject? btn_seatbelt, btn_start_stop, btn_take_screenshot, btn_nextlevel;
    /// <summary>The pause panel's workshop: shown in free ride only.</summary>
    public SceneObject? btn_repair;
    /// <summary>The gearbox controls, one group shown at a time.</summary>
    public SceneObject? automatic_gearbox, manual_gearbox, hshifter_gearbox;
    /// <summary>The on-screen steering wheel and the gear lever knob.</summary>
    public TouchSteeringWheel? steering_wheel;
    public HShifter? hShifter;

    // Figures.
    public UiLabel? val_xp, val_xp2, val_time, val_time2, val_speed, val_speed2, val_speed_metric, val_gear, val_gear_man;
    public UiLabel? txt_mistakes0, txt_mistakes1, val_mistakes_exam0, val_mistakes_exam1;
    /// <summary>The hand the rev counter reads, and the automatic lever with its two positions.</summary>
    public UiWidget? rpm_needle, auto_gearbox_knob;
    /// <summary>The vehicle's and the coupled trailer's damage, on top of the dashboard.</summary>
    public DamageBar? damage_bar;
    public Vector3? auto_gearbox_top_pos, auto_gearbox_down_pos;

    // Lamps.
    public UiWidget? headlights_indicator, led_engine_on, led_engine_off, led_sport_on, led_sport_off;
    public UiSprite? seatbelt_indicator;
    /// <summary>Turn-signal and hazard indicators, coloured by the vehicle.</summary>
    public UiSprite? blink_left, blink_right, hazards;
    /// <summary>Cruise-control lamps, one shown at a time.</summary>
    public UiWidget? led_cruisecontrol_on, led_cruisecontrol_off;
    /// <summary>The dashboard panel seen outside and the one seen from the driver's seat.</summary>
    public SceneObject? dashboard_ext, dashboard_int;
    /// <summary>Shown while the instructor has the wheel.</summary>
    public UiWidget? instructor_badge;
    /// <summary>The badge's place under the XP card, and its place when the exam's mistake card takes that one.</summary>
    public Vector2 instructor_badge_offset = new(0, 98), instructor_badge_offset_exam = new(0, 146);
    public Color color_green = Color.Green, color_white = Color.White, color_red = Color.Red;

    // The outcome panel.
    public UiLabel? winfail_title, txt_fail_reason, val_level, val_finish_xp, val_finish_mistakes, val_finish_time, txt_received_coins;
    /// <summary>Says the result was the instructor's and is not stored; shown on a demonstration's outcome only.</summary>
    public UiLabel? txt_demonstration;
    public SceneObject?[] star_off = new SceneObject?[3], star_on = new SceneObject?[3];
    public AnimationPlayer?[] star_anim = new AnimationPlayer?[3];

    // Photo mode and music.
    /// <summary>The preview of the last capture and the frame round it.</summary>
    public SceneObject? screenshot_texture, screenshot_border;
    /// <summary>Photo mode's line for "saved", "upload failed" and the like.</summary>
    public UiLabel? photo_status;
    public MusicPlayer? musicplayer;

    // Sounds.
    public AudioSource? sound_seatbelt, level_complete, level_failed, star_fx;
}
