using System.Numerics;

namespace Blinker.Platform.Engine.Audio;

/// <summary>The stereo gains of a source relative to the listener.</summary>
public static class AudioSpatial
{
    /// <summary>
    /// Left and right gains (0..1). The positional part fades with an inverse-distance curve from 1 at the minimum
    /// distance to 0 at the maximum (shifted so it meets 0 without a step) and pans by how far the source lies along
    /// the listener's right vector: full right silences the left ear. The flat part plays 1 in both ears.
    /// </summary>
    public static (float left, float right) Gains(Vector3 source, Vector3 listener, Vector3 listenerRight, float spatialBlend, float minDistance, float maxDistance)
    {
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        if (blend <= 0f) return (1f, 1f);
        var to = source - listener;
        float d = to.Length();
        float att = Attenuation(d, minDistance, maxDistance);
        float pan = d > 1e-4f && listenerRight.LengthSquared() > 1e-8f
            ? Math.Clamp(Vector3.Dot(to / d, Vector3.Normalize(listenerRight)), -1f, 1f)
            : 0f;
        float pl = att * MathF.Min(1f, 1f - pan), pr = att * MathF.Min(1f, 1f + pan);
        return (1f - blend + blend * pl, 1f - blend + blend * pr);
    }

    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        float min = MathF.Max(0.01f, minDistance), max = MathF.Max(min + 0.01f, maxDistance);
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        float floor = min / max;
        return (min / distance - floor) / (1f - floor);
    }
}
