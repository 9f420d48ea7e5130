/*
 * Subscribes to the static log when constructed and unsubscribes in Dispose, so a test holds it in
 * a using: without that the log would keep the handler and go on filling the lists.
 */
using Platform;

namespace Game.Tests.Track;

/// <summary>Collects the log's warnings and errors while alive.</summary>
internal sealed class LogLines : IDisposable
{
    public LogLines()
    {
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnMessage;
    }

    public List<string> Problems { get; } = [];

    public List<string> All { get; } = [];

    private void OnMessage(LogLevel level, string message)
    {
        All.Add(message);
        if (level != LogLevel.Info)
        {
            Problems.Add(message);
        }
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;
}
