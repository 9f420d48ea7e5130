using System.Globalization;
using Platform;
using Platform.Scene;
using Platform.UI;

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
                    string when = ChallengeLibrary.When(entries[i]);
                    rowTimes[i].Text = entries[i].Driver.Length > 0 ? entries[i].Driver + "\n" + when : when;
                }
            }
        }
        emptyText?.SceneObject.SetActive(entries.Count == 0);
    }

    /// <summary>The waiting ghost's line pressed: the challenge is dropped and the race built again as the player's own.</summary>
    public void Drop()
    {
        if (SC == null || IsOpen || SceneController.levelActive || Challenge.Current == null)
        {
            return;
        }
        Challenge.Next = null;
        SC.RestartScene();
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
