using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>Short-lived effects (a splash, a pickup's pop) reused within a scene instead of made and destroyed
/// each time: a race throws up dozens, each with its emitters and their particle buffers. An effect is put
/// away (made inactive) when its time is up and handed out again for the next one of its kind.</summary>
public sealed class EffectPool : EngineModule
{
    private readonly Dictionary<string, Stack<SceneObject>> _free = new(StringComparer.Ordinal);
    private readonly List<(SceneObject Obj, string Kind, double Until)> _live = [];

    /// <summary>An effect of <paramref name="kind"/> at <paramref name="at"/>, active for
    /// <paramref name="seconds"/> of game time: a put-away one, or a new one from <paramref name="make"/>.
    /// The caller starts it again (emits its particles).</summary>
    public SceneObject Take(string kind, Func<Engine, SceneObject> make, Vector3 at, float seconds)
    {
        SceneObject? obj = null;
        if (_free.TryGetValue(kind, out Stack<SceneObject>? free))
        {
            while (free.TryPop(out SceneObject? o))
            {
                if (!o.IsDestroyed)
                {
                    obj = o;
                    break;
                }
            }
        }
        obj ??= make(Engine);
        obj.Transform.Position = at;
        obj.SetActive(true);
        _live.Add((obj, kind, Engine.Time.GameTimeExact + seconds));
        return obj;
    }

    /// <summary>Makes effects of <paramref name="kind"/> ahead (put away, their particle buffers made) until
    /// <paramref name="count"/> of them wait, so the first ones of a race cost nothing; call it as the scene starts.</summary>
    public void Prepare(string kind, Func<Engine, SceneObject> make, int count)
    {
        Stack<SceneObject> free = FreeOf(kind);
        while (free.Count < count)
        {
            SceneObject obj = make(Engine);
            obj.SetActive(false);
            ReserveParticles(obj.Transform);
            free.Push(obj);
        }
    }

    private static void ReserveParticles(Transform t)
    {
        t.SceneObject.GetComponent<ParticleEmitter>()?.Reserve();
        foreach (Transform child in t.Children)
        {
            ReserveParticles(child);
        }
    }

    private Stack<SceneObject> FreeOf(string kind)
    {
        if (!_free.TryGetValue(kind, out Stack<SceneObject>? free))
        {
            free = new Stack<SceneObject>();
            _free[kind] = free;
        }
        return free;
    }

    /// <summary>Effects out now (put-away ones not counted).</summary>
    public int LiveCount => _live.Count;

    public override void AfterLateUpdate()
    {
        double now = Engine.Time.GameTimeExact;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            (SceneObject obj, string kind, double until) = _live[i];
            if (now < until - 1e-9)
            {
                continue;
            }
            _live.RemoveAt(i);
            if (obj.IsDestroyed)
            {
                continue;
            }
            obj.SetActive(false);
            FreeOf(kind).Push(obj);
        }
    }

    // The scene's objects go with it: none of them is handed out again.
    public override void SceneUnloading()
    {
        _live.Clear();
        foreach (Stack<SceneObject> free in _free.Values)
        {
            free.Clear();
        }
    }
}
