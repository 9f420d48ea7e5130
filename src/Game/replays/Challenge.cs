using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Maths;
using Platform.Scene;
using Platform.UI;

/// <summary>The challenge the next race is, if any. A challenge is one race: the scene built for it carries the
/// ghost, and when that race ends the game goes back to the player's own races. It races the friend's level but
/// leaves the player's own level and repeats as they were; gold and the records count as in any race.</summary>
public static class Challenge
{
    /// <summary>The challenge the next scene is built for (null: the player's own race).</summary>
    public static ChallengeRace? Next { get; set; }

    /// <summary>The challenge the current scene races, from its build until the scene is left.</summary>
    public static ChallengeRace? Current { get; private set; }

    /// <summary>Called first thing when the race scene is built: the challenge it is, made ready (the friend's random
    /// state put in place; the game scene then has the replay recorder take the state again).</summary>
    public static void BeginScene(Engine engine)
    {
        Current = Next;
        if (Current != null)
        {
            Current.Prepare?.Invoke(engine);
            Log.Info($"challenge: racing the ghost of {Current.Title} (level {Current.Level})");
        }
    }

    /// <summary>After the scene's controller exists: the ghost on the road and the verdict on the end screens.</summary>
    public static void AddTo(Engine engine, SceneController sc)
    {
        if (Current == null)
        {
            return;
        }
        GhostCarContent.Build(engine, Current.Ghost, sc);
        AddVerdict(sc.victoryScreen, sc);
        AddVerdict(sc.lossScreen, sc);
    }

    /// <summary>The race has ended: the next scene is the player's own race again.</summary>
    internal static void RaceEnded()
    {
        if (Current != null && ReferenceEquals(Next, Current))
        {
            Next = null;
        }
    }

    /// <summary>A band across the top of the end screen, above its title: the only room the screens leave free (the
    /// gold pill comes in front under the results' title, the replay buttons take the foot).</summary>
    private static void AddVerdict(FadeGroup? screen, SceneController sc)
    {
        if (screen == null)
        {
            return;
        }
        UiImage band = InterfaceKit.Panel("GhostVerdict", screen.Transform, InterfaceKit.Top, new Vector2(0, -78), new Vector2(1010, 104),
            InterfaceKit.Navy.WithAlpha(0.8f), 52, InterfaceKit.Cyan);
        UiText label = InterfaceKit.Label("Text", band.Transform, InterfaceKit.Center, Vector2.Zero, new Vector2(980, 100), "", 48, Color.White,
            outline: InterfaceKit.Navy);
        GhostVerdict verdict = screen.SceneObject.AddComponent<GhostVerdict>();
        verdict.SC = sc;
        verdict.label = label;
    }

    /// <summary>What the end screen says of the race against the ghost: who was faster to rest on the finish and by
    /// how much (to a tenth of a second), or who fell into the sea.</summary>
    public static string Verdict(bool playerFinished, float playerSeconds, GhostTrack ghost)
    {
        if (!playerFinished)
        {
            return ghost.Finished
                ? "The ghost beat you: it finished in " + StatsPanel.Clock(ghost.EndSeconds)
                : "The ghost fell into the sea too";
        }
        if (!ghost.Finished)
        {
            return "You beat the ghost: it fell into the sea";
        }
        long playerMs = (long)Math.Round(playerSeconds * 1000.0);
        long tenths = (long)Math.Round((ghost.EndMs - playerMs) / 100.0, MidpointRounding.AwayFromZero);
        if (tenths == 0)
        {
            return "You and the ghost finished together";
        }
        string by = (Math.Abs(tenths) / 10.0).ToString("0.0", CultureInfo.InvariantCulture);
        return tenths > 0 ? $"You beat the ghost by {by} s" : $"The ghost beat you by {by} s";
    }
}
