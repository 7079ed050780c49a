using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;
using Blinker.Traffic;

namespace Blinker.Drive;

/// <summary>One judgement of the rule monitor: what raises it, what it says and what it costs or pays.</summary>
/// <param name="Name">The row's name, as the table names it.</param>
/// <param name="Tag">The volume (or collider) tag that raises it; null for what the loop, the controls or a collision's layer raise.</param>
/// <param name="Key">Localisation key of its message (the text itself when <paramref name="Literal"/>); null when it says nothing.</param>
/// <param name="Xp">XP added; negative for a penalty.</param>
/// <param name="Repeat">Least time between two of it, s; 0 when every occurrence counts.</param>
/// <param name="Mistake">It counts one mistake.</param>
/// <param name="Fails">It fails the level.</param>
/// <param name="Literal">The key is shown as it is, not looked up.</param>
public sealed record Rule(string Name, string? Tag, string? Key, int Xp, float Repeat = 0f, bool Mistake = false,
    bool Fails = false, bool Literal = false)
{
    /// <summary>The message as the player reads it.</summary>
    public string Text => Key == null ? "" : Literal ? Key : Localization.Get(Key);

    public override string ToString() => Name;
}

/// <summary>
/// The rule monitor's figures, one row per judgement. The vehicle's volume and collision callbacks, the loop's
/// speed check, the controls and the instructor's report read them from here; the conditions stay in code.
/// </summary>
public static class RuleTable
{
    // Entering a volume.
    public static readonly Rule StopTooFast = new(nameof(StopTooFast), VolumeTags.Stop, "STOP!", -50, Mistake: true, Literal: true);
    public static readonly Rule TunnelLightsOn = new(nameof(TunnelLightsOn), VolumeTags.TunnelLights, "headlights_on_t", 100);
    public static readonly Rule TunnelLightsOff = new(nameof(TunnelLightsOff), VolumeTags.TunnelLights, "headlights_off_t", -30, Mistake: true);
    public static readonly Rule WrongWay = new(nameof(WrongWay), VolumeTags.Interzis, "wrongway", -100, Mistake: true);
    public static readonly Rule BlinkerLeftOn = new(nameof(BlinkerLeftOn), VolumeTags.BlinkerLeft, "blinker_yes", 100);
    public static readonly Rule BlinkerLeftOff = new(nameof(BlinkerLeftOff), VolumeTags.BlinkerLeft, "blinker_no", -20, Mistake: true);
    public static readonly Rule BlinkerRightOn = new(nameof(BlinkerRightOn), VolumeTags.BlinkerRight, "blinker_yes", 100);
    public static readonly Rule BlinkerRightOff = new(nameof(BlinkerRightOff), VolumeTags.BlinkerRight, "blinker_no", -20, Mistake: true);
    /// <summary>A car asked to park in reverse reached the finish in drive; the level goes on.</summary>
    public static readonly Rule FinishNotInReverse = new(nameof(FinishNotInReverse), VolumeTags.FinishPoint, "parkreverse", -25, Mistake: true);
    /// <summary>Paid without a message; the outcome follows.</summary>
    public static readonly Rule Finish = new(nameof(Finish), VolumeTags.FinishPoint, null, 250);
    /// <summary>A blue hint: the car must reach the finish in reverse.</summary>
    public static readonly Rule ReverseParkHint = new(nameof(ReverseParkHint), VolumeTags.ReversePark, "parkreverse", 0);
    public static readonly Rule SolidLine = new(nameof(SolidLine), VolumeTags.LinieContinua, "solid", -50, Repeat: 3f, Mistake: true);
    public static readonly Rule Crossing = new(nameof(Crossing), VolumeTags.TrecerePietoni, "pedestrian", -250, Mistake: true);

    // Leaving a signal group's stop volume.
    public static readonly Rule RedLight = new(nameof(RedLight), VolumeTags.SemaforOff, "red_light", -100, Mistake: true);
    public static readonly Rule GreenLight = new(nameof(GreenLight), VolumeTags.SemaforOn, "green_light", 100);

