namespace Blinker.Traffic;

/// <summary>Which of the two crossing directions a decorative head shows.</summary>
public enum CrosswayDirection { DIRECTION1 = 0, DIRECTION2 = 1 }

/// <summary>The phase cycle shared by the decorative signal heads.</summary>
public static class TrafficLightPhases
{
    public const int Modes = 11;
    public const int Dark = 10;
    public const int BlinkDark = 8;

    /// <summary>
    /// Six entries per mode: red, yellow, green of the first direction, then of the second. Modes 0-7 are the
    /// working cycle (with red and yellow before green), 8-9 the out-of-order blink, 10 dark.
    /// </summary>
    public static bool[] NewStatusTable()
    {
        // r y g  r y g
        string[] rows =
        [
            "100001", "100010", "100100", "110100", "001100",
            "010100", "100100", "100110", "000000", "010010", "000000",
        ];
        var t = new bool[Modes * 6];
        for (int m = 0; m < Modes; m++)
            for (int i = 0; i < 6; i++)
                t[m * 6 + i] = rows[m][i] == '1';
        return t;
    }

    /// <summary>
    /// Moves the cycle on by one frame. The modes are tested in ascending order, so a mode entered here advances
    /// once more in the same frame, except after the wraps 7 to 0 and 9 to 8.
    /// </summary>
    public static void Advance(ref int mode, ref float counter, float dt, int directionTime)
    {
        for (int m = 0; m <= 7; m++)
        {
            if (mode != m) continue;
            counter += 2f * dt;
            float end = m is 0 or 4 ? 2f * directionTime : 2f;
            if (counter >= end) { mode = m == 7 ? 0 : m + 1; counter = 0f; }
        }
        if (mode == 8)
        {
            counter += 3f * dt;
            if (counter >= 2f) { mode = 9; counter = 0f; }
        }
        if (mode == 9)
        {
            counter += 3f * dt;
            if (counter >= 2f) { mode = 8; counter = 0f; }
        }
    }

    /// <summary>The mode a head starts in.</summary>
    public static int StartMode(bool active, bool outOfOrder) => !active ? Dark : outOfOrder ? BlinkDark : 0;
}
