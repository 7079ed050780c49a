using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Traffic;

/// <summary>What the decorative heads share: finding their light sources and lighting one lamp slot.</summary>
internal static class SignalHeadLamps
{
    public static readonly Color Lit = new(1f, 1f, 1f, 1f);
    public static readonly Color Unlit = new(0.2f, 0.2f, 0.2f, 1f);

    public static Light? Find(Transform head, string child) => head.Find(child)?.SceneObject.GetComponentInChildren<Light>(true);

    /// <summary>Gives each source its range, or removes it when the head uses no real lights.</summary>
    public static void Prepare(Light?[] sources, bool useRealLights, float range, bool castShadows)
    {
        foreach (var l in sources)
        {
            if (l == null) continue;
            if (!useRealLights) { SceneObject.Destroy(l); continue; }
            l.Range = range;
            // The renderer draws no shadows from point lights, so there is nothing to turn off.
            _ = castShadows;
        }
    }

    public static void Show(Material? m, bool lit)
    {
        if (m == null) return;
        m.Color = lit ? Lit : Unlit;
        // The lens glows while lit, so the head reads at night too.
        m.EmissionOn = lit;
    }

    public static void Switch(Light? l, bool lit)
    {
        if (l != null && !l.IsDestroyed) l.Enabled = lit;
    }
}
