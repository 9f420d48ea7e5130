using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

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

    /// <summary>Clones the object of <paramref name="original"/> (with its hierarchy) and returns the copy of that component.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        Transform src = original.SceneObject.Transform;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        InstantiateCore(original.SceneObject, parent, src.Position, src.Rotation, keepWorld: parent == null, parent != null, map);
        return (T)map[original];
    }

    /// <inheritdoc cref="Instantiate{T}(T, Transform?)"/>
    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        InstantiateCore(original.SceneObject, parent, position, rotation, keepWorld: true, false, map);
        return (T)map[original];
    }

    private SceneObject InstantiateCore(SceneObject original, Transform? parent, Vector3 position, Quaternion rotation,
        bool keepWorld, bool keepLocal, Dictionary<object, object>? map = null)
    {
        bool asTemplate = parent?.SceneObject.IsTemplate ?? false;
        map ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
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

    /// <summary>The copy's value for a field value: scene objects and components inside the copied
    /// hierarchy become their copies; arrays, lists, dictionaries, hash sets and [Serializable] classes of
    /// the game are copied (each instance once, so shared ones stay shared); structs are copied with their
    /// fields mapped; anything else (assets such as materials and meshes, delegates) is kept as it is.</summary>
    private static object? MapValue(object? value, Dictionary<object, object> map)
    {
        if (value is null || value is string)
        {
            return value;
        }
        Type type = value.GetType();
        if (type.IsValueType)
        {
            return StructNeedsMapping(type) ? MapStruct(value, map) : value;
        }
        if (value is SceneObject or Component)
        {
            return map.TryGetValue(value, out object? mapped) ? mapped : value;
        }
        if (map.TryGetValue(value, out object? done))
        {
            return done;
        }
        switch (value)
        {
            case Array array:
            {
                var copy = (Array)array.Clone();
                map[value] = copy;
                Type elem = type.GetElementType()!;
                if (array.Rank == 1 && (!elem.IsValueType || StructNeedsMapping(elem)))
                {
                    for (int i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(MapValue(array.GetValue(i), map), i);
                    }
                }
                return copy;
            }
            case IList list when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                map[value] = copy;
                foreach (object? item in list)
                {
                    copy.Add(MapValue(item, map));
                }
                return copy;
            }
            case IDictionary dict when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>):
            {
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                map[value] = copy;
                foreach (DictionaryEntry e in dict)
                {
                    copy[MapValue(e.Key, map)!] = MapValue(e.Value, map);
                }
                return copy;
            }
            default:
                if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(HashSet<>))
                {
                    object copy = Activator.CreateInstance(type)!;
                    map[value] = copy;
                    MethodInfo add = type.GetMethod(nameof(HashSet<int>.Add))!;
                    foreach (object? item in (IEnumerable)value)
                    {
                        add.Invoke(copy, [MapValue(item, map)]);
                    }
                    return copy;
                }
                if (IsCopiedClass(type))
                {
                    // The constructor gives [NonSerialized] fields their initial values.
                    object copy = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
                        ? ctor.Invoke(null)
                        : RuntimeHelpers.GetUninitializedObject(type);
                    map[value] = copy;
                    foreach (FieldInfo f in AllFields(type))
                    {
                        f.SetValue(copy, MapValue(f.GetValue(value), map));
                    }
                    return copy;
                }
                return value;
        }
    }

    private static readonly ConcurrentDictionary<Type, bool> StructMapping = new();

    /// <summary>Structs that hold references (directly or in nested structs) are copied field by field.</summary>
    private static bool StructNeedsMapping(Type type) => StructMapping.GetOrAdd(type, static t =>
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer)
        {
            return false;
        }
        foreach (FieldInfo f in AllFields(t))
        {
            Type ft = f.FieldType;
            if (ft == typeof(string) || ft == t)
            {
                continue;
            }
            if (!ft.IsValueType || StructNeedsMapping(ft))
            {
                return true;
            }
        }
        return false;
    });

    private static object MapStruct(object boxed, Dictionary<object, object> map)
    {
        // The box is our own copy already; fields are set on it in place.
        object copy = RuntimeHelpers.GetUninitializedObject(boxed.GetType());
        foreach (FieldInfo f in AllFields(boxed.GetType()))
        {
            f.SetValue(copy, MapValue(f.GetValue(boxed), map));
        }
        return copy;
    }

    /// <summary>The game's own [Serializable] classes are data owned by the component and copied with it.</summary>
    private static bool IsCopiedClass(Type type) =>
        type.IsClass && !type.IsAbstract && type.IsDefined(typeof(SerializableAttribute), false)
        && type.Assembly != typeof(object).Assembly && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(EngineModule).IsAssignableFrom(type) && type != typeof(Engine);

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> AllFieldsCache = new();

    private static FieldInfo[] AllFields(Type type) => AllFieldsCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? k = t; k != null && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(NonSerializedAttribute), false))
                {
                    fields.Add(f);
                }
            }
        }
        return [.. fields];
    });
}
