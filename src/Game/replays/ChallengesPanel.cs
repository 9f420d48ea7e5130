using System.Globalization;
using Platform;
using Platform.Scene;
using Platform.UI;

/// <summary>One replay the player can race as a challenge, as the CHALLENGES list shows it. <see cref="Place"/>
/// counts from 0 for first, -1 for a race lost to the sea; <see cref="Open"/> reads the whole file (null: it
/// cannot be raced, and the log says why).</summary>
public sealed record ChallengeEntry(string Title, int Level, int Place, float RaceSeconds, DateTime Written, Func<ChallengeRace?> Open);

/// <summary>Where the CHALLENGES list finds its replays: the host reads the replays folder (a bad file is left out
/// with a log line). Without a host there are none.</summary>
public static class ChallengeLibrary
{
    /// <summary>The replays to offer, in any order.</summary>
    public static Func<IReadOnlyList<ChallengeEntry>>? Source { get; set; }

    /// <summary>The replays, newest first; a source that fails gives none and a log line, never a crash.</summary>
    public static IReadOnlyList<ChallengeEntry> List()
    {
        try
        {
            IReadOnlyList<ChallengeEntry> entries = Source?.Invoke() ?? [];
            return [.. entries.OrderByDescending(e => e.Written).ThenBy(e => e.Title, StringComparer.Ordinal)];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"the replays could not be listed: {ex.Message}");
            return [];
        }
    }

    /// <summary>A replay's line in the list: "LEVEL 3   2nd   2:07.4" (a race lost to the sea: "SPLASH").</summary>
    public static string Line(ChallengeEntry e) =>
        string.Create(CultureInfo.InvariantCulture, $"LEVEL {e.Level}   {Place(e.Place)}   {(e.Place >= 0 ? StatsPanel.Clock(e.RaceSeconds) : "SPLASH")}");

    /// <summary>When the replay was written, in the player's own time ("4 Jan 13:05"), to tell alike races apart.</summary>
    public static string When(ChallengeEntry e) =>
        e.Written.ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture);

    internal static string Place(int place) => place switch
    {
        < 0 => "-",
        0 => "1st",
        1 => "2nd",
        2 => "3rd",
        _ => (place + 1).ToString(CultureInfo.InvariantCulture) + "th",
    };
}

/// <summary>The title screen's CHALLENGES: a panel over the menu listing the replays, newest first; picking one makes
/// the next race that challenge (the scene is built again for its road and field), BACK closes it. While it is
/// open a tap does not start the race.</summary>
public class ChallengesPanel : Behaviour
{
    public const string Empty = "No replays yet: every race you finish is kept here, and replays friends send you go in the replays folder.";

    public SceneController? SC;
    public FadeGroup? panel;
    public UiText? emptyText;

    /// <summary>The rows, each a button with its label; a row past the list is hidden.</summary>
    public Button[] rows = [];
    public UiText[] rowTexts = [];
    public UiText[] rowTimes = [];

    /// <summary>Under the name field: the challenge this scene races, when it is one.</summary>
    public UiText? readyText;

    private IReadOnlyList<ChallengeEntry> shown = [];

    public bool IsOpen { get; private set; }

    public IReadOnlyList<ChallengeEntry> Shown => shown;

    protected override void Start()
    {
        if (readyText != null && Challenge.Current is ChallengeRace race)
        {
            readyText.Text = "GHOST: " + race.Title;
            readyText.Transform.Parent?.SceneObject.SetActive(true);
        }
    }

    public void Open()
    {
        if (SC == null || panel == null || IsOpen || SceneController.levelActive || SC.shop is { BlocksInput: true })
        {
            return;
        }
        IsOpen = true;
        Fill(ChallengeLibrary.List());
        SC.AddToFadeIn(panel);
        StatsPanel.ShowMenu(SC, false);
    }

    public void Close()
    {
        if (SC == null || panel == null || !IsOpen)
        {
            return;
        }
        IsOpen = false;
        SC.AddToFadeOut(panel);
        StatsPanel.ShowMenu(SC, true);
    }

    internal void Fill(IReadOnlyList<ChallengeEntry> entries)
    {
        shown = entries;
        for (int i = 0; i < rows.Length; i++)
        {
            bool used = i < entries.Count;
            rows[i].SceneObject.SetActive(used);
            if (used)
            {
                rowTexts[i].Text = ChallengeLibrary.Line(entries[i]);
                if (i < rowTimes.Length)
                {
                    rowTimes[i].Text = ChallengeLibrary.When(entries[i]);
                }
            }
        }
        emptyText?.SceneObject.SetActive(entries.Count == 0);
    }

    /// <summary>A row's press: the replay is read, and the scene is built again as that challenge.</summary>
    public void Pick(int i)
    {
        if (!IsOpen || SC == null || i < 0 || i >= shown.Count || i >= rows.Length)
        {
            return;
        }
        ChallengeEntry entry = shown[i];
        ChallengeRace? race = entry.Open();
        if (race == null)
        {
            rowTexts[i].Text = "This replay cannot be raced";
            rows[i].Interactable = false;
            return;
        }
        Challenge.Next = race;
        Close();
        SC.RestartScene();
    }
}
