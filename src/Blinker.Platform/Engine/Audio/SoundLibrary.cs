/*
 * Builds short mono clips from arithmetic alone: a recipe maps a sound name to a function that
 * fills a float array. Get looks in the cache first, then runs the recipe, scales the result with
 * Normalise and stores the clip. Recipes describe a wave as a function of time in seconds and hand
 * it to Build, which samples it; Concat, Delay and Mix join the pieces. Levels inside a recipe
 * matter only relative to each other, because the final scaling sets the peak.
 */
namespace Blinker.Platform.Engine.Audio;

/// <summary>
/// The game's small sounds, synthesised once at start-up (mono, 44.1 kHz, peaks at 0.8). Noise comes from the
/// engine's cosmetic random source, so the sounds are the same for a given seed and never disturb a drive.
/// </summary>
public static class SoundLibrary
{
    private const int Rate = 44100;
    private const float Peak = 0.8f;
    private static readonly Dictionary<string, AudioClip> Cache = new();

    /// <summary>
    /// Every recipe receives the random source, but those written with a discard ignore it and draw
    /// no numbers from it.
    /// </summary>
    private static readonly Dictionary<string, Func<SimRandom, float[]>> Recipes = new()
    {
        ["horn"] = _ => Horn(0.6f, 415f, 523f, 0.35f),
        ["horn_truck"] = _ => Horn(1.0f, 175f, 220f, 0.6f),
        ["blinker_tick"] = r => Tick(r, 2600f, 0.05f),
        ["blinker_tock"] = r => Tick(r, 1700f, 0.05f),
        ["belt_lock"] = BeltLock,
        ["engine_start"] = EngineStart,
        ["engine_stop"] = EngineStop,
        ["beep"] = _ => Tone(0.15f, 1000f, 0.005f, 0.03f),
        ["beep_error"] = _ => Concat(Buzz(0.12f, 320f), Silence(0.08f), Buzz(0.12f, 320f)),
        ["popup_good"] = _ => Concat(Chime(0.09f, 880f), Chime(0.09f, 1108.7f), Chime(0.22f, 1318.5f)),
        ["popup_bad"] = _ => Buzz(0.4f, 110f, 116f),
        ["air_hiss"] = AirHiss,
        ["bell"] = _ => Bell(0.5f, 900f),
        ["train"] = Train,
        ["crash"] = Crash,
        ["click"] = r => Tick(r, 3500f, 0.03f),
    };

    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    /// <summary>The named sound (built on first use, then cached); null, logged once, for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        // The lock spans the whole build, not just the lookup, so two threads asking for the same
        // new name cannot both synthesise it.
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var c)) return c;
            if (!Recipes.TryGetValue(name, out var recipe))
            {
                Log.WarnOnce("sound:" + name, $"audio: no library sound '{name}'");
                return null;
            }
            // Without a current engine, each build gets a fresh generator with the same fixed
            // seed, so its noise does not depend on which sounds were built before it.
            var rng = GameEngine.HasCurrent ? GameEngine.Current.Cosmetic : new SimRandom(0xC0FFEE);
            c = AudioClip.FromSamples(name, Normalise(recipe(rng)), 1, Rate);
            Cache[name] = c;
            return c;
        }
    }

    /// <summary>Builds every sound now, so the first horn of a drive costs nothing.</summary>
    public static void Preload()
    {
        foreach (var n in Names) Get(n);
    }

    // ---- recipes ----

    private static float[] Horn(float len, float f1, float f2, float drive)
    {
        // two detuned, softly clipped tones: the clash of the pair is what makes a horn
        return Build(len, t => Env(t, len, 0.01f, 0.04f) *
            (MathF.Tanh(3f * Sin(f1, t) + drive * Sin(2.01f * f1, t)) + MathF.Tanh(3f * Sin(f2, t) + drive * Sin(1.99f * f2, t))));
    }

    /// <summary>
    /// The noise carries both decays and dies much faster than the tone: after 5 ms the tone's
    /// envelope is at exp(-0.9), about 0.41, and the noise's at exp(-2.9), about 0.06. That leaves
    /// a sharp onset followed by a short ring.
    /// </summary>
    private static float[] Tick(SimRandom r, float freq, float len) =>
        Build(len, t => MathF.Exp(-t * 180f) * (0.6f * Sin(freq, t) + 0.4f * (r.Value() * 2f - 1f) * MathF.Exp(-t * 400f)));

    /// <summary>
    /// Two clicks, the second 0.06 s after the first. The delayed part ends at 0.06 + 0.14 = 0.2 s,
    /// together with the first.
    /// </summary>
    private static float[] BeltLock(SimRandom r) =>
        Mix(Build(0.2f, t => MathF.Exp(-t * 90f) * (Sin(3100f, t) + 0.6f * Sin(4700f, t) + 0.3f * (r.Value() * 2f - 1f))),
            Delay(Build(0.14f, t => MathF.Exp(-t * 70f) * (Sin(2300f, t) + 0.5f * Sin(5200f, t))), 0.06f));

    private static float[] EngineStart(SimRandom r)
    {
        const float crank = 0.9f, len = 1.7f;
        float lp = 0f, phase = 0f;
        return Build(len, t =>
        {
            // A one-pole low-pass: each sample moves lp 8% of the way towards fresh noise. It runs
            // before the branch so that the rumble carries on unbroken from cranking into running.
            lp += 0.08f * ((r.Value() * 2f - 1f) - lp);
            if (t < crank)
            {
                // the starter turns the engine over in uneven compression strokes
                float stroke = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 9f * t);
                return Env(t, crank, 0.02f, 0.02f) * stroke * (0.5f * Saw(120f, t) + 0.6f * lp);
            }
            float u = t - crank;
            // The pitch starts at 28 Hz when the engine catches, wobbles while the sine term
            // fades, and settles near 28 + 22 = 50 Hz.
            float f = 28f + 22f * (1f - MathF.Exp(-u * 6f)) + 18f * MathF.Exp(-u * 3f) * MathF.Sin(u * 20f);
            // Because the frequency changes, phase is summed sample by sample; computing it as f *
            // t would make the pitch jump about. This relies on Build visiting the samples once
            // and in order.
            phase += f / Rate;
            float body = MathF.Tanh(2f * MathF.Sin(2f * MathF.PI * phase) + 0.5f * MathF.Sin(4f * MathF.PI * phase));
            return Env(u, len - crank, 0.01f, 0.3f) * (0.9f * body + 0.3f * lp);
        });
    }

    private static float[] EngineStop(SimRandom r)
    {
        const float len = 0.8f;
        float phase = 0f, lp = 0f;
        return Build(len, t =>
        {
            // The pitch sinks from 53 Hz at the start to about 19 Hz at 0.8 s, and the phase is
            // accumulated for the same reason as in EngineStart.
            float f = 45f * MathF.Exp(-t * 1.8f) + 8f;
            phase += f / Rate;
            lp += 0.05f * ((r.Value() * 2f - 1f) - lp);
            return MathF.Exp(-t * 4f) * (MathF.Tanh(2f * MathF.Sin(2f * MathF.PI * phase)) + 0.3f * lp);
        });
    }

    private static float[] Tone(float len, float f, float attack, float release) => Build(len, t => Env(t, len, attack, release) * Sin(f, t));

    /// <summary>
    /// With a second frequency the two tones beat at their difference, so 110 and 116 Hz throb six
    /// times a second. Without one, a weak octave is added instead.
    /// </summary>
    private static float[] Buzz(float len, float f, float? f2 = null) =>
        Build(len, t => Env(t, len, 0.005f, 0.03f) * MathF.Tanh(2f * (Sin(f, t) + (f2 is { } g ? Sin(g, t) : 0.3f * Sin(2f * f, t)))));

    private static float[] Chime(float len, float f) =>
        Build(len, t => Env(t, len, 0.003f, 0.02f) * MathF.Exp(-t * 10f) * (Sin(f, t) + 0.3f * Sin(2f * f, t) + 0.1f * Sin(3f * f, t)));

    private static float[] AirHiss(SimRandom r)
    {
        const float len = 0.6f;
        float prev = 0f;
        return Build(len, t =>
        {
            // Subtracting the previous noise sample is a simple high-pass: slow changes cancel and
            // the hiss remains.
            float n = r.Value() * 2f - 1f, hp = n - prev;
            prev = n;
            return Env(t, len, 0.01f, 0.2f) * MathF.Exp(-t * 3f) * hp;
        });
    }

    private static float[] Bell(float len, float f) =>
        // a struck bell's partials are inharmonic; the higher ones die first
        Build(len, t => Env(t, len, 0.001f, 0.05f) *
            (MathF.Exp(-t * 6f) * Sin(f, t) + 0.6f * MathF.Exp(-t * 10f) * Sin(2.76f * f, t) + 0.3f * MathF.Exp(-t * 18f) * Sin(5.4f * f, t)));

    private static float[] Train(SimRandom r)
    {
        const float len = 2.5f;
        float lp = 0f, lp2 = 0f;
        var rumble = Build(len, t =>
        {
            lp += 0.02f * ((r.Value() * 2f - 1f) - lp);
            // A second low-pass fed by the first removes more of the highs. It also shrinks the
            // signal, hence the factor of 3 below.
            lp2 += 0.02f * (lp - lp2);
            // Only the positive half of a 2.2 Hz sine is kept, and the eighth power narrows it to
            // brief thumps. The factor rests at 0.5 between thumps and reaches 1 on each.
            float wheels = 0.5f + 0.5f * MathF.Pow(MathF.Max(0f, MathF.Sin(2f * MathF.PI * 2.2f * t)), 8f);
            return Env(t, len, 0.4f, 0.6f) * (3f * lp2 * wheels + 0.25f * Sin(55f, t));
        });
        var horn = Horn(1.2f, 311f, 370f, 0.5f);
        // Horn sums two tanh terms and can come close to 2, so it is halved to sit with the
        // rumble. Delayed by 0.5 s, it ends at 1.7 s, well inside the 2.5 s clip.
        for (int i = 0; i < horn.Length; i++) horn[i] *= 0.5f;
        return Mix(rumble, Delay(horn, 0.5f));
    }

    private static float[] Crash(SimRandom r)
    {
        const float len = 1.0f;
        float lp = 0f;
        return Build(len, t =>
        {
            float n = r.Value() * 2f - 1f;
            // The larger step of 0.3 lets through far more treble than the rumbles elsewhere,
            // giving body to the raw noise it is mixed with.
            lp += 0.3f * (n - lp);
            return Env(t, len, 0.002f, 0.1f) * (MathF.Exp(-t * 5f) * (0.6f * n + 0.6f * lp) + MathF.Exp(-t * 12f) * Sin(60f, t));
        });
    }

    // ---- helpers ----

    private static float Sin(float f, float t) => MathF.Sin(2f * MathF.PI * f * t);
    /// <summary>
    /// Rises from -1 to 1 once per period: x = 0.25 gives 0.5, x = 0.5 wraps to -1, and x = 0.75
    /// gives -0.5.
    /// </summary>
    private static float Saw(float f, float t) { float x = f * t; return 2f * (x - MathF.Floor(x + 0.5f)); }

    /// <summary>Linear attack and release inside a clip of this length, so no sound starts or ends with a click.</summary>
    private static float Env(float t, float len, float attack, float release) =>
        Math.Clamp(MathF.Min(t / attack, (len - t) / release), 0f, 1f);

    /// <summary>
    /// Calls the function once per sample in rising time order, which the recipes with running
    /// filter or phase variables depend on. A length of 0.5 s gives 22050 samples, and the last
    /// time is one sample short of len.
    /// </summary>
    private static float[] Build(float len, Func<float, float> at)
    {
        var s = new float[(int)(len * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = at(i / (float)Rate);
        return s;
    }

    private static float[] Silence(float len) => new float[(int)(len * Rate)];
    private static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();
    private static float[] Delay(float[] s, float by) => Concat(Silence(by), s);

    /// <summary>
    /// The result is as long as the longer input, and the shorter one counts as silence after its
    /// end. Sums may exceed 1 here, since Normalise runs later.
    /// </summary>
    private static float[] Mix(float[] a, float[] b)
    {
        var o = new float[Math.Max(a.Length, b.Length)];
        for (int i = 0; i < a.Length; i++) o[i] += a[i];
        for (int i = 0; i < b.Length; i++) o[i] += b[i];
        return o;
    }

    /// <summary>
    /// Scales the array in place by a single gain, so a peak of 2 gives a gain of 0.4 and the
    /// balance between joined parts is kept. An empty or silent array is returned unchanged, which
    /// avoids dividing by zero.
    /// </summary>
    private static float[] Normalise(float[] s)
    {
        float peak = 0f;
        foreach (var x in s) peak = MathF.Max(peak, MathF.Abs(x));
        if (peak > 0f) for (int i = 0; i < s.Length; i++) s[i] *= Peak / peak;
        return s;
    }
}
