/*
 * Turns the bytes of a binary glTF file into meshes and materials in two stages. Parse checks the
 * header, walks the chunks and hands back a container only when the whole layout holds together;
 * ReadParts then follows the JSON from meshes to primitives to accessors and copies the numbers
 * out of the BIN chunk. Accessor does the shared lookup and bounds work for ReadVec3 and
 * ReadIndices. Those helpers report bad data by throwing, and ReadParts turns the exceptions into
 * an error text, so callers of both stages see null with a reason.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>
/// A glTF 2.0 binary file taken apart without a GPU: the 12-byte header, the JSON chunk and the BIN chunk, each
/// checked against the lengths the file declares. Headless runs read models through this alone.
/// </summary>
public sealed class GlbContainer
{
    /// <summary>
    /// The file stores its numbers little-endian, so these constants compare directly with what
    /// ReadUInt32LittleEndian returns.
    /// </summary>
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A, BinChunk = 0x004E4942;

    public JsonElement Json { get; }
    /// <summary>
    /// A window onto the array given to Parse, not a copy: it keeps that array alive, and a later
    /// write to the array would show here.
    /// </summary>
    public ReadOnlyMemory<byte> Bin { get; }

    /// <summary>
    /// Private so that a container comes only from Parse, after its checks; ReadParts relies on
    /// Json being an object.
    /// </summary>
    private GlbContainer(JsonElement json, ReadOnlyMemory<byte> bin) { Json = json; Bin = bin; }

    /// <summary>The container, or null with the reason in <paramref name="error"/>.</summary>
    public static GlbContainer? Parse(byte[] data, out string? error)
    {
        error = null;
        var span = data.AsSpan();
        // 20 bytes is the 12-byte header plus one 8-byte chunk header, so the fixed reads below
        // stay in range.
        if (span.Length < 20) { error = "shorter than a glTF header"; return null; }
        if (BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic) { error = "not a glTF binary (bad magic)"; return null; }
        if (BinaryPrimitives.ReadUInt32LittleEndian(span[4..]) != 2) { error = "not glTF version 2"; return null; }
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        // The declared length counts the whole file, header included, so a cut-off download and a
        // file with extra bytes are both refused here.
        if (length != span.Length) { error = $"declares {length} bytes but holds {span.Length}"; return null; }

        int at = 12;
        JsonElement? json = null;
        ReadOnlyMemory<byte> bin = default;
        // Runs while a whole 8-byte chunk header still fits. One to seven leftover bytes end the
        // loop and are caught by the check after it.
        while (at + 8 <= span.Length)
        {
            uint chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
            at += 8;
            // Compared before the cast to int: what remains is at most an int, so a chunk length
            // that passes also fits one, and the advance of the position cannot overflow.
            if (chunkLength > span.Length - at) { error = "a chunk runs past the end of the file"; return null; }
            // The first JSON chunk wins, and so does the first BIN chunk that is not empty.
            // Repeated chunks and unknown types are stepped over without an error.
            if (type == JsonChunk && json == null)
            {
                try
                {
                    using var doc = JsonDocument.Parse(data.AsMemory(at, (int)chunkLength));
                    // Clone detaches the element from the document, which is disposed at the end
                    // of this block; without it later reads of Json would throw.
                    json = doc.RootElement.Clone();
                }
                catch (JsonException e) { error = "the JSON chunk does not parse: " + e.Message; return null; }
            }
            else if (type == BinChunk && bin.IsEmpty) bin = data.AsMemory(at, (int)chunkLength);
            at += (int)chunkLength;
        }
        if (at != span.Length) { error = "trailing bytes after the last chunk"; return null; }
        if (json is not { ValueKind: JsonValueKind.Object } root) { error = "no JSON chunk"; return null; }
        if (!root.TryGetProperty("asset", out var asset) || !asset.TryGetProperty("version", out var v)
            || v.ValueKind != JsonValueKind.String || !(v.GetString() ?? "").StartsWith("2.", StringComparison.Ordinal))
        { error = "the JSON chunk names no glTF 2 asset version"; return null; }
        // A file without buffers passes with an empty BIN chunk; only the first buffer is matched
        // against the chunk, because accessors may read no other.
        if (root.TryGetProperty("buffers", out var buffers) && buffers.ValueKind == JsonValueKind.Array && buffers.GetArrayLength() > 0)
        {
            var b0 = buffers[0];
            if (b0.TryGetProperty("uri", out _)) { error = "the first buffer points outside the file"; return null; }
            // A missing byteLength becomes -1 and is refused. The chunk may be longer than the
            // buffer, as padding makes it: a 10-byte buffer in a 12-byte chunk passes, a 14-byte
            // one does not.
            long want = b0.TryGetProperty("byteLength", out var bl) && bl.TryGetInt64(out long n) ? n : -1;
            if (want < 0 || bin.Length < want) { error = $"the BIN chunk holds {bin.Length} bytes, the buffer wants {want}"; return null; }
        }
        return new GlbContainer(root, bin);
    }

    /// <summary>
    /// Every triangle primitive as a mesh in the world's convention, with its material, or null with the reason.
    /// Reads float positions and normals, and 8-, 16- or 32-bit indices; anything else is refused, never guessed.
    /// </summary>
    public List<ModelPart>? ReadParts(string name, out string? error)
    {
        error = null;
        var parts = new List<ModelPart>();
        try
        {
            if (!Json.TryGetProperty("meshes", out var meshes) || meshes.GetArrayLength() == 0) { error = "holds no mesh"; return null; }
            var materials = ReadMaterials();
            int m = 0;
            foreach (var mesh in meshes.EnumerateArray())
            {
                int p = 0;
                foreach (var prim in mesh.GetProperty("primitives").EnumerateArray())
                {
                    // A primitive without a mode is a triangle list by the glTF default, so only
                    // an explicit other mode is refused.
                    if (prim.TryGetProperty("mode", out var mode) && mode.GetInt32() != 4) { error = "a primitive is not a triangle list"; return null; }
                    var attrs = prim.GetProperty("attributes");
                    var pos = ReadVec3(attrs.GetProperty("POSITION").GetInt32());
                    var nrm = attrs.TryGetProperty("NORMAL", out var na) ? ReadVec3(na.GetInt32()) : null;
                    // Without indices the vertices are taken in order, three to a triangle: six
                    // vertices give 0 to 5.
                    var idx = prim.TryGetProperty("indices", out var ia) ? ReadIndices(ia.GetInt32()) : Enumerable.Range(0, pos.Length).ToArray();
                    if (pos.Length > Mesh.MaxVertices) { error = $"a primitive has {pos.Length} vertices, more than {Mesh.MaxVertices}"; return null; }
                    // Checked while the indices are still ints. The cast to ushort below would
                    // wrap a large value without a sound and point it at a wrong vertex.
                    if (idx.Length % 3 != 0 || idx.Any(i => i < 0 || i >= pos.Length)) { error = "a primitive's indices are out of range"; return null; }
                    // The numbers are the mesh's place in the file and the primitive's place in
                    // that mesh: the second primitive of the first mesh of "car" is "car_0_1".
                    var part = new Mesh { Name = $"{name}_{m}_{p}" };
                    // glTF is right-handed: mirror X into the world and turn the winding back to clockwise fronts.
                    part.Vertices = pos.Select(v => new Vector3(-v.X, v.Y, v.Z)).ToArray();
                    var tri = new ushort[idx.Length];
                    // Swaps the last two corners, so triangle 0, 1, 2 becomes 0, 2, 1. Mirroring
                    // one axis reverses the apparent winding, so the two steps must stay together.
                    for (int i = 0; i < idx.Length; i += 3) { tri[i] = (ushort)idx[i]; tri[i + 1] = (ushort)idx[i + 2]; tri[i + 2] = (ushort)idx[i + 1]; }
                    part.Indices = tri;
                    // Normals take the same mirror as the positions. Missing ones, or a count that
                    // differs from the vertices, are recalculated, which needs the mirrored
                    // vertices and turned indices already in place.
                    if (nrm != null && nrm.Length == pos.Length) part.Normals = nrm.Select(v => new Vector3(-v.X, v.Y, v.Z)).ToArray();
                    else part.RecalculateNormals();
                    part.RecalculateBounds();
                    // No material, or an index outside the list, falls back to a white lit one
                    // named after the model.
                    int mi = prim.TryGetProperty("material", out var mat) ? mat.GetInt32() : -1;
                    parts.Add(mi >= 0 && mi < materials.Count ? new ModelPart(part, materials[mi].Material, materials[mi].Shader) : new ModelPart(part, new Material(Color.White, name), ModelPart.LitShader));
                    p++;
                }
                m++;
            }
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            // Missing properties, values of the wrong kind and bad array indices all arrive here
            // as exceptions. One bad primitive refuses the whole model, and parts already read are
            // dropped.
            error = "its meshes do not read: " + e.Message;
            return null;
        }
        return parts;
    }

    /// <summary>
    /// Adds one entry for each material in the file, defaults filled in, because primitives refer
    /// to materials by position; skipping one would shift the rest.
    /// </summary>
    private List<(Material Material, string Shader)> ReadMaterials()
    {
        var list = new List<(Material, string)>();
        if (!Json.TryGetProperty("materials", out var mats)) return list;
        foreach (var m in mats.EnumerateArray())
        {
            var color = Color.White;
            if (m.TryGetProperty("pbrMetallicRoughness", out var pbr) && pbr.TryGetProperty("baseColorFactor", out var f) && f.GetArrayLength() == 4)
                color = new Color(f[0].GetSingle(), f[1].GetSingle(), f[2].GetSingle(), f[3].GetSingle());
            bool unlit = m.TryGetProperty("extensions", out var ext) && ext.TryGetProperty("KHR_materials_unlit", out _);
            var name = m.TryGetProperty("name", out var n) ? n.GetString() ?? "material" : "material";
            list.Add((new Material(color, name), unlit ? ModelPart.UnlitShader : ModelPart.LitShader));
        }
        return list;
    }

    /// <summary>
    /// Data starts at the accessor's first element and runs to the end of its view, not to the end
    /// of the accessor, so the callers check the count themselves. A stride of 0 means the file
    /// gave none.
    /// </summary>
    private (ReadOnlyMemory<byte> Data, int Count, int Stride, int ComponentType, string Type) Accessor(int index)
    {
        var a = Json.GetProperty("accessors")[index];
        var view = Json.GetProperty("bufferViews")[a.GetProperty("bufferView").GetInt32()];
        if (view.GetProperty("buffer").GetInt32() != 0) throw new FormatException("an accessor reads a buffer other than the BIN chunk");
        int viewOffset = view.TryGetProperty("byteOffset", out var vo) ? vo.GetInt32() : 0;
        int viewLength = view.GetProperty("byteLength").GetInt32();
        int offset = a.TryGetProperty("byteOffset", out var ao) ? ao.GetInt32() : 0;
        int stride = view.TryGetProperty("byteStride", out var bs) ? bs.GetInt32() : 0;
        // The sum is made in long because two large ints could wrap to a negative number and pass.
        // An offset equal to the view's length is allowed and leaves an empty slice.
        if (viewOffset < 0 || viewLength < 0 || (long)viewOffset + viewLength > Bin.Length || offset < 0 || offset > viewLength)
            throw new FormatException("a buffer view runs past the BIN chunk");
        return (Bin.Slice(viewOffset + offset, viewLength - offset), a.GetProperty("count").GetInt32(), stride, a.GetProperty("componentType").GetInt32(), a.GetProperty("type").GetString() ?? "");
    }

    private Vector3[] ReadVec3(int accessor)
    {
        var (data, count, stride, component, type) = Accessor(accessor);
        if (component != 5126 || type != "VEC3") throw new FormatException("a vertex attribute is not float VEC3");
        stride = stride == 0 ? 12 : stride;
        // The last element needs only its own 12 bytes, not a full stride: 3 vertices at stride 16
        // need 2 * 16 + 12 = 44 bytes. A count of zero skips the length test and gives an empty
        // array.
        if (count < 0 || (long)(count - 1) * stride + 12 > data.Length && count > 0) throw new FormatException("a vertex attribute runs past its view");
        var s = data.Span;
        var v = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var e = s[(i * stride)..];
            v[i] = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(e), BinaryPrimitives.ReadSingleLittleEndian(e[4..]), BinaryPrimitives.ReadSingleLittleEndian(e[8..]));
        }
        return v;
    }

    /// <summary>
    /// Widens each index size to int, reading them tightly packed. Whether an index points at a
    /// real vertex is checked in ReadParts, which knows the vertex count.
    /// </summary>
    private int[] ReadIndices(int accessor)
    {
        var (data, count, _, component, type) = Accessor(accessor);
        int size = component switch { 5121 => 1, 5123 => 2, 5125 => 4, _ => throw new FormatException("indices are not unsigned integers") };
        if (type != "SCALAR" || count < 0 || (long)count * size > data.Length) throw new FormatException("the indices run past their view");
        var s = data.Span;
        var idx = new int[count];
        // A 32-bit index above int.MaxValue is capped there instead of turning negative, and the
        // range check in ReadParts then refuses it.
        for (int i = 0; i < count; i++)
            idx[i] = size switch { 1 => s[i], 2 => BinaryPrimitives.ReadUInt16LittleEndian(s[(i * 2)..]), _ => (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(s[(i * 4)..]), int.MaxValue) };
        return idx;
    }
}

/// <summary>One drawable piece of a loaded model: its mesh, its material and the name of the shader it asked for.</summary>
public sealed record ModelPart(Mesh Mesh, Material Material, string Shader)
{
    /// <summary>The shader names a model can ask for: the game's lit surface shader, or colour as is.</summary>
    public const string LitShader = "lit", UnlitShader = "unlit";
}
