/*
 * Copies an object tree in two passes over one map from each original to its copy. CopyTree first
 * builds the objects and components and fills the map; RemapFields then redirects component fields
 * through it, which has to wait because a field may refer to something copied later. The lifecycle
 * stays suspended through both passes, and only after Resume are the callback flags set and the
 * tree refreshed. The component overload takes the same path and picks its result by list
 * position.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Pomelin.Engine;

/// <summary>
/// Instantiate: copies an object tree. Each component is copied field by field; fields that refer to an
/// object or component inside the copied tree (directly, in an array or in a List) are pointed at its copy.
/// Arrays and Lists get containers of their own (so adding to a copy's list leaves the original's alone);
/// other reference fields are shared with the original. The copy wakes after the whole tree exists.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Fields = new();

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var runtime = EngineRuntime.Require();
        EngineRuntime.AssertMainThread();
        // Keys are compared by identity, so an Equals override cannot make two originals share an
        // entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var lifecycle = runtime.Lifecycle;
        GameObject copy;
        lifecycle.Suspend();
        try
        {
            var scene = parent?.GameObject.Scene ?? runtime.Scenes.SceneForNewObjects;
            copy = CopyTree(original, scene, map);
            copy.Name = original.Name + "(Clone)";
            foreach (var (_, cloned) in map)
            {
                if (cloned is Component c and not Transform)
                {
                    RemapFields(c, map);
                }
            }
            // The copy is still parentless here, so its local values count as its world values.
            // With local x = 1 and a parent at x = 10 (no rotation, scale 1), worldPositionStays
            // gives world 1 and local -9; otherwise local stays 1 and world becomes 11.
            if (parent is not null)
            {
                copy.Transform.SetParent(parent, worldPositionStays);
            }
        }
        finally
        {
            // Suspension is a counter, so a failed copy that skipped this would keep later
            // behaviours from waking.
            lifecycle.Resume();
        }
        foreach (var (_, cloned) in map)
        {
            if (cloned is Behaviour b)
            {
                // Must precede RefreshTree, which reads these flags to choose the per-frame lists.
                b.m_Callbacks = BehaviourCallbackTable.For(b.GetType());
            }
        }
        // Does nothing if an outer builder still holds a suspension; that builder then has to wake
        // the copy.
        lifecycle.RefreshTree(copy);
        return copy;
    }

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays) where T : Component
    {
        var sourceRoot = original.GameObject;
        var copyRoot = Clone(sourceRoot, parent, worldPositionStays);
        var index = sourceRoot.ComponentList.ToList().IndexOf(original);
        return (T)copyRoot.ComponentList[index];
    }

    /// <summary>
    /// Gone components and children are left out of the map, so a field referring to one keeps its
    /// old target.
    /// </summary>
    private static GameObject CopyTree(GameObject source, Scenes.Scene scene, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new GameObject(source.Name, scene)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        // Mapped by hand because the loop below skips transforms.
        map[source.Transform] = copy.Transform;
        foreach (var component in source.ComponentList)
        {
            if (component is Transform || component.IsGone)
            {
                continue;
            }
            var cloned = component.CloneUnattached();
            copy.AttachClonedComponent(cloned);
            map[component] = cloned;
        }
        foreach (var child in source.Transform.ChildList)
        {
            if (child.GameObject.IsGone)
            {
                continue;
            }
            var childCopy = CopyTree(child.GameObject, scene, map);
            // A parentless object belongs to its scene's roots, so the child copy leaves them
            // before it is linked. AddChildDirect keeps its copied local values.
            scene.RemoveRoot(childCopy);
            copy.Transform.AddChildDirect(childCopy.Transform);
        }
        return copy;
    }

    private static void RemapFields(Component component, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldsOf(component.GetType()))
        {
            var value = field.GetValue(component);
            switch (value)
            {
                case EngineObject obj when map.TryGetValue(obj, out var mapped):
                    field.SetValue(component, mapped);
                    break;
                case Array array:
                    var newArray = (Array)array.Clone();
                    if (typeof(EngineObject).IsAssignableFrom(array.GetType().GetElementType()))
                    {
                        for (var i = 0; i < newArray.Length; i++)
                        {
                            if (newArray.GetValue(i) is EngineObject e && map.TryGetValue(e, out var m))
                            {
                                newArray.SetValue(m, i);
                            }
                        }
                    }
                    field.SetValue(component, newArray);
                    break;
                case IList list when IsList(list.GetType()):
                    var newList = (IList)Activator.CreateInstance(list.GetType())!;
                    foreach (var item in list)
                    {
                        // With a and b in the tree and x outside, [a, x, null, b] becomes [copy of
                        // a, x, null, copy of b]; order and count hold.
                        newList.Add(item is EngineObject e2 && map.TryGetValue(e2, out var m2) ? m2 : item);
                    }
                    field.SetValue(component, newList);
                    break;
            }
        }
    }

    /// <summary>
    /// Exact match only: a class derived from List stays shared.
    /// </summary>
    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>
    /// Walks up the base types because reflection on a derived type omits inherited private fields;
    /// DeclaredOnly stops repeats. Ending at Component or Behaviour leaves the engine's own
    /// bookkeeping alone.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) => s_Fields.GetOrAdd(type, t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component) && current != typeof(Behaviour);
             current = current.BaseType)
        {
            fields.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic
                                              | BindingFlags.DeclaredOnly)
                .Where(f => !f.FieldType.IsValueType && !f.IsInitOnly));
        }
        return fields.ToArray();
    });
}
