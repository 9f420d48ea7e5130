using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform.Scene;

// Cloning: a template or a live object copied with its hierarchy, references inside the copy pointing to the copies.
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
        return InstantiateCore(original, parent, src.Position, src.Rotation, keepWorld: parent == null, parent != null, null, out _);
    }

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateCore(original, parent, position, rotation, keepWorld: true, false, null, out _);

    /// <summary>Clones the object of <paramref name="original"/> (with its hierarchy) and returns the copy of that component.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        Transform src = original.SceneObject.Transform;
        InstantiateCore(original.SceneObject, parent, src.Position, src.Rotation, keepWorld: parent == null, parent != null,
            original, out Component? copy);
        return (T)copy!;
    }

    /// <inheritdoc cref="Instantiate{T}(T, Transform?)"/>
    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        InstantiateCore(original.SceneObject, parent, position, rotation, keepWorld: true, false, original, out Component? copy);
        return (T)copy!;
    }

    // The copy's bookkeeping, kept between clones so that a missile fired mid-race allocates little beyond the
    // copy itself. A clone asked for while a copy is still being assembled (from a constructor) takes fresh ones.
    private readonly Dictionary<object, object> _cloneMap = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component From, Component To)> _clonePairs = [];
    private bool _cloneScratchInUse;

    private SceneObject InstantiateCore(SceneObject original, Transform? parent, Vector3 position, Quaternion rotation,
        bool keepWorld, bool keepLocal, Component? wanted, out Component? wantedCopy)
    {
        bool asTemplate = parent?.SceneObject.IsTemplate ?? false;
        if (original.Pool is { } pool && parent == null)
        {
            PooledCopy copy = pool.Take();
            PutBack(copy);
            wantedCopy = wanted == null ? null : copy.CopyOf(wanted);
            return PlaceAndWake(copy.Root, original, null, position, rotation, keepWorld, keepLocal);
        }
        bool reuse = !_cloneScratchInUse;
        Dictionary<object, object> map = reuse ? _cloneMap : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        List<(Component From, Component To)> pairs = reuse ? _clonePairs : [];
        _cloneScratchInUse = true;
        SceneObject root;
        try
        {
            // Build the hierarchy inactive so that no lifecycle runs before every field is copied.
            root = CopyHierarchy(original, asTemplate, map, pairs);
            foreach ((Component from, Component to) in pairs)
            {
                CopyFields(from, to, map);
            }
            wantedCopy = wanted == null ? null : (Component)map[wanted];
        }
        finally
        {
            if (reuse)
            {
                // Cleared before the copy wakes: an Awake that clones finds it free, and nothing stays referenced.
                map.Clear();
                pairs.Clear();
                _cloneScratchInUse = false;
            }
        }

        return PlaceAndWake(root, original, parent, position, rotation, keepWorld, keepLocal);
    }

    private static SceneObject PlaceAndWake(SceneObject root, SceneObject original, Transform? parent, Vector3 position,
        Quaternion rotation, bool keepWorld, bool keepLocal)
    {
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
        List<(Component From, Component To)> pairs)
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

    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(ReflectedMembers)] Type type)
    {
        if (CloneFields.TryGetValue(type, out FieldInfo[]? cached))
        {
            return cached;
        }
        return CloneFields[type] = ComponentFields(type, static f => !f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsInitOnly);
    }

    /// <summary>The instance fields a component class declares itself and inherits from its own bases (not
    /// Component's or Behaviour's), those <paramref name="keep"/> takes.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "Every class between the type and Component derives from Component, whose annotation keeps its fields.")]
    internal static FieldInfo[] ComponentFields([DynamicallyAccessedMembers(ReflectedMembers)] Type type, Func<FieldInfo, bool> keep)
    {
        var fields = new List<FieldInfo>();
        for (Type? k = type; k != null && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (keep(f))
                {
                    fields.Add(f);
                }
            }
        }
        return [.. fields];
    }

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
            default:
                if (type.IsGenericType && CollectionCopierFor(type) is { } copier)
                {
                    return copier(value, map);
                }
                if (IsCopiedClass(type))
                {
                    object copy = NewCopiedClass(type);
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

    // The published build roots the game's and the engine's assemblies (Desktop.csproj), so the constructors
    // and fields of their own classes and structs are kept; IsCopiedClass admits no other classes.
    private const string OwnTypesKept = "Only the game's and the engine's own types get here; their assemblies are trimmer roots.";

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = OwnTypesKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = OwnTypesKept)]
    private static object NewCopiedClass(Type type) =>
        // The constructor gives [NonSerialized] fields their initial values.
        type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
            ? ctor.Invoke(null)
            : RuntimeHelpers.GetUninitializedObject(type);

    // Lists, hash sets and dictionaries are copied by a generic helper made for each collection type. Over
    // class elements the helpers share one compiled body; over a struct, an ahead-of-time compiled build has
    // one only when the program names it (RegisterCollectionElement).
    private delegate object CollectionCopier(object value, Dictionary<object, object> map);

    private static readonly ConcurrentDictionary<Type, CollectionCopier?> CollectionCopiers = new();

    /// <summary>Lets a published (ahead-of-time compiled) build copy <c>List&lt;T&gt;</c> and <c>HashSet&lt;T&gt;</c>
    /// fields of a struct type <typeparamref name="T"/> when cloning; class elements need no call. The
    /// component class that declares such a field calls it from its static constructor.</summary>
    public static void RegisterCollectionElement<T>()
    {
        CollectionCopiers[typeof(List<T>)] = CopyList<T>;
        CollectionCopiers[typeof(HashSet<T>)] = CopySet<T>;
    }

    /// <summary>As <see cref="RegisterCollectionElement{T}"/>, for <c>Dictionary&lt;TKey, TValue&gt;</c> fields
    /// where the key or the value is a struct.</summary>
    public static void RegisterCollectionElement<TKey, TValue>() where TKey : notnull =>
        CollectionCopiers[typeof(Dictionary<TKey, TValue>)] = CopyDictionary<TKey, TValue>;

    /// <summary>Whether cloning copies a field of this collection type in every build (tests check the
    /// components' fields with it).</summary>
    public static bool CopiesInEveryBuild(Type type)
    {
        if (!type.IsGenericType || CollectionKind(type) is null)
        {
            return true;
        }
        return type.GetGenericArguments().All(a => !a.IsValueType) || CollectionCopiers.ContainsKey(type);
    }

    /// <summary>The generic copier for a list, hash set or dictionary type; null for other types.</summary>
    private static MethodInfo? CollectionKind(Type type)
    {
        Type def = type.GetGenericTypeDefinition();
        CollectionCopier? kind = def == typeof(List<>) ? CopyList<object>
            : def == typeof(HashSet<>) ? CopySet<object>
            : def == typeof(Dictionary<,>) ? CopyDictionary<object, object>
            : null;
        return kind?.Method.GetGenericMethodDefinition();
    }

    private static CollectionCopier? CollectionCopierFor(Type type)
    {
        if (CollectionCopiers.TryGetValue(type, out CollectionCopier? copier))
        {
            return copier;
        }
        MethodInfo? kind = CollectionKind(type);
        copier = kind is null ? null : MakeCollectionCopier(type, kind);
        CollectionCopiers[type] = copier;
        return copier;
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification =
        "Over class elements the shared compiled body serves every type; struct elements are registered, and a "
        + "missing one is logged and the collection shared.")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "The copiers place no requirements on their type arguments.")]
    private static CollectionCopier? MakeCollectionCopier(Type type, MethodInfo kind)
    {
        try
        {
            return kind.MakeGenericMethod(type.GetGenericArguments()).CreateDelegate<CollectionCopier>();
        }
        catch (NotSupportedException)
        {
            Log.Error($"cannot copy a field of type {type} in this build (call Engine.RegisterCollectionElement for its "
                + "struct type); clones share the original's");
            return null;
        }
    }

    private static object CopyList<T>(object value, Dictionary<object, object> map)
    {
        var from = (List<T>)value;
        var copy = new List<T>(from.Count);
        map[value] = copy;
        foreach (T item in from)
        {
            copy.Add((T)MapValue(item, map)!);
        }
        return copy;
    }

    private static object CopySet<T>(object value, Dictionary<object, object> map)
    {
        var from = (HashSet<T>)value;
        var copy = new HashSet<T>(from.Comparer);
        map[value] = copy;
        foreach (T item in from)
        {
            copy.Add((T)MapValue(item, map)!);
        }
        return copy;
    }

    private static object CopyDictionary<TKey, TValue>(object value, Dictionary<object, object> map) where TKey : notnull
    {
        var from = (Dictionary<TKey, TValue>)value;
        var copy = new Dictionary<TKey, TValue>(from.Count, from.Comparer);
        map[value] = copy;
        foreach (KeyValuePair<TKey, TValue> e in from)
        {
            copy[(TKey)MapValue(e.Key, map)!] = (TValue)MapValue(e.Value, map)!;
        }
        return copy;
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

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "A boxed struct's own type is a constructed type.")]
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

    private static readonly ConcurrentDictionary<Type, bool> CopiedClasses = new();

    /// <summary>The game's own [Serializable] classes are data owned by the component and copied with it.
    /// Cached: every class value a clone meets (materials, meshes, delegates) asks, and reading attributes is slow.</summary>
    private static bool IsCopiedClass(Type type) => CopiedClasses.GetOrAdd(type, static t =>
        t.IsClass && !t.IsAbstract && t.IsDefined(typeof(SerializableAttribute), false)
        && t.Assembly != typeof(object).Assembly && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(EngineModule).IsAssignableFrom(t) && t != typeof(Engine));

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> AllFieldsCache = new();

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = OwnTypesKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = OwnTypesKept)]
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
