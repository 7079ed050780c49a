using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Sky;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker;

// The traffic-rule monitor's side of the drive: the scoring operation, the XP and mistake totals, the current
// speed limit with its 3 s check, the night-lights check, the finish and the failures by XP and mistakes.
public partial class MainGameplay
{
    /// <summary>Below this XP the level fails.</summary>
    public const int FailXp = -500;
    /// <summary>An exam level fails with more mistakes than this.</summary>
    public const int ExamMistakes = 3;

    /// <summary>XP of the drive.</summary>
    public int curr_xp;
    /// <summary>Every penalty of the drive counts one.</summary>
    public int tot_mistakes;
    /// <summary>Limit of the last limit volume passed, in the unit of the speed setting.</summary>
    public int curr_speed_limit = 50;
    public float last_update_speedlimit;
    /// <summary>A reverse-park volume was passed: the car must reach the finish in reverse.</summary>
    public bool park_in_reverse;
    public bool enteredfinish;
    public float last_update_finish;

    /// <summary>The drive's weather and its sky (the environment side of the drive); may be absent.</summary>
    public DriveWeather? drive_weather;
    /// <summary>A failure the monitor raised (XP, exam mistakes, a rider or pedestrian hit).</summary>
    public bool rules_failed;

    private Popup? _rulesPopup;

    /// <summary>Raised with each judgement's message and XP as it is scored (tools and the instructor's report).</summary>
    public event Action<string, int>? Scored;

    /// <summary>Judgements count in single-player levels only.</summary>
    public static bool Scoring => Level.freeride == 0 && Level.multiplayer == 0;

    /// <summary>The scoring operation: adds xp, queues the message with its XP line (green for a bonus, red for
    /// a penalty) and counts every penalty as a mistake. Nothing happens in free ride or multiplayer.</summary>
    public void PopupXP(string s, int xp)
    {
        if (!Scoring) return;
        curr_xp += xp;
        Scored?.Invoke(s, xp);
        var queue = RulesPopup();
        if (xp >= 0) queue?.PopupText(s + "\n+" + xp + " XP", 1);
        else
        {
            queue?.PopupText(s + "\n" + xp + " XP", 0);
            tot_mistakes++;
        }
    }

    /// <summary>A blue hint without XP or mistake.</summary>
    public void PopupHint(string s)
    {
        if (!Scoring) return;
        RulesPopup()?.PopupText(s, 2);
    }

    /// <summary>The sky's hour of this drive: the drive's sky when there is one, else the copied hour.</summary>
    public float RulesHour => drive_weather?.sky?.Hour ?? sky_hour;

    /// <summary>Headlights off at night cost 100 XP (raised by the on-screen throttle).</summary>
    public void CheckLightsIfNight()
    {
        int phase = vehicle?.headlight_phase ?? headlights_phase;
        if (phase == 0 && Level.freeride == 0 && IsNightHour(RulesHour))
            PopupXP(RuleTable.LightsOffAtNight.Text, RuleTable.LightsOffAtNight.Xp);
    }

    /// <summary>The vehicle reached the finish; the outcome follows 1.5 s later.</summary>
    public void EnteredFinish()
    {
        if (enteredfinish) return;
        enteredfinish = true;
        last_update_finish = Time.time;
    }

    /// <summary>The speed check the loop runs every frame: at most one offence every 3 s, judged with a
    /// tolerance of 2 mph or 4 km/h over the current limit.</summary>
    public void SpeedLimitCheck()
    {
        if (!Scoring) return;
        float now = Time.time;
        if (now <= last_update_speedlimit + RuleTable.Speeding.Repeat) return;
        bool mph = Level.GetSpeed() != 0;
        float speed = vController?.vehicleSpeed ?? vehicle?.vehicleSpeed ?? 0f;
        if (IsSpeeding(speed, curr_speed_limit, mph))
            PopupXP(RuleTable.Speeding.Text + " " + curr_speed_limit + (mph ? "MPH" : "KM/H"), RuleTable.Speeding.Xp);
        last_update_speedlimit = now;
    }

    /// <summary>The controller's speed is negative in reverse; reversing too fast is speeding as well.</summary>
    public static bool IsSpeeding(float speed, int limit, bool mph) => MathF.Abs(speed) > limit + (mph ? 2f : 4f);

    /// <summary>The failures by XP and by exam mistakes; true when the level was failed now.</summary>
    public bool FailureChecks(bool exam)
    {
        if (!Scoring || rules_failed) return false;
        if (curr_xp < FailXp || (exam && tot_mistakes > ExamMistakes))
        {
            FailLevel(curr_xp < FailXp ? FailByXp : FailByExam);
            return true;
        }
        return false;
    }

    /// <summary>Message keys of why a level failed, shown on the outcome panel.</summary>
    public const string FailByXp = "fail_xp", FailByExam = "fail_exam", FailByHit = "fail_hit";

    /// <summary>Why the level failed (a message key), or null.</summary>
    public string? fail_reason;

    /// <summary>Fails the level (a rule failure; free ride has none), saying why on the outcome panel.</summary>
    public void FailLevel(string? reason = null)
    {
        // After the outcome a late penalty changes the totals only, not how the level ended.
        if (!Scoring || win_or_fail) return;
        rules_failed = true;
        fail_reason = reason;
        WinFail(false);
    }

    /// <summary>Applies the drive's hour and weather (setup calls it once, with the level object); without a
    /// weather object the drive's weather is built over the scene's sky.</summary>
    public void Weather(MapLevel? level)
    {
        if (drive_weather == null)
            drive_weather = DriveWeather.Create(SceneObject.FindObjectOfType<TimeOfDaySky>(), Transform);
        drive_weather.Weather(level);
        sky_hour = drive_weather.sky?.Hour ?? level?.hour ?? sky_hour;
    }

    /// <summary>The loop's rain and snow step: the effects follow the player's vehicle.</summary>
    public void RainAndSnow()
    {
        if (drive_weather != null && vehicle != null) drive_weather.RainSnowStep(vehicle.Transform.Position);
    }

    private Popup? RulesPopup()
    {
        if (_rulesPopup == null || _rulesPopup.IsDestroyed) _rulesPopup = SceneObject.FindObjectOfType<Popup>();
        return _rulesPopup;
    }
}
