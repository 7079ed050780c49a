using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Content.Traffic;

/// <summary>
/// Meshes and materials of the traffic models, built once and shared by every copy. A model's static body is one
/// merged mesh with its colours in the vertices, so a car costs one draw call plus its wheels and lamps.
/// </summary>
internal static class TrafficKit
{
    public static readonly Color Glass = new(0.12f, 0.16f, 0.2f), Rubber = new(0.07f, 0.07f, 0.08f),
        Trim = new(0.16f, 0.16f, 0.17f), Chrome = new(0.7f, 0.72f, 0.74f), Skin = new(0.86f, 0.68f, 0.54f);

    public static Mesh Mesh(string key, Func<Mesh> build) => ModelCache.Mesh("traffic:" + key, build);

    public static Material Mat(string key, Color c, Color? emission = null) => ModelCache.Mat(key, c, emission);

    /// <summary>The white material that shows a merged mesh's vertex colours.</summary>
    public static Material Painted => Mat("traffic painted", Color.White);

    public static Mesh Box(float x, float y, float z) => Mesh($"box{x}:{y}:{z}", () => MeshBuilder.Box(new Vector3(x, y, z)));
    public static Mesh Ball(float r) => Mesh($"ball{r}", () => MeshBuilder.Sphere(r, 10, 6));
    public static Mesh Cyl(float r, float h) => Mesh($"cyl{r}:{h}", () => MeshBuilder.Cylinder(r, h, 12));

    /// <summary>Adds a box of size s centred at c, tinted, to a merged mesh.</summary>
    public static void AddBox(MeshBuilder b, Vector3 c, Vector3 s, Color tint, Quaternion? rotation = null) =>
        b.Add(MeshBuilder.Box(Vector3.One), c, rotation ?? Quaternion.Identity, s, tint);

    /// <summary>Adds a cylinder (axis along y before rotation) to a merged mesh.</summary>
    public static void AddCyl(MeshBuilder b, Vector3 c, float r, float h, Color tint, Quaternion rotation) =>
        b.Add(MeshBuilder.Cylinder(1f, 1f, 12), c, rotation, new Vector3(r, h, r), tint);

    public static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material mat, Vector3 at, Vector3? euler = null) =>
        ModelCache.Part(parent, name, mesh, mat, at, euler);

    public static SceneObject Empty(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>A colour a little darker or lighter, for trim and shading.</summary>
    public static Color Shade(Color c, float f) => new(Math.Clamp(c.R * f, 0f, 1f), Math.Clamp(c.G * f, 0f, 1f), Math.Clamp(c.B * f, 0f, 1f));
}