    // Collisions: the hits name why the level failed.
    public static readonly Rule Crash = new(nameof(Crash), null, "crashed", -100, Repeat: 1f, Mistake: true);
    /// <summary>A coupled trailer hit something; counted with its damage, once a second.</summary>
    public static readonly Rule TrailerCrash = new(nameof(TrailerCrash), null, "trailer_crashed", -100, Repeat: TrailerDamageRepeat, Mistake: true);
    public static readonly Rule HitRider = new(nameof(HitRider), VolumeTags.Bike, MainGameplay.FailByHit, 0, Fails: true);
    public static readonly Rule HitPedestrian = new(nameof(HitPedestrian), null, MainGameplay.FailByHit, 0, Fails: true);
    public static readonly Rule HitCrossingPedestrian = new(nameof(HitCrossingPedestrian), null, MainGameplay.FailByHit, 0, Fails: true);

    // The loop's and the controls' checks.
    /// <summary>The limit and its unit follow the message.</summary>
    public static readonly Rule Speeding = new(nameof(Speeding), null, "speedlimit", -50, Repeat: 3f, Mistake: true);
    public static readonly Rule LightsOffAtNight = new(nameof(LightsOffAtNight), null, "headlights_off", -100, Mistake: true);
    /// <summary>The first low beam of a night drive.</summary>
    public static readonly Rule LightsOnAtNight = new(nameof(LightsOnAtNight), null, "headlights_on", 100);
    /// <summary>Fastened before any mistake.</summary>
    public static readonly Rule Seatbelt = new(nameof(Seatbelt), null, "seatbelt", 250);
    public static readonly Rule NoSeatbelt = new(nameof(NoSeatbelt), null, "no_seatbelt", -100, Mistake: true);

    public static readonly IReadOnlyList<Rule> All =
    [
        StopTooFast, TunnelLightsOn, TunnelLightsOff, WrongWay, BlinkerLeftOn, BlinkerLeftOff, BlinkerRightOn, BlinkerRightOff,
        FinishNotInReverse, Finish, ReverseParkHint, SolidLine, Crossing, RedLight, GreenLight,
        Crash, TrailerCrash, HitRider, HitPedestrian, HitCrossingPedestrian, Speeding, LightsOffAtNight, LightsOnAtNight, Seatbelt, NoSeatbelt,
    ];

    static RuleTable()
    {
        var bad = Problems(All);
        if (bad.Count > 0) throw new InvalidOperationException("rule table: " + string.Join("; ", bad));
    }

    /// <summary>Rows that contradict how the monitor scores: every penalty counts a mistake and nothing else does
    /// (the scoring operation counts by the sign of the XP), a failure pays nothing, names are unique.</summary>
    public static List<string> Problems(IEnumerable<Rule> rows)
    {
        var bad = new List<string>();
        var names = new HashSet<string>();
        foreach (var r in rows)
        {
            if (!names.Add(r.Name)) bad.Add($"{r.Name} twice");
            if (r.Mistake != r.Xp < 0) bad.Add($"{r.Name}: {r.Xp} XP but mistake {r.Mistake}");
            if (r.Fails && r.Xp != 0) bad.Add($"{r.Name}: fails the level and pays {r.Xp} XP");
            if (r.Repeat < 0f) bad.Add($"{r.Name}: repeat {r.Repeat} s");
        }
        return bad;
    }
    /// <summary>Damage for one collision by the speed driven (the towing vehicle's, for a trailer), in the speed
    /// setting's unit: the least speed of each band, fastest first, and the points it adds. The vehicle counts its
    /// own crashes by the same bands, so its bar and its trailer's fill alike.</summary>
    public static readonly (float MinSpeed, int Damage)[] Damage = [(80f, 5), (50f, 4), (30f, 3), (15f, 2), (0f, 1)];

    /// <summary>Least time between two damage counts of one trailer, s.</summary>
    public const float TrailerDamageRepeat = 1f;

    /// <summary>Damage points at which a bar reads full (five crashes at the top speed band).</summary>
    public const int FullDamage = 25;

    public static int DamageAt(float speed)
    {
        foreach (var (min, damage) in Damage) if (speed >= min) return damage;
        return Damage[^1].Damage;
    }
}
