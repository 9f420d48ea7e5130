using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Platform.Scene;

public sealed partial class Engine
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CloneFields = new();

    /// <summary>Clones a template or a live object into the scene (or, under a template parent, as a template).
    /// The hierarchy and every component field are copied; references into the copied hierarchy, also
    /// inside arrays and lists, point to the copies; references outside it are kept. Fields marked
    /// <see cref="NonSerializedAttribute"/> start fresh.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        Transform src = original.Transform;
        return InstantiateCore(original, parent, src.Position, src.Rotation, keepWorld: parent == null, parent != null);
    }

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateCore(original, parent, position, rotation, keepWorld: true, false);

    private SceneObject InstantiateCore(SceneObject original, Transform? parent, Vector3 position, Quaternion rotation,
        bool keepWorld, bool keepLocal)
    {
        bool asTemplate = parent?.SceneObject.IsTemplate ?? false;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();

        // Build the hierarchy inactive so that no lifecycle runs before every field is copied.
        SceneObject root = CopyHierarchy(original, asTemplate, map, pairs);
        foreach ((Component from, Component to) in pairs)
        {
            CopyFields(from, to, map);
        }

        bool rootActive = original.ActiveSelf;
        Transform t = root.Transform;
        if (parent != null)
        {
            t.SetParent(parent, false);
        }
        Transform srcT = original.Transform;
        if (keepLocal)
        {
            t.LocalPosition = srcT.LocalPosition;
            t.LocalRotation = srcT.LocalRotation;
        }
        else if (keepWorld)
        {
            t.Position = position;
            t.Rotation = rotation;
        }
        t.LocalScale = srcT.LocalScale;

        if (rootActive)
        {
            root.SetActive(true);
        }
        return root;
    }

    private SceneObject CopyHierarchy(SceneObject src, bool asTemplate, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(this, src.Name, asTemplate) { Tag = src.Tag };
        copy.Layer = src.Layer;
        // Stay inactive until the whole copy is assembled; activeSelf is restored by the caller and below.
        copy.SetActive(false);
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        copy.Transform.LocalPosition = src.Transform.LocalPosition;
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        foreach (Component c in src.ComponentList)
        {
            if (c is Transform || c.Destroyed)
            {
                continue;
            }
            var clone = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"cannot clone {c.GetType()}"));
            clone.Attach(copy);
            copy.ComponentList.Add(clone);
            clone.Enabled = c.Enabled;
            map[c] = clone;
            pairs.Add((c, clone));
        }
        foreach (Transform child in src.Transform.ChildList)
        {
            SceneObject childCopy = CopyHierarchy(child.SceneObject, asTemplate, map, pairs);
            childCopy.Transform.SetParent(copy.Transform, false);
            childCopy.Transform.LocalPosition = child.LocalPosition;
            childCopy.Transform.LocalRotation = child.LocalRotation;
            childCopy.Transform.LocalScale = child.LocalScale;
            if (child.SceneObject.ActiveSelf)
            {
                childCopy.SetActive(true);
            }
        }
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type) => CloneFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? k = t; k != null && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsInitOnly)
                {
                    fields.Add(f);
                }
            }
        }
        return [.. fields];
    });

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (FieldInfo f in FieldsOf(from.GetType()))
        {
            f.SetValue(to, MapValue(f.GetValue(from), map));
        }
    }

    private static object? MapValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Component:
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
            case Array array:
            {
                Type elem = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(elem, array.Length);
                if (elem.IsValueType)
                {
                    Array.Copy(array, copy, array.Length);
                }
                else
                {
                    for (int i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(MapValue(array.GetValue(i), map), i);
                    }
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? item in list)
                {
                    copy.Add(MapValue(item, map));
                }
                return copy;
            }
            default:
                return value;
        }
    }
}
