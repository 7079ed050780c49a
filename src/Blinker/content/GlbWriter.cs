/*
 * Builds a complete binary glTF file in memory from a list of coloured meshes. Write goes through
 * the parts in order, sending vertex data through View and triangle indices through IndexView,
 * which append to one shared binary stream and record each slice in a shared view list. The JSON
 * tables refer to each other by list position, so the order of the appends is part of the format.
 * Once the geometry is complete, the JSON is serialised and both chunks are framed into the
 * returned bytes.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Content;

/// <summary>
/// Writes meshes as a glTF 2.0 binary model: one mesh with a primitive per part (float positions and normals,
/// 16-bit indices) and a material per part. Our world is left-handed with clockwise fronts; glTF is right-handed
/// with anticlockwise fronts, so X is mirrored and the winding turned.
/// </summary>
public static class GlbWriter
{
    /// <summary>One part to write: its mesh, its colour, and whether it is drawn without lights.</summary>
    public sealed record Part(Mesh Mesh, Color Color, string Material, bool Unlit = false);

    public static byte[] Write(string name, IReadOnlyList<Part> parts)
    {
        var bin = new MemoryStream();
        var views = new List<object>();
        var accessors = new List<object>();
        var primitives = new List<object>();
        var materials = new List<object>();
        foreach (var part in parts)
        {
            var m = part.Mesh;
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            // Bounds are taken after mirroring, so they match the stored positions: X from 1 to 3
            // becomes -3 to -1.
            foreach (var v in m.Vertices) { var g = new Vector3(-v.X, v.Y, v.Z); min = Vector3.Min(min, g); max = Vector3.Max(max, g); }
            int pos = View(bin, views, m.Vertices.SelectMany(v => new[] { -v.X, v.Y, v.Z }), 34962);
            accessors.Add(new { bufferView = pos, componentType = 5126, count = m.Vertices.Length, type = "VEC3", min = new[] { min.X, min.Y, min.Z }, max = new[] { max.X, max.Y, max.Z } });
            // Normals are used only when there is one per vertex; otherwise every vertex gets
            // straight up, keeping both accessors equally long.
            var normals = m.Normals.Length == m.Vertices.Length ? m.Normals : Enumerable.Repeat(Mathx.Up, m.Vertices.Length).ToArray();
            int nrm = View(bin, views, normals.SelectMany(v => new[] { -v.X, v.Y, v.Z }), 34962);
            accessors.Add(new { bufferView = nrm, componentType = 5126, count = normals.Length, type = "VEC3" });
            var idx = new List<ushort>(m.Indices.Length);
            // Swapping the last two corners turns 0, 1, 2 into 0, 2, 1. Leftover indices that form
            // no full triangle are dropped.
            for (int i = 0; i + 2 < m.Indices.Length; i += 3) { idx.Add(m.Indices[i]); idx.Add(m.Indices[i + 2]); idx.Add(m.Indices[i + 1]); }
            int ind = IndexView(bin, views, idx);
            accessors.Add(new { bufferView = ind, componentType = 5123, count = idx.Count, type = "SCALAR" });
            // Relies on exactly three accessors having just been added: the second part gets 3, 4
            // and 5. The material number is read before its entry is added below, so it already
            // points at it.
            primitives.Add(new { attributes = new { POSITION = accessors.Count - 3, NORMAL = accessors.Count - 2 }, indices = accessors.Count - 1, material = materials.Count, mode = 4 });
            var pbr = new { baseColorFactor = new[] { part.Color.R, part.Color.G, part.Color.B, part.Color.A }, metallicFactor = 0f, roughnessFactor = 0.9f };
            // The casts give both branches the same anonymous type; the null is left out when
            // serialising.
            materials.Add(part.Unlit
                ? new { name = part.Material, pbrMetallicRoughness = pbr, extensions = (object?)new { KHR_materials_unlit = new { } } }
                : new { name = part.Material, pbrMetallicRoughness = pbr, extensions = (object?)null });
        }
        Pad(bin, 0);
        var doc = new Dictionary<string, object>
        {
            ["asset"] = new { version = "2.0", generator = "blinker" },
            ["scene"] = 0,
            ["scenes"] = new[] { new { nodes = new[] { 0 } } },
            ["nodes"] = new[] { new { name, mesh = 0 } },
            ["meshes"] = new[] { new { name, primitives } },
            ["materials"] = materials,
            ["buffers"] = new[] { new { byteLength = bin.Length } },
            ["bufferViews"] = views,
            ["accessors"] = accessors,
        };
        if (parts.Any(p => p.Unlit)) doc["extensionsUsed"] = new[] { "KHR_materials_unlit" };
        var json = new MemoryStream();
        json.Write(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(doc, new JsonSerializerOptions { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull })));
        // Padding must precede the length fields below, which count it. JSON is padded with spaces
        // because they are harmless whitespace to a parser.
        Pad(json, (byte)' ');
        var output = new MemoryStream();
        using (var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true))
        {
            // BinaryWriter writes little-endian, as the container wants.
            w.Write(0x46546C67u); w.Write(2u); w.Write((uint)(12 + 8 + json.Length + 8 + bin.Length));
            w.Write((uint)json.Length); w.Write(0x4E4F534Au); w.Write(json.ToArray());
            w.Write((uint)bin.Length); w.Write(0x004E4942u); w.Write(bin.ToArray());
        }
        return output.ToArray();
    }

    /// <summary>
    /// Appends the floats and returns the new view's index. It needs no padding, since floats keep
    /// the stream a multiple of four.
    /// </summary>
    private static int View(MemoryStream bin, List<object> views, IEnumerable<float> values, int target)
    {
        long start = bin.Length;
        Span<byte> b = stackalloc byte[4];
        foreach (var f in values) { BinaryPrimitives.WriteSingleLittleEndian(b, f); bin.Write(b); }
        views.Add(new { buffer = 0, byteOffset = start, byteLength = bin.Length - start, target });
        return views.Count - 1;
    }

    private static int IndexView(MemoryStream bin, List<object> views, List<ushort> indices)
    {
        long start = bin.Length;
        Span<byte> b = stackalloc byte[2];
        foreach (var i in indices) { BinaryPrimitives.WriteUInt16LittleEndian(b, i); bin.Write(b); }
        views.Add(new { buffer = 0, byteOffset = start, byteLength = bin.Length - start, target = 34963 });
        // The view is recorded first, so its length excludes the padding: three indices give 6
        // bytes, then 2 of padding before the next part's floats.
        Pad(bin, 0);
        return views.Count - 1;
    }

    // Chunks and float views start on 4-byte boundaries.
    private static void Pad(MemoryStream s, byte with)
    {
        while (s.Length % 4 != 0) s.WriteByte(with);
    }
}
