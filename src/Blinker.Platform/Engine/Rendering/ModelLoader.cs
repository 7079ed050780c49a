using System.Numerics;
using Raylib_cs;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>
/// Loads a glTF 2.0 binary model into meshes and materials the renderer draws. With a window, raylib's model loader
/// reads it; without one (headless), no GL call may be made, so the container is parsed and validated here and the
/// meshes read from it. The file is validated first either way, so a damaged model never reaches the native parser.
/// </summary>
public static class ModelLoader
{
    /// <summary>The model's parts, or null with the reason in <paramref name="error"/>.</summary>
    public static List<ModelPart>? LoadGlb(string path, string name, out string? error)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; return null; }
        var container = GlbContainer.Parse(data, out error);
        if (container == null) return null;
        var parts = container.ReadParts(name, out error);
        if (parts == null || !Gfx.Ready) return parts;
        return LoadThroughRaylib(path, name, parts, out error);
    }

    private static unsafe List<ModelPart>? LoadThroughRaylib(string path, string name, List<ModelPart> parsed, out string? error)
    {
        error = null;
        var model = Raylib.LoadModel(path);
        try
        {
            if (!Raylib.IsModelValid(model) || model.MeshCount == 0) { error = "raylib could not load the model"; return null; }
            var parts = new List<ModelPart>(model.MeshCount);
            for (int i = 0; i < model.MeshCount; i++)
            {
                var rm = model.Meshes[i];
                if (rm.Vertices == null || rm.VertexCount > Mesh.MaxVertices) { error = $"mesh {i} has no readable vertices"; return null; }
                var mesh = new Mesh { Name = $"{name}_{i}" };
                int n = rm.VertexCount;
                mesh.Vertices = new Vector3[n];
                // raylib keeps glTF's right-handed axes: mirror X into the world, as the renderer mirrors it back.
                for (int v = 0; v < n; v++) mesh.Vertices[v] = new Vector3(-rm.Vertices[v * 3], rm.Vertices[v * 3 + 1], rm.Vertices[v * 3 + 2]);
                int count = rm.Indices != null ? rm.TriangleCount * 3 : n;
                var tri = new ushort[count - count % 3];
                for (int k = 0; k + 2 < count; k += 3)
                {
                    int a = rm.Indices != null ? rm.Indices[k] : k, b = rm.Indices != null ? rm.Indices[k + 1] : k + 1, c = rm.Indices != null ? rm.Indices[k + 2] : k + 2;
                    tri[k] = (ushort)a; tri[k + 1] = (ushort)c; tri[k + 2] = (ushort)b;
                }
                mesh.Indices = tri;
                if (rm.Normals != null)
                {
                    mesh.Normals = new Vector3[n];
                    for (int v = 0; v < n; v++) mesh.Normals[v] = new Vector3(-rm.Normals[v * 3], rm.Normals[v * 3 + 1], rm.Normals[v * 3 + 2]);
                }
                else mesh.RecalculateNormals();
                mesh.RecalculateBounds();
                if (!mesh.Validate()) { error = $"mesh {i} does not validate"; return null; }
                int mi = model.MeshMaterial != null ? model.MeshMaterial[i] : 0;
                var rc = mi >= 0 && mi < model.MaterialCount ? model.Materials[mi].Maps[(int)MaterialMapIndex.Albedo].Color : new Raylib_cs.Color(255, 255, 255, 255);
                // raylib's material keeps its own default shader; the name the file asked for decides which of ours draws it.
                var asked = i < parsed.Count ? parsed[i] : null;
                var material = new Material(Color.FromBytes(rc.R, rc.G, rc.B, rc.A), asked?.Material.Name ?? name);
                parts.Add(new ModelPart(mesh, material, asked?.Shader ?? ModelPart.LitShader));
            }
            return parts;
        }
        finally
        {
            Raylib.UnloadModel(model);
        }
    }
}
