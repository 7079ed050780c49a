using System.Numerics;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>Scene-wide look: ambient light, fog, sky colour and the sun. The time-of-day and weather systems set these.</summary>
public static class RenderSettings
{
    public static Color AmbientColor = new(0.35f, 0.37f, 0.42f);
    public static bool FogEnabled = true;
    public static Color FogColor = new(0.62f, 0.70f, 0.80f);
    /// <summary>Exponential fog: visibility falls as exp(-density · distance), per metre.</summary>
    public static float FogDensity = 0.004f;
    /// <summary>Fog begins this far from the eye, m: nearer than this the air is clear.</summary>
    public static float FogStart;
    /// <summary>Colour behind everything (the sky) for cameras that do not set their own.</summary>
    public static Color ClearColor = new(0.55f, 0.68f, 0.85f);

    /// <summary>A directional light that acts as the sun; when null or disabled, <see cref="SunDirection"/> and <see cref="SunColor"/> are used.</summary>
    public static Light? Sun;
    /// <summary>The direction sunlight travels (from the sun toward the ground).</summary>
    public static Vector3 SunDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));
    public static Color SunColor = new(1f, 0.96f, 0.88f);
    public static float SunIntensity = 1f;

    /// <summary>Distance past which fog hides everything (under 1/255 of the colour left); infinity without fog.</summary>
    public static float FogOpaqueDistance => FogEnabled && FogDensity > 1e-6f ? FogStart + 5.6f / FogDensity : float.PositiveInfinity;

    /// <summary>How much of a colour seen from this far survives the fog, 0 to 1.</summary>
    public static float FogFactor(float distance) => MathF.Exp(-FogDensity * MathF.Max(distance - FogStart, 0f));

    /// <summary>The sun's travel direction, colour and intensity in effect now.</summary>
    public static (Vector3 direction, Color color) EffectiveSun()
    {
        if (Sun is { } s && s.IsActiveAndEnabled && s.Type == LightType.Directional)
            return (s.Transform.Forward, s.Color * s.Intensity);
        return (Mathx.NormalizedOrZero(SunDirection), SunColor * SunIntensity);
    }

    /// <summary>Back to the defaults (between tests and scene loads).</summary>
    public static void Reset()
    {
        AmbientColor = new(0.35f, 0.37f, 0.42f);
        FogEnabled = true;
        FogColor = new(0.62f, 0.70f, 0.80f);
        FogDensity = 0.004f;
        FogStart = 0f;
        ClearColor = new(0.55f, 0.68f, 0.85f);
        Sun = null;
        SunDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));
        SunColor = new(1f, 0.96f, 0.88f);
        SunIntensity = 1f;
    }
}
