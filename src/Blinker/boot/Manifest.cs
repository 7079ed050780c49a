using Blinker.Platform.Engine;
using Blinker.Platform.Resources;

namespace Blinker.Boot;

/// <summary>The comma-separated name lists that say which shared objects may stand in for placeholders.</summary>
public static class Manifest
{
    /// <summary>Folder under the content root that holds the manifest texts.</summary>
    public const string Folder = "manifests";

    /// <summary>Every piece of the text, split at each comma with nothing trimmed or dropped.</summary>
    public static string[] Split(string? text) => (text ?? "").Split(',');

    /// <summary>
    /// The names a manifest lists: every piece but the one after the last comma, so a list must end with a comma
    /// and a text without any comma names nothing.
    /// </summary>
    public static IEnumerable<string> Names(string[] pieces) => pieces.Take(Math.Max(0, pieces.Length - 1));

    /// <summary>
    /// Registers every file under content/manifests as a text resource named by its path there without the
    /// extension ("prefabs_levels", "MapsTXT/map3", "forest"). Returns how many were registered.
    /// </summary>
    public static int RegisterAll(ResourceStore store)
    {
        var root = Path.Combine(store.ContentRoot, Folder);
        if (!Directory.Exists(root))
        {
            Log.Warn($"manifests: no folder '{root}'; placeholders stay empty");
            return 0;
        }
        int n = 0;
        foreach (var file in Directory.EnumerateFiles(root, "*.txt", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            try
            {
                // Line breaks belong to no name: editors add a final one the comma rule would keep.
                store.RegisterText(rel[..^4], File.ReadAllText(file).TrimEnd('\r', '\n'));
                n++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"manifests: cannot read '{file}': {e.Message}");
            }
        }
        return n;
    }
}
