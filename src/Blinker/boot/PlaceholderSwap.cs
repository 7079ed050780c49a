/*
 * Swaps placeholders for copies of loaded objects that bear the same name. Run first lists the
 * active objects under a root, then replaces each match in place and returns the number replaced.
 * A caller that repeats the pass can hand in the same replacedBefore set each time, so nothing is
 * swapped twice.
 */
using Blinker.Platform.Engine;

namespace Blinker.Boot;

/// <summary>The replacement pass shared by <see cref="FastLoaderLevel"/> and <see cref="Vegetation"/>.</summary>
internal static class PlaceholderSwap
{
    /// <summary>The index of the last object named name; 0 when none is.</summary>
    public static int IndexByName(List<SceneObject?> list, string name)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] is { } o && o.Name == name) return i;
        // Also the answer for a match at index 0, so Run asks Contains first.
        return 0;
    }

    public static bool Contains(List<SceneObject?> list, string name) => list.Exists(o => o != null && o.Name == name);

    /// <summary>Replaces every active object under root (root included, parents first) named as a loaded object.</summary>
    public static int Run(SceneObject root, List<SceneObject?> loaded, bool destroyAtOnce, HashSet<SceneObject>? replacedBefore = null)
    {
        // The list is complete before any copy is made, so new copies are not visited in this
        // pass.
        var order = new List<SceneObject>();
        Collect(root.Transform, order);
        int replaced = 0;
        foreach (var placeholder in order)
        {
            // An earlier swap in this loop may already have destroyed this object along with its
            // parent.
            if (placeholder.IsDestroyed || !Contains(loaded, placeholder.Name)) continue;
            if (replacedBefore != null && !replacedBefore.Add(placeholder)) continue;
            var original = loaded[IndexByName(loaded, placeholder.Name)]!;
            var t = placeholder.Transform;
            var copy = SceneObject.Instantiate(original, t.Position, t.Rotation, t.Parent);
            copy.Transform.LocalScale = t.LocalScale;
            copy.Name = placeholder.Name;
            if (!copy.ActiveSelf) copy.SetActive(true);
            // The copy keeps the placeholder's name and would match again on the next pass if it
            // were not recorded.
            replacedBefore?.Add(copy);
            if (destroyAtOnce) SceneObject.DestroyImmediate(placeholder);
            else SceneObject.Destroy(placeholder);
            replaced++;
        }
        return replaced;
    }

    private static void Collect(Transform t, List<SceneObject> into)
    {
        // An inactive object ends the descent, so its whole subtree is left alone.
        if (!t.SceneObject.ActiveInHierarchy) return;
        into.Add(t.SceneObject);
        foreach (var c in t.Children.ToArray()) Collect(c, into);
    }
}
