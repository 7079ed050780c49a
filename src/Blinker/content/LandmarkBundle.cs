using System.Numerics;
using Blinker.Boot;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Content;

/// <summary>
/// The downloadable landmark: a monument (stone plinth, obelisk, gilded tip) written as a glTF binary model and
/// packed as a bundle. The content step makes it; a map places a loader that fetches it from the bundle address.
/// </summary>
public static class LandmarkBundle
{
    /// <summary>The bundle's file name under the bundle address, and the asset placed from it.</summary>
    public const string FileName = "landmarks.zip", AssetName = "monument";
    /// <summary>Version the maps ask for; raise it when the monument changes, so players fetch it again.</summary>
    public const int Version = 1;

    /// <summary>The monument model, about 11 m tall, standing on its origin.</summary>
    public static byte[] Monument()
    {
        var stone = new MeshBuilder { Name = "stone" }
            .Add(MeshBuilder.Box(new Vector3(5f, 0.8f, 5f)), new Vector3(0, 0.4f, 0), Quaternion.Identity, Vector3.One)
            .Add(MeshBuilder.Box(new Vector3(3.4f, 0.8f, 3.4f)), new Vector3(0, 1.2f, 0), Quaternion.Identity, Vector3.One)
            .Add(MeshBuilder.Cylinder(0.75f, 8f, 4), new Vector3(0, 5.6f, 0), Quaternion.CreateFromAxisAngle(Mathx.Up, MathF.PI / 4f), Vector3.One)
            .Build();
        var tip = new MeshBuilder { Name = "tip" }
            .Add(MeshBuilder.Cone(0.8f, 1.4f, 4), new Vector3(0, 10.3f, 0), Quaternion.CreateFromAxisAngle(Mathx.Up, MathF.PI / 4f), Vector3.One)
            .Build();
        return GlbWriter.Write(AssetName,
        [
            new GlbWriter.Part(stone, new Color(0.78f, 0.75f, 0.70f), "stone"),
            new GlbWriter.Part(tip, new Color(0.95f, 0.78f, 0.30f), "gilt"),
        ]);
    }

    /// <summary>Writes the monument into <paramref name="dir"/> and packs it to <paramref name="outFile"/>; the number of models, or -1.</summary>
    public static int Build(string dir, string outFile, out string? error)
    {
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, AssetName + BundleManifest.ModelExtension), Monument());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; return -1; }
        return BundleManifest.Pack(dir, outFile, Version, out error);
    }
}
