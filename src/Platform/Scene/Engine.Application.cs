using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Platform.Scene;

// The application's own life around the scenes: start-up hooks, pause and quit.
public sealed partial class Engine
{
    private bool _startupHooksRun;

    /// <summary>Raised once by <see cref="NotifyApplicationQuit"/>, after the behaviours heard it: class-wide
    /// services (the analytics back ends) write what they hold.</summary>
    public static event Action? ApplicationQuitting;

    /// <summary>Last state given to <see cref="SetApplicationPaused"/>.</summary>
    public bool IsApplicationPaused { get; private set; }

    public bool HasQuit { get; private set; }

    /// <summary>Runs every <see cref="RunBeforeSceneLoadAttribute"/> method of the given assemblies, once per
    /// engine, in name order (type, then method). Call before the first scene loads. A hook that throws is
    /// logged and the others still run. A trimmed or ahead-of-time compiled build must keep the assemblies whole
    /// (trimmer roots), or hooks go unseen.</summary>
    [RequiresUnreferencedCode(HooksNeedWholeAssemblies)]
    public int RunStartupHooks(params Assembly[] assemblies)
    {
        if (_startupHooksRun)
        {
            return 0;
        }
        _startupHooksRun = true;
        MakeCurrent();
        var hooks = new List<MethodInfo>();
        foreach (Assembly a in assemblies)
        {
            hooks.AddRange(HooksByAssembly.GetOrAdd(a, FindHooks));
        }
        hooks.Sort((x, y) =>
        {
            int c = string.CompareOrdinal(x.DeclaringType!.FullName, y.DeclaringType!.FullName);
            return c != 0 ? c : string.CompareOrdinal(x.Name, y.Name);
        });
        foreach (MethodInfo m in hooks)
        {
            try
            {
                m.Invoke(null, null);
            }
            catch (TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex, $"start-up hook {m.DeclaringType!.Name}.{m.Name}");
            }
        }
        return hooks.Count;
    }

    // Scanning an assembly's types is the costly part; a test run makes many engines.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Assembly, MethodInfo[]> HooksByAssembly = new();

    private const string HooksNeedWholeAssemblies = "Start-up hooks are found by scanning the assemblies' types.";

    [RequiresUnreferencedCode(HooksNeedWholeAssemblies)]
    private static MethodInfo[] FindHooks(Assembly a)
    {
        var hooks = new List<MethodInfo>();
        Type[] types;
        try
        {
            types = a.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = [.. ex.Types.Where(t => t != null).Select(t => t!)];
        }
        foreach (Type t in types)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<RunBeforeSceneLoadAttribute>() == null)
                {
                    continue;
                }
                if (m.GetParameters().Length != 0 || m.ContainsGenericParameters)
                {
                    Log.Warning($"start-up hook {t.FullName}.{m.Name} takes parameters; skipped");
                    continue;
                }
                hooks.Add(m);
            }
        }
        return [.. hooks];
    }

    /// <summary>The host tells the game the application went to the background (true) or came back (false);
    /// every live behaviour's <see cref="Behaviour.OnApplicationPause"/> hears it, repeats included.</summary>
    public void SetApplicationPaused(bool paused)
    {
        IsApplicationPaused = paused;
        foreach (Behaviour b in LiveBehaviours())
        {
            Invoke(b, x => ((Behaviour)x).OnApplicationPause(paused), "OnApplicationPause");
        }
    }

    /// <summary>The host is about to end the program: behaviours hear <see cref="Behaviour.OnApplicationQuit"/>,
    /// then <see cref="ApplicationQuitting"/> is raised. Only the first call counts.</summary>
    public void NotifyApplicationQuit()
    {
        if (HasQuit)
        {
            return;
        }
        HasQuit = true;
        foreach (Behaviour b in LiveBehaviours())
        {
            Invoke(b, static x => ((Behaviour)x).OnApplicationQuit(), "OnApplicationQuit");
        }
        Action? handlers = ApplicationQuitting;
        if (handlers == null)
        {
            return;
        }
        foreach (Delegate d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "application quit handler");
            }
        }
    }

    private List<Behaviour> LiveBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (SceneObject o in _objects.ToArray())
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }
            foreach (Behaviour b in o.GetComponents<Behaviour>())
            {
                if (b.IsActiveAndEnabled)
                {
                    list.Add(b);
                }
            }
        }
        return list;
    }
}
