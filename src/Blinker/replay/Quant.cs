using System.Numerics;

namespace Blinker.Replay;

/// <summary>
/// The precisions a recording keeps: the player's vehicle to the millimetre with a 16-bit quaternion (what the
/// viewer looks at closely), the actors to the centimetre with a 32-bit "smallest three" quaternion (about 0.1°).
/// </summary>
public static class Quant
{
    public const float PlayerStep = 0.001f, ActorStep = 0.01f;

    public static int Fixed(float v, float step) => (int)MathF.Round(v / step);

    public static Vector3 Snap(Vector3 v, float step) =>
        new(Fixed(v.X, step) * step, Fixed(v.Y, step) * step, Fixed(v.Z, step) * step);

    public static short Unit16(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32767f, 32767f);
    public static float FromUnit16(short v) => v / 32767f;

    /// <summary>A rotation through four 16-bit parts, as read back from the file.</summary>
    public static Quaternion Snap16(Quaternion q)
    {
        q = Canon(q);
        return Quaternion.Normalize(new Quaternion(FromUnit16(Unit16(q.X)), FromUnit16(Unit16(q.Y)), FromUnit16(Unit16(q.Z)), FromUnit16(Unit16(q.W))));
    }

    // q and −q are the same rotation: a positive w keeps the packed values stable from sample to sample.
    private static Quaternion Canon(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        return q.W < 0 ? new Quaternion(-q.X, -q.Y, -q.Z, -q.W) : q;
    }

    private const float Range = 0.70710678f;

    /// <summary>The largest part dropped (rebuilt from the others), three parts in 10 bits each.</summary>
    public static uint Pack32(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int big = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[big])) big = i;
        float sign = c[big] < 0 ? -1f : 1f;
        uint bits = (uint)big;
        int shift = 2;
        for (int i = 0; i < 4; i++)
        {
            if (i == big) continue;
            float n = Math.Clamp(c[i] * sign / Range, -1f, 1f);
            uint v = (uint)MathF.Round((n + 1f) * 511.5f);
            bits |= Math.Min(v, 1023u) << shift;
            shift += 10;
        }
        return bits;
    }

    public static Quaternion Unpack32(uint bits)
    {
        int big = (int)(bits & 3);
        Span<float> c = stackalloc float[4];
        int shift = 2;
        float sum = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (i == big) continue;
            float v = ((bits >> shift) & 1023u) / 511.5f - 1f;
            c[i] = v * Range;
            sum += c[i] * c[i];
            shift += 10;
        }
        c[big] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
