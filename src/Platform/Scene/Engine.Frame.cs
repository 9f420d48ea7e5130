using Platform.UI;

namespace Platform.Scene;

// One frame: fixed steps, input, Starts, Update, routines, LateUpdate, the modules, drawing; pausing.
public sealed partial class Engine
{
    private bool _inTick;

    /// <summary>The immediate-mode interface of the last frame (labels drawn from OnGui).</summary>
    public Gui Gui { get; } = new();

    /// <summary>While paused a frame runs only input, the modules, new components' Start, OnGui and the drawing: game time, the
    /// game's real time, fixed steps, Starts, Update, LateUpdate and routines stand still, so a resumed game
    /// goes on exactly where it stopped. Controls still click (the interface routes input before Update).</summary>
    public bool Paused { get; set; }

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time: fixed steps, input, Starts,
    /// Update, routines, LateUpdate, modules, drawing, end-of-frame routines; then a requested scene load.</summary>
    public void Tick(float realSeconds)
    {
        if (_inTick)
        {
            Log.Error("Engine.Tick called from inside a frame; ignored");
            return;
        }
        MakeCurrent();
        _inTick = true;
        try
        {
            if (Paused)
            {
                TickPaused();
            }
            else
            {
                TickRunning(realSeconds);
            }
        }
        finally
        {
            _inTick = false;
        }
        if (_pendingScene is int scene)
        {
            _pendingScene = null;
            LoadSceneNow(scene);
        }
    }

    private void TickRunning(float realSeconds)
    {
        Time.BeginFrame(realSeconds);
        // Behaviours made since the last frame start before their first FixedUpdate.
        RunPendingStarts();
        RunFixedSteps();

        Input.BeginFrame();
        Steering.Update(Input, Screen.Width, Time.FrameDeltaTime);
        for (int i = 0; i < _modules.Count; i++)
        {
            try
            {
                _modules[i].BeforeUpdate();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{_modules[i].GetType().Name} (before update)");
            }
        }
        FlushDestroyed();

        RunPendingStarts();
        RunDelayedDestroys();
        FlushDestroyed();

        RunPhase(_update, static b => b.Update(), "Update");
        FlushDestroyed();
        Routines.ResumeFrame();
        FlushDestroyed();
        RunPhase(_lateUpdate, static b => b.LateUpdate(), "LateUpdate");
        FlushDestroyed();

        for (int i = 0; i < _modules.Count; i++)
        {
            try
            {
                _modules[i].AfterLateUpdate();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{_modules[i].GetType().Name} (after late update)");
            }
        }
        FlushDestroyed();

        Gui.BeginFrame();
        RunPhase(_onGui, static b => b.OnGui(b.Engine.Gui), "OnGui");
        Draw?.Invoke(this);
        FlushDestroyed();
        Routines.ResumeEndOfFrame();
        FlushDestroyed();
    }

    private void TickPaused()
    {
        Time.BeginPausedFrame();
        // A component added while paused (an overlay switched on in a menu) starts at once; nothing else
        // that was already running is touched.
        RunPendingStarts();
        Input.BeginFrame();
        for (int i = 0; i < _modules.Count; i++)
        {
            Guard(_modules[i].BeforeUpdate, _modules[i], "before update");
        }
        FlushDestroyed();
        for (int i = 0; i < _modules.Count; i++)
        {
            Guard(_modules[i].AfterLateUpdate, _modules[i], "after late update");
        }
        FlushDestroyed();
        Gui.BeginFrame();
        RunPhase(_onGui, static b => b.OnGui(b.Engine.Gui), "OnGui");
        Draw?.Invoke(this);
        FlushDestroyed();
    }

    private void RunFixedSteps()
    {
        float step = Time.FixedDeltaTime;
        if (step <= 0f)
        {
            return;
        }
        Time.Accumulator += Time.FrameDeltaTime;
        int steps = 0;
        while (Time.Accumulator >= step - 1e-6f)
        {
            if (steps >= Time.MaxFixedStepsPerFrame)
            {
                // Drop what a long frame left over instead of spiralling.
                Time.Accumulator = 0f;
                break;
            }
            Time.Accumulator -= step;
            steps++;
            Time.BeginFixedStep();
            try
            {
                RunPhase(_fixedUpdate, static b => b.FixedUpdate(), "FixedUpdate");
                for (int i = 0; i < _modules.Count; i++)
                {
                    try
                    {
                        _modules[i].FixedStep(step);
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex, $"{_modules[i].GetType().Name} (fixed step)");
                    }
                }
            }
            finally
            {
                Time.EndFixedStep();
            }
            FlushDestroyed();
        }
    }

    private void RunPendingStarts()
    {
        // Objects created in a Start start in the same frame. The two lists swap roles so that the
        // walk allocates nothing and new arrivals wait for the next round.
        int guard = 0;
        while (_pendingStart.Count > 0)
        {
            if (++guard > 100)
            {
                Log.Error("Start calls keep creating objects that start: the rest start next frame");
                break;
            }
            (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
            for (int i = 0; i < _startBatch.Count; i++)
            {
                Behaviour b = _startBatch[i];
                b.StartQueued = false;
                if (b.Started || b.Destroyed || !b.IsActiveAndEnabled)
                {
                    // A disabled behaviour is queued again when it is next enabled.
                    continue;
                }
                b.Started = true;
                if ((CallsOf(b.GetType()) & Calls.Start) != 0)
                {
                    Invoke(b, static x => ((Behaviour)x).Start(), "Start");
                }
            }
            _startBatch.Clear();
            FlushDestroyed();
        }
    }

    private static void RunPhase(PhaseList list, Action<Behaviour> call, string what)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour? b = list[i];
            if (b == null || !b.Started || !b.EnabledCalled)
            {
                continue;
            }
            try
            {
                call(b);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{what} of {b.GetType().Name} on '{b.Name}'");
            }
        }
        list.Compact();
    }
}
