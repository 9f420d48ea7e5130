using Platform.Input;
using Platform.Rendering;
using Platform.Timing;

namespace Platform.Scene;

/// <summary>The running world: scene objects, the frame loop, time, input, routines and modules.
/// One engine is current at a time (game code and new objects use it).</summary>
public sealed partial class Engine
{
    private readonly List<SceneObject> _objects = [];
    private readonly List<SceneObject> _templates = [];
    private readonly List<Transform> _roots = [];
    private readonly List<EngineModule> _modules = [];
    private readonly Dictionary<Type, EngineModule> _moduleByType = [];
    private readonly Dictionary<int, Action<Engine>> _scenes = [];
    private int? _pendingScene;

    public Engine()
    {
        Current = this;
        Routines = new RoutineScheduler(this);
    }

    /// <summary>The engine that new objects and game code use; set by the newest engine and by <see cref="MakeCurrent"/>.</summary>
    public static Engine? Current { get; private set; }

    public Time Time { get; } = new();

    public InputState Input { get; } = new();

    /// <summary>This frame's steering drag, made from the input once per running frame (or a replay's).</summary>
    public SteeringAxis Steering { get; } = new();

    public Screen Screen { get; } = new();

    public RoutineScheduler Routines { get; }

    /// <summary>Index of the scene last loaded, −1 before any.</summary>
    public int SceneIndex { get; private set; } = -1;

    /// <summary>Number of scene loads so far.</summary>
    public int SceneLoads { get; private set; }

    /// <summary>Live objects in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Template objects (and their children) in creation order: what clones will be made of.</summary>
    public IReadOnlyList<SceneObject> Templates => _templates;

    public IReadOnlyList<Transform> RootTransforms => _roots;

    /// <summary>True while a scene builder runs: Awake calls wait until the whole scene exists.</summary>
    public bool IsBuildingScene { get; private set; }

    /// <summary>The host's drawing of the frame, between LateUpdate and the end-of-frame routines.</summary>
    public Action<Engine>? Draw { get; set; }

    public void MakeCurrent() => Current = this;

    // Modules -------------------------------------------------------------------------------------

    public T GetModule<T>() where T : EngineModule, new()
    {
        if (_moduleByType.TryGetValue(typeof(T), out EngineModule? m))
        {
            return (T)m;
        }
        var module = new T { Engine = this };
        _moduleByType[typeof(T)] = module;
        _modules.Add(module);
        _modules.Sort((a, b) => a.Order.CompareTo(b.Order));
        return module;
    }

    public T? FindModule<T>() where T : EngineModule =>
        _moduleByType.TryGetValue(typeof(T), out EngineModule? m) ? (T)m : null;

    // Objects -------------------------------------------------------------------------------------

