/*
 * Duplicates an object subtree in three passes that share one map from each original to its copy.
 * CreateCopies builds inactive objects with their components and fills the map, CopyFields then
 * copies member values through Remap, and ActivateCopies restores the active flags last. The order
 * matters: a field may refer to an object anywhere in the subtree, so the map must be complete
 * before fields are copied.
 */
using System.Collections;

namespace Brume.Platform.Scene;

/// <summary>
/// Copies a live object and its children: the same names, layers, poses and component types, with public and
/// marked fields copied. References into the copied subtree point at the copies; others stay as they are.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent)
    {
        if (original.IsDestroyed) throw new InvalidOperationException("cannot copy the destroyed object " + original.Name);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CreateCopies(original, parent, map);
        foreach (var (from, to) in map)
        {
            if (from is Component source) CopyFields(source, (Component)to, map);
        }
        ActivateCopies(original, copy);
        return copy;
    }

    private static SceneObject CreateCopies(SceneObject original, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(original.Engine, original.Name) { Layer = original.Layer };
        copy.SetActive(false);
        map[original] = copy;
        // A derived transform type takes the place of the plain one, so it is added before the
        // parent, the pose and the map entry are set through copy.Transform.
        if (original.Transform.GetType() != typeof(Transform)) copy.AddComponent(original.Transform.GetType());
        copy.Transform.SetParent(parent, keepWorldPosition: false);
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        map[original.Transform] = copy.Transform;
        foreach (var c in original.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var added = copy.AddComponent(c.GetType());
            added.Enabled = c.Enabled;
            map[c] = added;
        }
        foreach (var child in original.Transform.Children) CreateCopies(child.SceneObject, copy.Transform, map);
        return copy;
    }

    private static void ActivateCopies(SceneObject original, SceneObject copy)
    {
        // Originals and copies are paired by child index, which relies on CreateCopies having
        // added the children in the same order. Children get their flag before their parent, so a
        // subtree wakes only when its top object is switched on.
        for (var i = 0; i < original.Transform.ChildCount; i++)
        {
            ActivateCopies(original.Transform.GetChild(i).SceneObject, copy.Transform.GetChild(i).SceneObject);
        }
        copy.SetActive(original.ActiveSelf);
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var field in SerializedMembers.Copied(from.GetType()))
        {
            field.SetValue(to, Remap(field.GetValue(from), map));
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return map.TryGetValue(value, out var copy) ? copy : value;
            // Only arrays of objects or components are rebuilt; an int[] falls to the default
            // case, and original and copy then share the same array.
            case Array array when array.GetType().GetElementType() is { } t && (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t)):
                var copied = Array.CreateInstance(t, array.Length);
                for (var i = 0; i < array.Length; i++) copied.SetValue(Remap(array.GetValue(i), map), i);
                return copied;
            // A List<> gets a new list whatever its elements are, so adding to the copy's list
            // leaves the original's alone. The elements go through Remap one by one.
            case IList list when list.GetType().IsGenericType && list.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var result = (IList)Activator.CreateInstance(list.GetType())!;
                foreach (var item in list) result.Add(Remap(item, map));
                return result;
            default:
                return value;
        }
    }
}
