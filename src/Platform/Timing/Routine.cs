/*
 * Runs an iterator body as a routine that pauses at each yielded wait. Step advances the innermost
 * iterator until it yields one, then records the wait's kind and the value that ends it.
 * ReadyInFrame tests that record against the clocks in Time, and a true answer means Step may run
 * again. IsRunning only ever goes from true to false, so a finished routine cannot be restarted.
 */
using System.Collections;
using Platform.Scene;

namespace Platform.Timing;

/// <summary>A running resumable routine. It stops when it ends, when stopped, or with its behaviour's object.</summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        /// <summary>
        /// As the enum's zero value this is what Kind holds before the first Step, so a new routine
        /// counts as ready.
        /// </summary>
        NextFrame,
        GameTime,
        RealTime,
        Frame,
        EndOfFrame,
        Condition,
        Routine,
    }

    /// <summary>
    /// The innermost iterator is on top, and those below wait for it to end.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new(2);

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>
    /// Says which of the values below is current; the others may be left over from earlier waits.
    /// </summary>
    internal WaitKind Kind { get; private set; }

    internal double ResumeAt { get; private set; }

    internal int ResumeFrame { get; private set; }

    internal Func<bool>? Condition { get; private set; }

    internal Routine? Awaited { get; private set; }

    internal int LastStepFrame { get; set; } = -1;

    public void Stop() => IsRunning = false;

    /// <summary>Runs the routine to its next wait. Exceptions are logged and end the routine.</summary>
    internal void Step(Time time)
    {
        LastStepFrame = time.FrameCount;
        while (IsRunning)
        {
            IEnumerator top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"routine of {Owner.GetType().Name} on '{Owner.Name}' stopped");
                IsRunning = false;
                return;
            }
            // The body may have stopped its own routine during MoveNext; what it yielded is then
            // ignored.
            if (!IsRunning)
            {
                return;
            }
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    IsRunning = false;
                    return;
                }
                // The outer iterator goes on within this same Step, so a nested one ending costs
                // no frame.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Kind = WaitKind.NextFrame;
                    return;
                case WaitSeconds w:
                    Kind = WaitKind.GameTime;
                    ResumeAt = time.GameTimeExact + w.Seconds;
                    return;
                case WaitRealSeconds w:
                    Kind = WaitKind.RealTime;
                    ResumeAt = time.RealTimeExact + w.Seconds;
                    return;
                case WaitFrames w:
                    Kind = WaitKind.Frame;
                    // At least one frame passes: a wait of 0 yielded in frame 10 resumes in frame
                    // 11.
                    ResumeFrame = time.FrameCount + Math.Max(1, w.Frames);
                    return;
                case WaitEndOfFrame:
                    Kind = WaitKind.EndOfFrame;
                    return;
                case WaitUntil w:
                    Kind = WaitKind.Condition;
                    Condition = w.Condition;
                    return;
                case Routine r:
                    Kind = WaitKind.Routine;
                    Awaited = r;
                    return;
                case IEnumerator nested:
                    // Starts at once in this Step, unlike a yielded Routine, which is only waited
                    // for.
                    _stack.Push(nested);
                    continue;
                default:
                    Kind = WaitKind.NextFrame;
                    return;
            }
        }
    }

    /// <summary>Whether the routine's wait is over in the frame phase (everything but end-of-frame waits).</summary>
    internal bool ReadyInFrame(Time time)
    {
        // Without this, a condition that is already true could step the routine twice in one
        // frame.
        if (LastStepFrame == time.FrameCount)
        {
            return false;
        }
        switch (Kind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.GameTime:
                // The tolerance absorbs rounding in the summed clock: 1.9999999995 meets a
                // deadline of 2.
                return time.GameTimeExact >= ResumeAt - 1e-9;
            case WaitKind.RealTime:
                return time.RealTimeExact >= ResumeAt - 1e-9;
            case WaitKind.Frame:
                return time.FrameCount >= ResumeFrame;
            case WaitKind.Condition:
                try
                {
                    return Condition!();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"wait condition of {Owner.GetType().Name} on '{Owner.Name}' stopped its routine");
                    IsRunning = false;
                    return false;
                }
            case WaitKind.Routine:
                // Stopping or failing also clears IsRunning, so the waiting routine resumes
                // however the awaited one ended.
                return Awaited is null || !Awaited.IsRunning;
            default:
                return false;
        }
    }
}
