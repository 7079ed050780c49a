using Blinker.Environment;
using Blinker.Platform.Engine;
using Blinker.Platform.Sky;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Drive;

// The traffic-rule monitor's side of the drive: the scoring operation, the XP and mistake totals, the current
// speed limit with its 3 s check, the night-lights check, the finish and the failures by XP and mistakes.
public partial class MainGameplay
{
    public const int FailXp = DriveScore.FailXp, ExamMistakes = DriveScore.ExamMistakes;

    /// <summary>Raised with each judgement's message and XP as it is scored (tools and the instructor's report).</summary>
    public event Action<string, int>? Scored { add => Score.Scored += value; remove => Score.Scored -= value; }

    /// <summary>Judgements count in single-player levels only.</summary>
    public static bool Scoring => Level.freeride == 0 && Level.multiplayer == 0;

    /// <summary>The scoring operation: adds xp, queues the message with its XP line (green for a bonus, red for
    /// a penalty) and counts every penalty as a mistake. Nothing happens in free ride or multiplayer.</summary>
    public void PopupXP(string s, int xp)
    {
        if (Scoring) Score.Add(s, xp);
    }

    /// <summary>A blue hint without XP or mistake.</summary>
    public void PopupHint(string s)
    {
        if (Scoring) Score.Hint(s);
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
        Score.EnterFinish(Time.time);
    }

    /// <summary>The speed check the loop runs every frame: at most one offence every 3 s, judged with a
    /// tolerance of 2 mph or 4 km/h over the current limit.</summary>
    public void SpeedLimitCheck()
    {
        if (!Scoring || !Score.SpeedCheckDue(Time.time)) return;
        bool mph = Level.GetSpeed() != 0;
        float speed = vController?.vehicleSpeed ?? vehicle?.vehicleSpeed ?? 0f;
        if (IsSpeeding(speed, curr_speed_limit, mph))
            PopupXP(RuleTable.Speeding.Text + " " + curr_speed_limit + (mph ? "MPH" : "KM/H"), RuleTable.Speeding.Xp);
    }

    /// <summary>The controller's speed is negative in reverse; reversing too fast is speeding as well.</summary>
    public static bool IsSpeeding(float speed, int limit, bool mph) => DriveScore.IsSpeeding(speed, limit, mph);

    /// <summary>The failures by XP and by exam mistakes; true when the level was failed now.</summary>
    public bool FailureChecks(bool exam)
    {
        if (!Scoring || Score.FailureDue(exam) is not { } reason) return false;
        FailLevel(reason);
        return true;
    }

    /// <summary>Message keys of why a level failed, shown on the outcome panel.</summary>
    public const string FailByXp = DriveScore.FailByXp, FailByExam = DriveScore.FailByExam, FailByHit = DriveScore.FailByHit;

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
}
