using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Content;

/// <summary>
/// Meshes and materials of procedural models, built on first use and shared by every copy after, by key. One
/// cache for all builders, so two builders asking for the same box share it too.
/// </summary>
public static class ModelCache
{
    private static readonly Dictionary<string, Mesh> Meshes = new();
    private static readonly Dictionary<string, Material> Materials = new();

    public static Mesh Mesh(string key, Func<Mesh> build)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var m)) Meshes[key] = m = build();
            return m;
        }
    }

    /// <summary>A shared material of colour c; with an emission it glows (a lit lamp).</summary>
    public static Material Mat(string key, Color c, Color? emission = null)
    {
        lock (Materials)
        {
            if (Materials.TryGetValue(key, out var m)) return m;
            m = new Material(c, key);
            if (emission is { } e) { m.Emission = e; m.EmissionOn = true; }
            return Materials[key] = m;
        }
    }

    /// <summary>A shared material made by build the first time key is asked for (blending and other flags).</summary>
    public static Material Material(string key, Func<Material> build)
    {
        lock (Materials)
        {
            if (!Materials.TryGetValue(key, out var m)) Materials[key] = m = build();
            return m;
        }
    }

    /// <summary>A child of parent on parent's layer, drawing mesh with mat, placed at at (and turned by euler, degrees).</summary>
    public static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material mat, System.Numerics.Vector3 at, System.Numerics.Vector3? euler = null)
    {
        var o = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        o.Transform.LocalPosition = at;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return r;
    }
}
