using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Platform.Scene;

/// <summary>One copy of a pool's template and the state it had when it was made, before any lifecycle: what
/// it is put back to each time it is taken, so that a reused copy is the fresh clone it stands for. Taken once,
/// at the pool's fill: every value is boxed then, and putting it back boxes nothing.</summary>
internal sealed class PooledCopy
{
    private readonly ObjectState[] _objects;
    private readonly ComponentState[] _components;

    public PooledCopy(SceneObject root, List<(Component From, Component To)> pairs)
    {
        Root = root;
        root.PooledCopy = this;
        var objects = new List<ObjectState>();
        Collect(root.Transform, objects);
        _objects = [.. objects];
        _components = new ComponentState[pairs.Count];
        for (int i = 0; i < pairs.Count; i++)
        {
            _components[i] = new ComponentState(pairs[i].From, pairs[i].To);
        }
    }

    public SceneObject Root { get; }

    /// <summary>Why the copy cannot be put back as made (see <see cref="ComponentState.Problem"/>), or null.</summary>
    public string? Problem
    {
        get
        {
            foreach (ComponentState c in _components)
            {
                if (c.Problem is { } p)
                {
                    return p;
                }
            }
            return null;
        }
    }

    /// <summary>The copy of one of the template's components (for a clone asked for by its component).</summary>
    public Component? CopyOf(Component original)
    {
        foreach (ComponentState c in _components)
        {
            if (ReferenceEquals(c.Original, original))
            {
                return c.Copy;
            }
        }
        return null;
    }

    /// <summary>Every object of the copy, parents before children (the order a clone registers them in).</summary>
    public IEnumerable<SceneObject> Objects
    {
        get
        {
            foreach (ObjectState o in _objects)
            {
                yield return o.Object;
            }
        }
    }

    public int ObjectCount => _objects.Length;

    public SceneObject ObjectAt(int i) => _objects[i].Object;

    private static void Collect(Transform t, List<ObjectState> into)
    {
        into.Add(new ObjectState(t.SceneObject));
        foreach (Transform child in t.ChildList)
        {
            Collect(child, into);
        }
    }

    /// <summary>Whether the hierarchy is still the one made: the same children under the same parents and the
    /// same components on each object.</summary>
    public bool Intact()
    {
        foreach (ObjectState o in _objects)
        {
            if (!o.Intact())
            {
                return false;
            }
        }
        return Root.Transform.Parent == null;
    }

    /// <summary>Back to the state the copy was made in: names, layers, active flags and poses of its objects,
    /// every field of its components, none of them woken yet.</summary>
    public void Restore()
    {
        foreach (ObjectState o in _objects)
        {
            o.Restore();
        }
        foreach (ComponentState c in _components)
        {
            c.Restore();
        }
    }

    private sealed class ObjectState
    {
        private readonly string _name;
        private readonly string _tag;
        private readonly int _layer;
        private readonly bool _active;
        private readonly HideFlags _hideFlags;
        private readonly Vector3 _position;
        private readonly Quaternion _rotation;
        private readonly Vector3 _scale;
        private readonly Component[] _componentList;
        private readonly Transform[] _children;

        public ObjectState(SceneObject o)
        {
            Object = o;
            _name = o.Name;
            _tag = o.Tag;
            _layer = o.Layer;
            _active = o.ActiveSelf;
            _hideFlags = o.HideFlags;
            Transform t = o.Transform;
            _position = t.LocalPosition;
            _rotation = t.LocalRotation;
            _scale = t.LocalScale;
            _componentList = [.. o.ComponentList];
            _children = [.. t.ChildList];
        }

        public SceneObject Object { get; }

        public bool Intact()
        {
            List<Component> components = Object.ComponentList;
            if (components.Count != _componentList.Length)
            {
                return false;
            }
            for (int i = 0; i < _componentList.Length; i++)
            {
                if (!ReferenceEquals(components[i], _componentList[i]))
                {
                    return false;
                }
            }
            List<Transform> children = Object.Transform.ChildList;
            if (children.Count != _children.Length)
            {
                return false;
            }
            for (int i = 0; i < _children.Length; i++)
            {
                if (!ReferenceEquals(children[i], _children[i]) || children[i].SceneObject.PooledCopy != null)
                {
                    return false;
                }
            }
            return true;
        }

        public void Restore()
        {
            Object.Reuse(_name, _tag, _layer, _active, _hideFlags);
            Transform t = Object.Transform;
            t.Watcher = null;
            t.LocalPosition = _position;
            t.LocalRotation = _rotation;
            t.LocalScale = _scale;
            t.HasChanged = true;
        }
    }

    /// <summary>A component's fields as made: plain values are set back, arrays and lists get their items back
    /// in place (their own storage, no new one).</summary>
    private sealed class ComponentState
    {
        private readonly FieldInfo[] _fields;
        private readonly object?[] _values;
        private readonly (Array Array, Array Items)[] _arrays;
        private readonly (IList List, object?[] Items)[] _lists;
        private readonly bool _enabled;

        public ComponentState(Component original, Component copy)
        {
            Original = original;
            Copy = copy;
            _enabled = copy.Enabled;
            _fields = Engine.ReuseFieldsOf(copy.GetType());
            _values = new object?[_fields.Length];
            var arrays = new List<(Array, Array)>();
            var lists = new List<(IList, object?[])>();
            for (int i = 0; i < _fields.Length; i++)
            {
                object? value = _fields[i].GetValue(copy);
                _values[i] = value;
                switch (value)
                {
                    case Array { Rank: 1 } array:
                        arrays.Add((array, (Array)array.Clone()));
                        break;
                    case IList list when value.GetType().IsGenericType:
                        var items = new object?[list.Count];
                        list.CopyTo(items, 0);
                        lists.Add((list, items));
                        break;
                }
            }
            _arrays = [.. arrays];
            _lists = [.. lists];
        }

        /// <summary>A field whose value cannot be put back in place (a dictionary, a set, a copied class of the
        /// game), or null: such a component is cloned afresh each time.</summary>
        public string? Problem
        {
            get
            {
                for (int i = 0; i < _fields.Length; i++)
                {
                    if (_values[i] is { } v && v is not string && v is not Array && v is not IList && !v.GetType().IsValueType
                        && (v is IEnumerable || Engine.IsCopiedClassValue(v)))
                    {
                        return $"{Copy.GetType().Name}.{_fields[i].Name}";
                    }
                }
                return null;
            }
        }

        public Component Original { get; }

        public Component Copy { get; }

        public void Restore()
        {
            Copy.Reuse(_enabled);
            for (int i = 0; i < _fields.Length; i++)
            {
                // A read-only field still holds what it was made with; only its items may need putting back.
                if (!_fields[i].IsInitOnly)
                {
                    _fields[i].SetValue(Copy, _values[i]);
                }
            }
            foreach ((Array array, Array items) in _arrays)
            {
                Array.Copy(items, array, items.Length);
            }
            foreach ((IList list, object?[] items) in _lists)
            {
                list.Clear();
                foreach (object? item in items)
                {
                    list.Add(item);
                }
            }
        }
    }
}
