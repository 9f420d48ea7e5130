/*
 * Steps routines whose waits are over, in two passes over one shared list: end-of-frame waits in
 * one, all other waits in the other. Start runs a routine to its first wait at once and lists it
 * only if it still runs. Stopping only marks a routine.
 */
using System.Collections;
using Platform.Scene;

namespace Platform.Timing;

/// <summary>Runs the engine's resumable routines: after Update for frame and time waits, after drawing for end-of-frame waits.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _running = [];

    internal RoutineScheduler(Engine engine) => _engine = engine;

    /// <summary>
    /// Includes stopped routines until the next pass sweeps them out.
    /// </summary>
    public int Count => _running.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"routine not started: '{owner.Name}' is inactive");
            routine.Stop();
            return routine;
        }
        routine.Step(_engine.Time);
        if (routine.IsRunning)
        {
            _running.Add(routine);
        }
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (Routine r in _running)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void ResumeFrame() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        Time time = _engine.Time;
        // Taken before the loop because a step may start routines, which are appended: with 3
        // listed, a fourth waits for a later pass.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _running[i];
            if (!r.IsRunning)
            {
                continue;
            }
            bool ready = endOfFrame
                ? r.Kind == Routine.WaitKind.EndOfFrame
                : r.Kind != Routine.WaitKind.EndOfFrame && r.ReadyInFrame(time);
            if (ready)
            {
                r.Step(time);
            }
        }
        // Swept after the loop, since removing entries inside it would shift the indexes.
        _running.RemoveAll(static r => !r.IsRunning);
    }
}
