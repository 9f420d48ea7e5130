/*
 * Keeps both sides of each parent link, the child's parent field and the parent's child list, in
 * step. SetParent is where a link changes, and DetachChildren goes through it; the SiblingIndex
 * setter only reorders one parent's list. A transform without a parent is known to the engine's
 * root list instead, so SetParent also tells the engine when one becomes or stops being a root.
 * World poses are cached in the other part of the class, so a new parent must be followed by
 * MarkDirty.
 */
using System.Numerics;

namespace Platform.Scene;

// A transform's place in the tree: its parent and children, re-parenting (keeping the world pose or the
// local one), the sibling order and finding a descendant by path.
public sealed partial class Transform
{
    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent != null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int ChildCount => _children.Count;

    internal List<Transform> ChildList => _children;

    /// <summary>The children in order; <c>foreach</c> over it allocates nothing.</summary>
    public ChildrenView Children => new(_children);

    public Transform GetChild(int index) => _children[index];

    public int SiblingIndex
    {
        get => _parent?._children.IndexOf(this) ?? SceneObject.Engine.RootIndexOf(this);
        set
        {
            // A root's index can be read, but setting it does nothing.
            if (_parent == null)
            {
                return;
            }
            _parent._children.Remove(this);
            // The count is taken after the removal, so it is the last valid slot: with A, B, C,
            // setting A to 5 clamps to 2 and gives B, C, A.
            _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Sets the parent; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }
        // IsChildOf counts the transform itself, so becoming one's own parent is refused too. A
        // cycle would keep walks up the parents, such as Root, from ending.
        if (parent != null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"'{parent.Name}' is below '{Name}'");
        }
        if (parent != null && parent.SceneObject.IsTemplate != SceneObject.IsTemplate)
        {
            throw new InvalidOperationException("live objects and templates cannot be parented to each other");
        }
        Vector3 pos = default;
        Quaternion rot = default;
        Vector3 lossy = default;
        // Read before the links change, since these getters work through the old parent.
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            lossy = LossyScale;
        }
        bool wasActive = SceneObject.ActiveInHierarchy;
        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            SceneObject.Engine.RootRemoved(this);
        }
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            SceneObject.Engine.RootAdded(this);
        }
        MarkDirty();
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            // A world scale of 2 under a parent scale of 4 becomes 0.5 locally; on an axis where
            // the parent's scale is about zero, the world value is kept undivided. The field is
            // written directly, hence the MarkDirty after it.
            _localScale = new Vector3(
                SafeDiv(lossy.X, parentScale.X), SafeDiv(lossy.Y, parentScale.Y), SafeDiv(lossy.Z, parentScale.Z));
            MarkDirty();
        }
        bool nowActive = SceneObject.ActiveInHierarchy;
        // Reported last, once links and pose are final, and only if the effective state flipped,
        // as when an active object moves under an inactive parent.
        if (!SceneObject.IsTemplate && wasActive != nowActive)
        {
            SceneObject.Engine.ActiveChanged(SceneObject, nowActive);
        }
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Detaches every child, keeping its world pose; children become top-level objects.</summary>
    public void DetachChildren()
    {
        // Goes backwards because each SetParent removes the child from this list.
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].SetParent(null, true);
        }
    }

    /// <summary>A descendant by slash path of child names ("Background/Checkmark/Text"), including inactive ones.</summary>
    public Transform? Find(string path)
    {
        // An empty path returns this transform. Among siblings of the same name the first is
        // followed, with no return to a later one if the rest of the path fails.
        Transform current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (Transform c in current._children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }
}
