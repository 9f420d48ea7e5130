/*
 * Checks that the effect pool reuses spent effects by kind, drops destroyed ones, lets go of a
 * scene's effects when the scene changes, and serves prepared effects without allocating. Each
 * test takes the pool from a fresh engine with an empty scene and passes a factory that goes
 * through Make, so the _made counter tells a reused object from a new one. Lifetimes run on engine
 * ticks of 1/60 s, so tests move time by counting frames.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.Look;

public sealed class EffectPoolTests
{
    private const float Frame = 1f / 60f;

    private static Engine NewScene()
    {
        var engine = new Engine();
        engine.RegisterScene(0, _ => { });
        engine.LoadScene(0);
        return engine;
    }

    /// <summary>
    /// Static because the factories are static; tests that assert on it set it to zero first. Tests
    /// of one xUnit class do not run in parallel, so they do not disturb each other's count.
    /// </summary>
    private static int _made;

    private static SceneObject Make(Engine engine)
    {
        _made++;
        return engine.CreateObject("Effect");
    }

    [Fact]
    public void A_spent_effect_is_put_away_and_handed_out_again_at_the_new_point()
    {
        Engine engine = NewScene();
        EffectPool pool = engine.GetModule<EffectPool>();
        _made = 0;

        SceneObject first = pool.Take("a", Make, new Vector3(1, 2, 3), 0.5f);
        // While it is out, another of its kind is a second object; another kind never shares.
        SceneObject second = pool.Take("a", Make, Vector3.Zero, 0.5f);
        SceneObject other = pool.Take("b", Make, Vector3.Zero, 2f);
        Assert.Equal(3, _made);
        Assert.NotSame(first, second);
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.Position);
        Assert.True(first.ActiveSelf);

        // 25 frames are about 0.42 s, short of the 0.5 s lifetime; the 10 after them bring it to
        // about 0.58 s, past it. The "b" effect has 2 s and stays out, which leaves a live count
        // of 1.
        for (int f = 0; f < 25; f++)
        {
            engine.Tick(Frame);
        }
        Assert.True(first.ActiveSelf, "put away before its time");
        for (int f = 0; f < 10; f++)
        {
            engine.Tick(Frame);
        }
        Assert.False(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        Assert.True(other.ActiveSelf);
        Assert.Equal(1, pool.LiveCount);

        SceneObject again = pool.Take("a", Make, new Vector3(7, 8, 9), 0.5f);
        Assert.Equal(3, _made);
        // Both "a" effects are waiting by now, and the test does not fix which of them comes back.
        Assert.True(again == first || again == second);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(7, 8, 9), again.Transform.Position);
    }

    [Fact]
    public void An_effect_destroyed_while_put_away_is_not_handed_out()
    {
        Engine engine = NewScene();
        EffectPool pool = engine.GetModule<EffectPool>();
        _made = 0;
        SceneObject old = pool.Take("a", Make, Vector3.Zero, 0.1f);
        // 10 frames are about 0.17 s, so the 0.1 s effect is already put away when it is
        // destroyed. The single tick after Destroy lets the destruction take effect before the
        // next Take.
        Tick(engine, 10);
        engine.Destroy(old);
        Tick(engine, 1);

        SceneObject fresh = pool.Take("a", Make, Vector3.One, 0.1f);
        Assert.NotSame(old, fresh);
        Assert.False(fresh.IsDestroyed);
        Assert.Equal(2, _made);
    }

    [Fact]
    public void A_new_scene_keeps_nothing_of_the_old_scenes_effects()
    {
        Engine engine = NewScene();
        EffectPool pool = engine.GetModule<EffectPool>();
        WeakReference[] old = TakeTwo(engine, pool);
        engine.LoadScene(0);
        Tick(engine, 2);
        // The second collection reclaims objects that the first one only handed to their
        // finalizers. Without it a weak reference could still look alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.All(old, w => Assert.False(w.IsAlive));
        Assert.Equal(0, pool.LiveCount);
    }

    // One effect put away and one still out when the scene goes; out of line, so no local keeps them.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference[] TakeTwo(Engine engine, EffectPool pool)
    {
        SceneObject spent = pool.Take("a", Make, Vector3.Zero, 0.1f);
        // Puts the first effect away before the second is taken, so the scene change meets one
        // waiting and one live effect.
        Tick(engine, 10);
        SceneObject live = pool.Take("b", Make, Vector3.Zero, 5f);
        return [new WeakReference(spent), new WeakReference(live)];
    }

    /// <summary>Effects made ahead wait put away with their particle buffers: the first ones a race throws up
    /// are those, and making them costs the race nothing.</summary>
    [Fact]
    public void Prepared_effects_are_handed_out_first_and_cost_the_race_nothing()
    {
        Engine engine = NewScene();
        EffectPool pool = engine.GetModule<EffectPool>();
        _made = 0;
        static SceneObject Sparky(Engine e)
        {
            SceneObject obj = Make(e);
            obj.AddComponent<ParticleEmitter>().MaxParticles = 40;
            return obj;
        }
        pool.Prepare("a", Sparky, 3);
        // Asks for the same three again: Prepare fills up to the count and does not add to it, so
        // _made stays at 3.
        pool.Prepare("a", Sparky, 3);
        Assert.Equal(3, _made);
        Assert.Equal(0, pool.LiveCount);
        Assert.DoesNotContain(engine.Objects, o => o.Name == "Effect" && o.ActiveSelf);
        // The pools' own lists grow once; after that only the effects themselves could cost.
        pool.Take("a", Sparky, Vector3.Zero, 0.1f).GetComponent<ParticleEmitter>()!.Emit(40);
        // Lets the 0.1 s warm-up effect run out, so all three are waiting again when the
        // measurement starts.
        Tick(engine, 10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Three takes use up exactly the prepared stock; a fourth would call the factory and
        // allocate. Emit(40) fills each emitter to its MaxParticles, so a buffer created only on
        // first use would show in the byte count.
        for (int i = 0; i < 3; i++)
        {
            pool.Take("a", Sparky, new Vector3(i, 0, 0), 0.5f).GetComponent<ParticleEmitter>()!.Emit(40);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(3, _made);
        Assert.Equal(0, bytes);
    }

    private static void Tick(Engine engine, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            engine.Tick(Frame);
        }
    }
}
