using Blinker.Menu;
using Blinker.Platform.Engine;

namespace Blinker.Drive;

/// <summary>
/// The score of one drive: XP and mistakes, the popup the judgements are queued on, the speed check's clock, the
/// finish arrival and the failures by XP and by exam mistakes. The drive controller owns one and decides, from what
/// this says, when to end the level.
/// </summary>
public sealed class DriveScore
{
    /// <summary>Below this XP the level fails.</summary>
    public const int FailXp = -500;
    /// <summary>An exam level fails with more mistakes than this.</summary>
    public const int ExamMistakes = 3;
    /// <summary>Time from reaching the finish to the outcome, s.</summary>
    public const float FinishDelay = 1.5f;

    /// <summary>Message keys of why a level failed, shown on the outcome panel.</summary>
    public const string FailByXp = "fail_xp", FailByExam = "fail_exam", FailByHit = "fail_hit";

    /// <summary>XP of the drive.</summary>
    public int curr_xp;
    /// <summary>Every penalty of the drive counts one.</summary>
    public int tot_mistakes;
    /// <summary>Limit of the last limit volume passed, in the unit of the speed setting.</summary>
    public int curr_speed_limit = 50;
    /// <summary>When the speed was last judged, s of game time.</summary>
    public float last_update_speedlimit;
    /// <summary>A "reverse_park" volume was passed: the car must reach the finish in reverse.</summary>
    public bool park_in_reverse;
    /// <summary>The vehicle reached the finish at <see cref="last_update_finish"/>; the outcome is still to come.</summary>
    public bool enteredfinish;
    public float last_update_finish;
    /// <summary>A failure the monitor raised (XP, exam mistakes, a rider or pedestrian hit).</summary>
    public bool rules_failed;
    /// <summary>Why the level failed (a message key), or null.</summary>
    public string? fail_reason;
    /// <summary>The instructor had the wheel at some point: the drive is a demonstration, scored on screen and stored
    /// nowhere (the player's own results stay as they were).</summary>
    public bool demonstration;

    private Popup? _popup;

    /// <summary>Raised with each judgement's message and XP as it is scored.</summary>
    public event Action<string, int>? Scored;

    /// <summary>Adds xp, queues the message with its XP line (green for a bonus, red for a penalty) and counts every
    /// penalty as a mistake.</summary>
    public void Add(string s, int xp)
    {
        curr_xp += xp;
        Scored?.Invoke(s, xp);
        var queue = Popup();
        if (xp >= 0) queue?.PopupText(s + "\n+" + xp + " XP", 1);
        else
        {
            queue?.PopupText(s + "\n" + xp + " XP", 0);
            tot_mistakes++;
        }
    }

    /// <summary>A blue hint without XP or mistake.</summary>
    public void Hint(string s) => Popup()?.PopupText(s, 2);

    /// <summary>True at most once every the speeding rule's repeat time: the speed is to be judged now.</summary>
    public bool SpeedCheckDue(float now)
    {
        if (now <= last_update_speedlimit + RuleTable.Speeding.Repeat) return false;
        last_update_speedlimit = now;
        return true;
    }

    /// <summary>The controller's speed is negative in reverse; reversing too fast is speeding as well.</summary>
    public static bool IsSpeeding(float speed, int limit, bool mph) => MathF.Abs(speed) > limit + (mph ? 2f : 4f);

    /// <summary>Why the level fails now by XP or by exam mistakes (a message key), or null; nothing once failed.</summary>
    public string? FailureDue(bool exam) =>
        rules_failed ? null : curr_xp < FailXp ? FailByXp : exam && tot_mistakes > ExamMistakes ? FailByExam : null;

    /// <summary>Notes the arrival at the finish once.</summary>
    public void EnterFinish(float now)
    {
        if (enteredfinish) return;
        enteredfinish = true;
        last_update_finish = now;
    }

    /// <summary>True once, <see cref="FinishDelay"/> after the arrival: the level is won now.</summary>
    public bool FinishDue(float now)
    {
        if (!enteredfinish || now - last_update_finish <= FinishDelay) return false;
        enteredfinish = false;
        return true;
    }

    private Popup? Popup()
    {
        if (_popup == null || _popup.IsDestroyed) _popup = SceneObject.FindObjectOfType<Popup>();
        return _popup;
    }
}