    /// <summary>A template: an object outside the running scene, for cloning.</summary>
    public SceneObject CreateTemplate(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name, template: true);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, false);
        }
        return obj;
    }

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name, parent?.SceneObject.IsTemplate ?? false);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, false);
        }
        return obj;
    }

    internal void Register(SceneObject obj)
    {
        if (obj.IsTemplate)
        {
            _templates.Add(obj);
        }
        else
        {
            _objects.Add(obj);
        }
        _roots.Add(obj.Transform);
    }

    internal void RootAdded(Transform t) => _roots.Add(t);

    internal void RootRemoved(Transform t)
    {
        // A new object is re-parented right after it is made: search from the newest.
        int i = _roots.LastIndexOf(t);
        if (i >= 0)
        {
            _roots.RemoveAt(i);
        }
    }

    internal int RootIndexOf(Transform t) => _roots.IndexOf(t);

    /// <summary>Keeps an object (and its children) through scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        Transform root = obj.Transform.Root;
        MarkPersistent(root);
    }

    private static void MarkPersistent(Transform t)
    {
        t.SceneObject.IsPersistent = true;
        foreach (Transform c in t.ChildList)
        {
            MarkPersistent(c);
        }
    }

    // Finding -------------------------------------------------------------------------------------

    /// <summary>An active object by name, or by slash path ("Canvas/Panel/Text": the first part names any
    /// active object, the rest its descendants; a leading '/' asks for a top-level first part).</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
        {
            return null;
        }
        if (!nameOrPath.Contains('/'))
        {
            foreach (SceneObject o in _objects)
            {
                if (o.Name == nameOrPath && !o.IsDestroyed && o.ActiveInHierarchy)
                {
                    return o;
                }
            }
            return null;
        }
        bool rootOnly = nameOrPath[0] == '/';
        string path = rootOnly ? nameOrPath[1..] : nameOrPath;
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        string rest = slash < 0 ? "" : path[(slash + 1)..];
        foreach (SceneObject o in _objects)
        {
            if (o.Name != first || o.IsDestroyed || !o.ActiveInHierarchy || (rootOnly && o.Transform.Parent != null))
            {
                continue;
            }
            Transform? t = rest.Length == 0 ? o.Transform : o.Transform.Find(rest);
            if (t != null && t.SceneObject.ActiveInHierarchy)
            {
                return t.SceneObject;
            }
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject o in _objects)
        {
            if (o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy)
            {
                return o;
            }
        }
        return null;
    }

    public SceneObject[] FindAllWithTag(string tag) =>
        [.. _objects.Where(o => o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy)];

    /// <summary>The single component of a type in the scene (the first in creation order).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (SceneObject o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }
            T? c = o.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>All components of a type in the scene, in creation order of their objects.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (SceneObject o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }
            foreach (Component c in o.ComponentList)
            {
                if (c is T t && !c.Destroyed)
                {
                    list.Add(t);
                }
            }
        }
        return [.. list];
    }

    // Scenes --------------------------------------------------------------------------------------

    public void RegisterScene(int index, Action<Engine> build) => _scenes[index] = build;

    /// <summary>Loads a scene at the end of the current frame (at once when no frame is running).</summary>
    public void LoadScene(int index)
    {
        if (!_scenes.ContainsKey(index))
        {
            Log.Error($"no scene {index} is registered");
            return;
        }
        if (_inTick)
        {
            _pendingScene = index;
        }
        else
        {
            LoadSceneNow(index);
        }
    }

    private void LoadSceneNow(int index)
    {
        MakeCurrent();
        foreach (EngineModule m in _modules.ToArray())
        {
            Guard(m.SceneUnloading, m, "scene unloading");
        }
        DestroyScene();
        ClearPools();
        if (SceneLoads > 0)
        {
            // The old scene is garbage now. Collected here, between the two, it is never in memory beside the
            // new one (about 17 MB less at the peak of a race's restart), and the collector does not run in
            // the frames that build the new scene, where all it would find is the new scene to copy.
            GC.Collect();
        }
        foreach (EngineModule m in _modules.ToArray())
        {
            Guard(m.SceneBuilding, m, "scene building");
        }
        SceneIndex = index;
        SceneLoads++;
        IsBuildingScene = true;
        try
        {
            _scenes[index](this);
        }
        catch (Exception ex)
        {
            // A broken builder leaves a partial scene; the game keeps running and the log says why.
            Log.Exception(ex, $"building scene {index}");
        }
        finally
        {
            IsBuildingScene = false;
        }
        RunPendingAwakes();
        foreach (EngineModule m in _modules.ToArray())
        {
            Guard(m.SceneLoaded, m, "scene loaded");
        }
    }

    /// <summary>Destroys every non-persistent object, templates included; the lists are compacted once at the end.
    /// A method of its own, so that nothing of the old scene stays in a local past it.</summary>
    private void DestroyScene()
    {
        _bulkDestroy = true;
        try
        {
            foreach (Transform root in _roots.ToArray())
            {
                if (!root.SceneObject.IsPersistent)
                {
                    DestroyNow(root.SceneObject);
                }
            }
        }
        finally
        {
            _bulkDestroy = false;
            _objects.RemoveAll(static o => o.IsDestroyed);
            _templates.RemoveAll(static o => o.IsDestroyed);
            _roots.RemoveAll(static t => t.SceneObject.IsDestroyed);
        }
        _delayed.RemoveAll(static d => d.Target is SceneObject { IsDestroyed: true } || d.Target is Component { Destroyed: true }
            || d.Target == SpentDelay);
    }

    private static void Guard(Action hook, EngineModule module, string what)
    {
        try
        {
            hook();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{module.GetType().Name} ({what})");
        }
    }
}
