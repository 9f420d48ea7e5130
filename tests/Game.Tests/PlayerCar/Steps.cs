using Platform.Scene;

namespace Game.Tests.PlayerCar;

/// <summary>An end-to-end flow written as the steps a person takes: each step is named, each wait is bounded in
/// frames, and a failure says which step it was and what came before.</summary>
internal sealed class Steps
{
    private readonly Engine _engine;
    private readonly Action? _beforeFrame;
    private readonly List<string> _trail = [];

    public Steps(Engine engine, Action? beforeFrame = null)
    {
        _engine = engine;
        _beforeFrame = beforeFrame;
    }

    public int Frames { get; private set; }

    public void Step(string what, Action action)
    {
        _trail.Add(what);
        action();
    }

    /// <summary>Ticks frames until the condition holds; fails with the step's name after <paramref name="maxFrames"/>.</summary>
    public void Until(string what, Func<bool> condition, int maxFrames)
    {
        _trail.Add(what);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }
            _beforeFrame?.Invoke();
            _engine.Tick(1f / 60f);
            Frames++;
        }
        Xunit.Assert.Fail($"'{what}' did not happen within {maxFrames} frames (after: {string.Join(" > ", _trail)})");
    }

    public void Assert(string what, Func<bool> condition)
    {
        _trail.Add(what);
        if (!condition())
        {
            Xunit.Assert.Fail($"'{what}' is not so (after: {string.Join(" > ", _trail)})");
        }
    }
}
