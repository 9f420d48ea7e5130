namespace Platform.Sdk;

/// <summary>Runs writes one after another on the thread pool, so the frame never waits for the disk. At most
/// <see cref="MaxPending"/> writes wait; more are refused (the caller drops them with a warning).</summary>
public sealed class BackgroundWriter
{
    public const int MaxPending = 64;

    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;
    private int _pending;

    public bool Enqueue(Action work)
    {
        lock (_gate)
        {
            if (_pending >= MaxPending)
            {
                return false;
            }
            _pending++;
            _tail = _tail.ContinueWith(_ =>
            {
                try
                {
                    work();
                }
                catch (Exception ex)
                {
                    Log.Warning($"analytics writer: {ex.Message}");
                }
                finally
                {
                    Interlocked.Decrement(ref _pending);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return true;
        }
    }

    /// <summary>Waits until every queued write has run; false when the time ran out first.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        Task tail;
        lock (_gate)
        {
            tail = _tail;
        }
        try
        {
            return tail.Wait(timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }
}
