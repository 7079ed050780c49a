using System.Collections;
using System.Globalization;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Drive;

// The end of a driving-school level: a win stores completion, unlocks the next level, stars, XP, coins and the
// player level; both outcomes add distance and time to the lifetime totals and show the level-complete panel.
// A demonstration (the instructor drove) is scored on the panel as one and stores none of it.
public partial class MainGameplay
{
    /// <summary>Coins the first pass of an exam pays.</summary>
    public const int ExamCoins = 5;
    /// <summary>XP added for reaching the finish.</summary>
    public const int FinishBonus = 1000;

    /// <summary>Stars a win with final XP x earns (3, 2 or 0), from the one- and three-star thresholds.</summary>
    public static int StarsFor(int x, int t1, int t3) => x >= t3 ? 3 : x >= t1 ? 2 : 0;

    /// <summary>The stored stars after a win earning <paramref name="earned"/>: never lower than before.</summary>
    public static int StoredStarsAfter(int stored, int earned) => earned == 3 ? 3 : earned == 2 && stored <= 1 ? 2 : stored;

    private void CheckFailure()
    {
        bool exam = map_level != null && map_level.exam;
        if (exam)
        {
            string n = tot_mistakes.ToString(CultureInfo.InvariantCulture);
            if (val_mistakes_exam0 != null) val_mistakes_exam0.Text = n;
            if (val_mistakes_exam1 != null) val_mistakes_exam1.Text = n;
        }
        FailureChecks(exam);
    }

    private void CheckFinish(float t)
    {
        if (Score.FinishDue(t)) WinFail(true);
        int n = Timers.StarsDue(t);
        if (n is < 1 or > 3) return;
        for (int i = 0; i < n; i++) star_on[i]?.SetActive(true);
        star_anim[0]?.Play("star0");
        if (star_anim[0] != null) StartRoutine(WaitForAnimation(star_anim[0]!, n, 1));
    }

    /// <summary>Ends the level once: a win or a failure. Nothing in multiplayer or after the first call.</summary>
    public void WinFail(bool win)
    {
        if (win_or_fail || Level.multiplayer == 1) return;
        win_or_fail = true;
        level_won = win;
        popup?.txt_popup?.SceneObject.Transform.Parent?.SceneObject.SetActive(false);
        show_fullad = true;
        last_update_showfullad = Time.time;
        if (val_level != null) val_level.Text = (Level.map_level + 1).ToString(CultureInfo.InvariantCulture);
        int cat = Level.GetCategory(), m = Level.map, l = Level.map_level;
        bool exam = map_level?.exam ?? false;
        bool demo = Score.demonstration;
        AdvertisingHook?.Invoke();
        Hud.txt_demonstration?.SceneObject.SetActive(demo);
        if (win)
        {
            if (winfail_title != null) { winfail_title.Text = Localization.Get(demo ? "demo_complete" : "levelcomplete"); winfail_title.Color = color_white; }
            txt_fail_reason?.SceneObject.SetActive(false);
            curr_xp += FinishBonus;
            int x = curr_xp;
            txt_received_coins?.SceneObject.SetActive(false);
            coins_paid = false;
            if (!demo) StoreWin(cat, m, l, exam, x);
            last_update_showstars = Time.time;
            int t1 = map_level?.xp_1_stars ?? 3000, t3 = map_level?.xp_3_stars ?? 10000;
            int earned = StarsFor(x, t1, t3);
            if (!demo) Level.SetLevelStars(cat, m, l, StoredStarsAfter(Level.GetLevelStars(cat, m, l), earned));
            // A demonstration unlocks nothing: the next level is there only if the player opened it before.
            if (demo && Level.GetLevelInfo(cat, m, l + 1) == 0) btn_nextlevel?.SetActive(false);
            for (int i = 0; i < 3; i++)
            {
                star_on[i]?.SetActive(earned == 3);
                star_off[i]?.SetActive(earned == 0 || (earned == 2 && i == 2));
            }
            show_stars_anim = earned;
            level_complete?.Play();
            if (val_finish_xp != null) val_finish_xp.Text = x.ToString("#,###", CultureInfo.InvariantCulture) + " XP";
            if (exam)
            {
                btn_nextlevel?.SetActive(false);
                if (coins_paid) txt_received_coins?.SceneObject.SetActive(true);
            }
        }
        else
        {
            level_failed?.Play();
            if (winfail_title != null) { winfail_title.Text = Localization.Get(demo ? "demo_failed" : "levelfail"); winfail_title.Color = popup?.color_red ?? color_red; }
            for (int i = 0; i < 3; i++) { star_on[i]?.SetActive(false); star_off[i]?.SetActive(false); }
            // Where the stars would be, the reason (a failure asked for by the panel's caller has none).
            if (txt_fail_reason != null)
            {
                txt_fail_reason.Text = fail_reason != null ? Localization.Get(fail_reason) : "";
                txt_fail_reason.SceneObject.SetActive(fail_reason != null);
            }
            btn_nextlevel?.SetActive(false);
            txt_received_coins?.SceneObject.SetActive(false);
            if (val_finish_xp != null) val_finish_xp.Text = "0000 XP";
        }
        if (val_finish_mistakes != null) val_finish_mistakes.Text = tot_mistakes.ToString(CultureInfo.InvariantCulture);
        if (val_finish_time != null) val_finish_time.Text = FormatTime(tot_seconds);
        if (!demo)
        {
            Level.SetTotalDistance(Level.GetTotalDistance() + (vehicle?.distance_in_game_km ?? 0f));
            Level.SetTotalTime(Level.GetTotalTime() + tot_seconds);
        }
        ClosePanels();
        HideMainPanels(false);
        if (steering_wheel != null) steering_wheel.visible = false;
        Panel_LevelComplete?.Show(true);

        var body = vController?.Body ?? vehicle?.rigidbody;
        if (body != null)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
            body.Kind = BodyKind.Kinematic;
        }
        if (vController != null) { vController.brakeValue = 1f; vController.handbrakeValue = 1f; vController.gas = 0f; }
    }

    /// <summary>What a player's win stores: the exam's coins on its first pass, completion, the next level's unlock,
    /// the XP and the player level.</summary>
    private void StoreWin(int cat, int m, int l, bool exam, int x)
    {
        if (exam && Level.GetLevelInfo(cat, m, l) != 2)
        {
            Level.SetMoney(Level.GetMoney() + ExamCoins);
            coins_paid = true;
        }
        Level.SetLevelInfo(cat, m, l, 2);
        if (Level.GetLevelInfo(cat, m, l + 1) == 0) Level.SetLevelInfo(cat, m, l + 1, 1);
        Level.SetTotalXP(Level.GetTotalXP() + x);
        Level.ApplyPlayerLevelRule();
    }

    /// <summary>Waits for a star's clip to end, plays the star sound and pops the next star.</summary>
    public IEnumerator WaitForAnimation(AnimationPlayer a, int tot_stars, int c_star)
    {
        yield return null;
        while (a.IsPlaying && !a.IsDestroyed) yield return null;
        star_fx?.Play();
        if (c_star == 1 && tot_stars > 1 && star_anim[1] is { } s1)
        {
            s1.Play("star1");
            yield return WaitForAnimation(s1, tot_stars, 2);
        }
        else if (c_star == 2 && tot_stars > 2 && star_anim[2] is { } s2)
        {
            s2.Play("star2");
            yield return WaitForAnimation(s2, tot_stars, 3);
        }
    }
}
