using System.Numerics;

namespace Platform.Scene;

/// <summary>Ready copies of one template, made ahead so that cloning it mid-race costs no allocation.
/// <see cref="Engine.Instantiate(SceneObject, Vector3, Quaternion, Transform?)"/> of the template takes a free
/// copy and <see cref="Engine.Destroy(SceneObject?, float)"/> of a copy gives it back: to the rest of the game a
/// copy is destroyed and cloned exactly as without the pool (OnDisable, OnDestroy, then Awake, OnEnable and
/// Start again, every field as a fresh clone has it, in the scene's lists at the end as a new object is). A
/// copy whose hierarchy changed while it was out (a child destroyed or moved away, a component added or
/// removed) is dropped rather than reused. Made by <see cref="Engine.CreatePool"/>; it lasts as long as the
/// scene.</summary>
public sealed class ObjectPool
{
    private readonly Engine _engine;
    private readonly List<PooledCopy> _free = [];
    private long _returnedFrame = -1;
    private int _freeBeforeFrame;

    internal ObjectPool(Engine engine, SceneObject template, int size, PooledCopy first)
    {
        _engine = engine;
        Template = template;
        Size = Math.Max(1, size);
        first.Root.PooledBy = this;
        _free.Add(first);
        for (int i = 1; i < Size; i++)
        {
            _free.Add(MakeCopy());
        }
    }

    public SceneObject Template { get; }

    /// <summary>Copies made so far: the first fill and every one made since because none was free.</summary>
    public int Size { get; private set; }

    /// <summary>Copies waiting to be taken.</summary>
    public int FreeCount => _free.Count;

    private PooledCopy MakeCopy()
    {
        PooledCopy copy = _engine.CloneForPool(Template);
        copy.Root.PooledBy = this;
        return copy;
    }

    /// <summary>A copy to place and wake (the engine's clone does the rest). Copies given back in this frame wait
    /// for the next: callbacks of their last frame may still name them.</summary>
    internal PooledCopy Take()
    {
        long frame = _engine.Time.FrameCount;
        int usable = _returnedFrame == frame ? _freeBeforeFrame : _free.Count;
        if (usable > 0)
        {
            PooledCopy copy = _free[usable - 1];
            _free.RemoveAt(usable - 1);
            if (_returnedFrame == frame)
            {
                _freeBeforeFrame--;
            }
            copy.Restore();
            return copy;
        }
        Size++;
        Log.Info($"pool of '{Template.Name}' ran dry: one more copy made ({Size} in all)");
        PooledCopy fresh = MakeCopy();
        fresh.Restore();
        return fresh;
    }

    /// <summary>Called once a copy has been destroyed: kept for the next clone when its hierarchy is as it was made.</summary>
    internal void Returned(SceneObject root)
    {
        PooledCopy? copy = root.PooledCopy;
        if (copy == null || !copy.Intact())
        {
            root.PooledBy = null;
            root.PooledCopy = null;
            return;
        }
        long frame = _engine.Time.FrameCount;
        if (_returnedFrame != frame)
        {
            _returnedFrame = frame;
            _freeBeforeFrame = _free.Count;
        }
        _free.Add(copy);
    }

    /// <summary>The scene is going: nothing is handed out again.</summary>
    internal void Clear()
    {
        _free.Clear();
        _freeBeforeFrame = 0;
    }
}
