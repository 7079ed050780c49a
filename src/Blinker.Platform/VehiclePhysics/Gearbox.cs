namespace Blinker.Platform.VehiclePhysics;

/// <summary>
/// A stepped gearbox. Gear indices as the game uses them: 0 reverse, 1 neutral, 2 first gear and up.
/// During a shift no drive torque passes.
/// </summary>
public sealed class Gearbox
{
    public const int Reverse = 0;
    public const int Neutral = 1;
    public const int First = 2;

    /// <summary>Ratios by gear index: [0] reverse (given positive, applied backwards), [1] neutral (ignored), [2..] forward.</summary>
    public float[] Ratios = [3.3f, 0f, 3.5f, 2.0f, 1.35f, 1.0f, 0.8f];
    /// <summary>Final drive (differential) ratio, dimensionless.</summary>
    public float FinalDrive = 4.0f;
    /// <summary>Automatic shifting up and down by engine speed; off, the gearbox stays where the driver puts it.</summary>
    public bool Automatic = true;
    /// <summary>Automatic upshift speed, rpm.</summary>
    public float ShiftUpRpm = 6000f;
    /// <summary>Automatic downshift speed, rpm.</summary>
    public float ShiftDownRpm = 2500f;
    /// <summary>Time a shift takes, during which no drive torque passes, s.</summary>
    public float ShiftTime = 0.3f;
    /// <summary>After a shift the automatic waits this long before it shifts again, s.</summary>
    public float ShiftHoldTime = 0.5f;
    /// <summary>Share of torque that reaches the wheels, 0..1.</summary>
    public float Efficiency = 0.9f;

    /// <summary>Engaged gear (during a shift: the gear being left).</summary>
    public int Gear { get; private set; } = Neutral;
    /// <summary>Gear a shift in progress ends in.</summary>
    public int TargetGear { get; private set; } = Neutral;
    /// <summary>Seconds left of the shift in progress.</summary>
    public float ShiftRemaining { get; private set; }
    public bool Shifting => ShiftRemaining > 0f;
    private float _hold;
    /// <summary>Highest valid gear index.</summary>
    public int TopGear => Math.Max(Neutral, Ratios.Length - 1);

    /// <summary>Begins a shift to a gear; false if the index is out of range or a shift is under way.</summary>
    public bool ShiftTo(int gear)
    {
        if (gear < Reverse || gear > TopGear || Shifting || gear == Gear) return false;
        TargetGear = gear;
        ShiftRemaining = MathF.Max(1e-4f, ShiftTime);
        return true;
    }

    /// <summary>Puts the gearbox in a gear at once (setup, tests).</summary>
    public void SetGear(int gear)
    {
        Gear = TargetGear = Math.Clamp(gear, Reverse, TopGear);
        ShiftRemaining = 0f;
    }

    /// <summary>Overall ratio engine to wheels with sign (reverse negative); 0 in neutral or mid-shift.</summary>
    public float TotalRatio => Shifting ? 0f : RatioOf(Gear);

    /// <summary>Overall ratio of a gear with sign (reverse negative), 0 for neutral.</summary>
    public float RatioOf(int gear)
    {
        if (gear == Neutral || gear < 0 || gear >= Ratios.Length) return 0f;
        float r = MathF.Abs(Ratios[gear] * FinalDrive);
        return gear == Reverse ? -r : r;
    }

    /// <summary>Advances a shift in progress and, when automatic, picks a new gear from the gearbox input speed.</summary>
    /// <param name="upRpm">engine speed that decides an upshift, rpm</param>
    /// <param name="downRpm">engine speed that decides a downshift, rpm</param>
    public void Update(float h, float upRpm, float downRpm)
    {
        if (Shifting)
        {
            ShiftRemaining -= h;
            if (ShiftRemaining <= 0f) { ShiftRemaining = 0f; Gear = TargetGear; _hold = ShiftHoldTime; }
            return;
        }
        if (_hold > 0f) { _hold -= h; return; }
        if (!Automatic || Gear < First) return;
        if (upRpm > ShiftUpRpm && Gear < TopGear)
        {
            ShiftTo(Gear + 1);
        }
        else if (Gear > First && downRpm < ShiftDownRpm)
        {
            // Only drop when the lower gear would not sit above the upshift point (no hunting).
            float down = downRpm * Ratios[Gear - 1] / MathF.Max(1e-3f, Ratios[Gear]);
            if (down < ShiftUpRpm * 0.95f) ShiftTo(Gear - 1);
        }
    }
}
