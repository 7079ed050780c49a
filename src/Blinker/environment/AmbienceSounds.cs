using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;

namespace Blinker.Environment;

/// <summary>
/// The map's ambient loops, synthesised once (mono, 44.1 kHz): wind for storms and dust, rain for the drive's rain
/// effect, birds by day and crickets by night. Each clip's end is cross-faded into its start, so it loops without
/// a click. The noise comes from a fixed seed: the sounds are the same every run and take nothing from a drive's chance.
/// </summary>
public static class AmbienceSounds
{
    private const int Rate = 44100;
    /// <summary>Length of every loop, s; the slow swells of the wind repeat exactly within it.</summary>
    public const float LoopSeconds = 4f;
    private const float Crossfade = 0.25f;
    private static readonly Dictionary<string, AudioClip> Cache = new();

    public static AudioClip Wind => Get("amb_wind", 1, WindSamples);
    public static AudioClip Rain => Get("amb_rain", 2, RainSamples);
    public static AudioClip Birds => Get("amb_birds", 3, BirdSamples);
    public static AudioClip Crickets => Get("amb_crickets", 4, CricketSamples);

    private static AudioClip Get(string name, ulong seed, Func<SimRandom, int, float[]> make)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var c)) return c;
            int n = (int)(LoopSeconds * Rate), fade = (int)(Crossfade * Rate);
            var s = make(new SimRandom(0xA3B1E5UL + seed), n + fade);
            for (int i = 0; i < fade; i++)
            {
                float t = i / (float)fade;
                s[i] = s[i] * t + s[n + i] * (1f - t);
            }
            var loop = s[..n];
            float peak = loop.Max(MathF.Abs);
            if (peak > 0f) for (int i = 0; i < n; i++) loop[i] *= 0.8f / peak;
            return Cache[name] = AudioClip.FromSamples(name, loop, 1, Rate);
        }
    }

    private static float[] WindSamples(SimRandom r, int n)
    {
        var s = new float[n];
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            lp += 0.01f * ((r.Value() * 2f - 1f) - lp);
            lp2 += 0.01f * (lp - lp2);
            // Swells at a quarter and three quarters of a hertz: whole cycles within the loop.
            float swell = 0.6f + 0.3f * MathF.Sin(MathF.Tau * 0.25f * t) + 0.1f * MathF.Sin(MathF.Tau * 0.75f * t + 1f);
            s[i] = lp2 * swell;
        }
        return s;
    }

    private static float[] RainSamples(SimRandom r, int n)
    {
        var s = new float[n];
        float prev = 0f, drop = 0f;
        for (int i = 0; i < n; i++)
        {
            float w = r.Value() * 2f - 1f;
            float hiss = w - prev * 0.6f;
            prev = w;
            // Now and then a nearer drop: a short tick over the steady hiss.
            if (r.Value() < 0.0004f) drop = 1f;
            drop *= 0.992f;
            s[i] = 0.35f * hiss + drop * w;
        }
        return s;
    }

    private static float[] BirdSamples(SimRandom r, int n)
    {
        var s = new float[n];
        int at = (int)(0.3f * Rate);
        while (at < n - Rate / 2)
        {
            // A call of two to four chirps, each a quick falling whistle.
            int chirps = 2 + (int)(r.Value() * 3f);
            float f0 = 2600f + r.Value() * 1600f;
            for (int c = 0; c < chirps; c++)
            {
                int len = (int)(0.07f * Rate);
                float phase = 0f;
                for (int k = 0; k < len && at + k < s.Length; k++)
                {
                    float u = k / (float)len;
                    phase += MathF.Tau * f0 * (1.25f - 0.45f * u) / Rate;
                    s[at + k] += MathF.Sin(MathF.PI * u) * MathF.Sin(phase);
                }
                at += len + (int)(0.05f * Rate);
            }
            at += (int)((0.6f + r.Value() * 1.2f) * Rate);
        }
        return s;
    }

    private static float[] CricketSamples(SimRandom r, int n)
    {
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Chirps of four pulses twice a second, a 4.6 kHz tone gated at 30 Hz.
            float inChirp = (t * 2f) % 1f;
            float gate = inChirp < 0.13f && MathF.Sin(MathF.Tau * 30f * t) > 0f ? 1f : 0f;
            s[i] = gate * MathF.Sin(MathF.Tau * 4600f * t) + 0.02f * (r.Value() * 2f - 1f);
        }
        return s;
    }
}
