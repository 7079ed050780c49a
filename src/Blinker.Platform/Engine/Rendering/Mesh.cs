using System.Numerics;

namespace Blinker.Platform.Engine;

/// <summary>Triangle mesh data on the CPU; the renderer uploads it once and every copy of a prefab shares it. (Skeleton.)</summary>
public sealed class Mesh
{
    public string Name = "mesh";
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public Vector2[] Uv = [];
    public Color[]? Colors;
    /// <summary>Triangle list; 16-bit, so a mesh holds at most 65,535 vertices.</summary>
    public ushort[] Indices = [];
}

/// <summary>How a surface looks: base colour, texture, emission that can be switched (lamps). (Skeleton.)</summary>
public sealed class Material
{
    public string Name = "material";
    public Color Color = Color.White;
    public Color Emission = Color.Black;
    public bool EmissionOn;
}
