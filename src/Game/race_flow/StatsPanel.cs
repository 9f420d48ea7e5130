using System.Globalization;
using Platform.Scene;
using Platform.UI;

/// <summary>The title screen's records (on the STATS button): the button opens a panel over the menu with the player's totals
/// (read when it opens), BACK closes it; while it is open a tap does not start the race.</summary>
public class StatsPanel : Behaviour
{
    public SceneController? SC;
    public FadeGroup? panel;
    public UiText? races;
    public UiText? wins;
    public UiText? podiums;
    public UiText? kills;
    public UiText? bestClock;
    public UiText? streak;
    public UiText? bestStreak;

    public bool IsOpen { get; private set; }

    public void Open()
    {
        if (SC == null || panel == null || IsOpen || SceneController.levelActive || SC.shop is { BlocksInput: true })
        {
            return;
        }
        IsOpen = true;
        Fill(RaceRecords.Read());
        SC.AddToFadeIn(panel);
        ShowMenu(SC, false);
    }

    public void Close()
    {
        if (SC == null || panel == null || !IsOpen)
        {
            return;
        }
        IsOpen = false;
        SC.AddToFadeOut(panel);
        ShowMenu(SC, true);
    }

    /// <summary>The title menu's name field, SHOP (with the buttons that hang on it) and hint, shown or put away
    /// under a panel; while one is open the start panel takes no tap.</summary>
    internal static void ShowMenu(SceneController sc, bool shown)
    {
        foreach (FadeGroup? g in new[] { sc.InputF, sc.shopB, sc.startT })
        {
            if (g == null)
            {
                continue;
            }
            if (shown)
            {
                sc.AddToFadeIn(g);
            }
            else
            {
                sc.AddToFadeOut(g);
            }
        }
        if (sc.startButton?.GetComponent<Button>() is Button start)
        {
            start.Interactable = shown;
        }
    }

    /// <summary>The panel's values as the player reads them.</summary>
    internal void Fill(RaceRecords.Totals t)
    {
        Set(races, t.Races);
        Set(wins, t.Wins);
        Set(podiums, t.Podiums);
        Set(kills, t.Kills);
        if (bestClock != null)
        {
            bestClock.Text = Clock(t.BestClock);
        }
        Set(streak, t.Streak);
        Set(bestStreak, t.BestStreak);
    }

    /// <summary>A race clock as minutes, seconds and tenths ("2:07.4"), or a dash before any finish.</summary>
    public static string Clock(float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds))
        {
            return "-";
        }
        int tenths = (int)MathF.Round(seconds * 10f, MidpointRounding.AwayFromZero);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    private static void Set(UiText? label, int value)
    {
        if (label != null)
        {
            label.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
