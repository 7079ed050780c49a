/*
 * Duplicates a SceneObject tree in two passes. CopyTree first builds the new objects and shallow
 * component copies, recording each original and its copy in a map; RemapFields then uses that map
 * to redirect reference fields from the old tree to the new one. Only afterwards does Clone call
 * OnCloned, place the root under its parent or in a scene, and apply any explicit pose. The order
 * matters, because a field may point to an object anywhere in the tree.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Blinker.Platform.Engine;

/// <summary>
/// Copies a hierarchy for Instantiate. Components are copied field by field; fields that point into the
/// original hierarchy are pointed into the copy; collections are copied; everything else (meshes,
/// materials, textures, clips) is shared.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Reflection runs once per component type; later clones reuse the field list.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays,
        Vector3? position = null, Quaternion? rotation = null)
    {
        var engine = GameEngine.Current;
        // Keys are compared by identity, so a component that overrides Equals cannot be taken for
        // another one.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        SceneObject root;
        // Build in the never-loaded template scene so nothing wakes before its fields are set.
        using (engine.Scenes.BuildInto(engine.Scenes.Templates))
            root = CopyTree(original, null, map, pairs);

        // Remapping waits until the whole tree exists, since a component on the root may refer to
        // one on the last child. The second loop is separate so that every OnCloned sees all the
        // copies already remapped.
        foreach (var (src, dst) in pairs) RemapFields(dst, map);
        foreach (var (src, dst) in pairs) dst.OnCloned(src);

        var targetScene = parent?.SceneObject.Scene ?? engine.Scenes.CreationTarget;
        if (parent != null)
        {
            // Unity-style: a copy under a parent keeps the original's world pose when asked to.
            var pose = (original.Transform.Position, original.Transform.Rotation);
            // Attaching with false keeps the local pose, so the copy sits relative to its new
            // parent as the original did to its own. The saved world pose is put back only when
            // asked for.
            root.Transform.SetParent(parent, false);
            if (worldPositionStays) root.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        }
        else
        {
            root.MoveToScene(targetScene);
        }
        // An explicit position or rotation is set last, so it wins over the pose chosen above.
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        if (parent == null) root.RefreshActiveInHierarchy();
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        var dst = parent == null ? new SceneObject(src.Name) : new SceneObject(src.Name, parent);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        var t = dst.Transform;
        t.LocalPosition = src.Transform.LocalPosition;
        t.LocalRotation = src.Transform.LocalRotation;
        t.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        // The transform is mapped by hand because the new object brings its own, which is not made
        // by the component loop below.
        map[src.Transform] = dst.Transform;
        foreach (var c in src.components)
        {
            // A destroyed component gets no map entry, so fields that refer to it keep their old
            // reference.
            if (c.IsDestroyed) continue;
            // The shallow copy still carries the original's runtime state and references. The
            // flags are reset before it is attached; the references are corrected later by
            // RemapFields.
            var copy = c.ShallowCopy();
            copy.ResetRuntimeFlags();
            dst.AttachComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.children) CopyTree(child.SceneObject, dst.Transform, map, pairs);
        return dst;
    }

    private static void RemapFields(Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(dst.GetType()))
        {
            var v = f.GetValue(dst);
            if (v == null) continue;
            var nv = Remap(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(dst, nv);
        }
    }

    /// <summary>
    /// Returns the same object when it is to be shared, which RemapFields takes as a sign that
    /// nothing needs writing back.
    /// </summary>
    private static object? Remap(object v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case SceneObject or Transform or Component:
                // References to objects outside the copied tree have no entry and stay as they
                // are.
                return map.TryGetValue(v, out var m) ? m : v;
            case string:
                return v;
            case Array arr:
            {
                // Clone copies the array but not what its elements refer to. Reference elements go
                // through Remap again, so nested arrays and lists are copied as well; value
                // elements are already complete.
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(Remap(e, map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e == null ? null : Remap(e, map));
                return copy;
            }
            default:
            {
                var type = v.GetType();
                if (type.IsGenericType)
                {
                    var def = type.GetGenericTypeDefinition();
                    if (def == typeof(Queue<>) || def == typeof(HashSet<>) || def == typeof(Stack<>) || def == typeof(Dictionary<,>))
                    {
                        var items = ((IEnumerable)v).Cast<object>();
                        // A stack lists its top item first, and refilling it in that order would
                        // turn it over. Pushing 1, 2, 3 lists 3, 2, 1; reversing that restores 3
                        // as the top.
                        if (def == typeof(Stack<>)) items = items.Reverse();
                        var elementType = def == typeof(Dictionary<,>)
                            ? typeof(KeyValuePair<,>).MakeGenericType(type.GetGenericArguments())
                            : type.GetGenericArguments()[0];
                        // The items are cast to the exact element type at run time so that the
                        // collection's constructor taking a typed sequence can be matched.
                        var typed = typeof(Enumerable).GetMethod(nameof(Enumerable.Cast))!.MakeGenericMethod(elementType).Invoke(null, [items]);
                        return Activator.CreateInstance(type, typed);
                    }
                }
                return v;
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type t) => Fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Reflection on a derived type does not return the private fields of its bases, so each
        // level is read separately. The walk stops before Component, whose own fields are never
        // remapped. Value and delegate fields are left out and keep what the shallow copy gave
        // them.
        for (var x = type; x != null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
        return list.ToArray();
    });
}
