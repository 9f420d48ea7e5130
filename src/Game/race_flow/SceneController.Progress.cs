using System.Globalization;
using Platform;
using Platform.Storage;

// Saved progress (load, save, a new game, the save notice) and the player's name, cleaned before it is kept.
public partial class SceneController
{
    /// <summary>Longest player name kept; the name input is limited to the same length.</summary>
    public const int MaxNameLength = 16;

    // Longest single text element kept (an emoji sequence fits), so a name stays short in text as well.
    private const int MaxElementChars = 12;

    public void LoadData()
    {
        GameAnalytics.CheckSave();
        // Out-of-range values are reported to analytics before the store replaces them.
        if (Preferences.GetInt("Gold") < 0)
        {
            GameAnalytics.Error("save", "LoadData", "negative_gold");
        }
        if (Preferences.GetInt("Level") < 0)
        {
            GameAnalytics.Error("save", "LoadData", "negative_level");
        }
        // Level 0 (or none) is a new game. A negative level is out of range: it reads as the backup's level,
        // else 1, and the gold and name that read soundly are kept. So does a level the file holds but that
        // cannot be read (text, a fraction, a number beyond any level): it is no new game.
        level = Preferences.GetInt("Level") == 0 ? 0 : Preferences.GetInt("Level", 0, 1, int.MaxValue);
        if (level == 0 && Preferences.IsRejected("Level"))
        {
            level = 1;
            // In the store at once: a save before the first race must not leave the level out again.
            Preferences.SetInt("Level", level);
            Log.Warning("the saved level could not be read; racing level 1 and keeping the saved gold and name");
        }
        if (PinnedLevel is int pinned and > 0)
        {
            level = pinned;
        }
        levelRepeats = Preferences.GetInt("levelRepeats", 0, 0, int.MaxValue);
        string stored = Preferences.GetString("PlayerName") ?? "";
        PlayerName = CleanName(stored);
        if (PlayerName.Length == 0)
        {
            PlayerName = "Player";
        }
        if (PlayerName != stored && stored.Length > 0)
        {
            Log.Warning($"stored player name was unusable; using \"{PlayerName}\"");
        }
        nameInput.Text = PlayerName;
        gold = Preferences.GetInt("Gold", 0, 0, int.MaxValue);
        if (level == 0)
        {
            // A backup that still holds a level is progress the new game must not overwrite.
            Preferences.KeepBackupFor("Level");
            StartNewGame();
        }
        ownLevel = level;
        ownRepeats = levelRepeats;
        if (Challenge.Current is ChallengeRace challenge)
        {
            racingChallenge = true;
            level = challenge.Level;
        }
    }

    /// <summary>Once per problem: the menu says that progress is not being saved, and why.</summary>
    private void ShowSaveNotice()
    {
        string? problem = Preferences.SaveProblem;
        if (problem == null || problem == shownSaveProblem || saveNotice == null)
        {
            return;
        }
        shownSaveProblem = problem;
        saveNotice.Text = "Progress is not being saved: " + problem + ".";
        saveNotice.Transform.Parent?.SceneObject.SetActive(true);
    }

    public void SaveData()
    {
        // A challenge races a friend's level: the player's own level and repeats are saved as they were.
        Preferences.SetInt("Level", racingChallenge ? ownLevel : level);
        Preferences.SetInt("levelRepeats", racingChallenge ? ownRepeats : levelRepeats);
        Preferences.SetString("PlayerName", PlayerName);
        Preferences.SetInt("Gold", gold);
        Preferences.Save();
    }

    private void StartNewGame()
    {
        level = 1;
        gold = 0;
        levelRepeats = 1;
        SaveData();
    }

    /// <summary>The name input's end of edit.</summary>
    public void ChangeName()
    {
        string typed = nameInput.Text ?? "";
        string clean = CleanName(typed);
        if (clean != typed && typed.Length > 0)
        {
            // Show what is kept rather than what cannot be saved.
            Log.Warning($"player name cleaned to \"{clean}\"");
            nameInput.Text = clean;
        }
        PlayerName = clean.Length == 0 ? "Player" : clean;
        Preferences.SetString("PlayerName", PlayerName);
        Preferences.Save();
    }

    /// <summary>A name fit to show and store: printable characters only, trimmed, at most
    /// <see cref="MaxNameLength"/> characters (whole characters, never half a surrogate pair).</summary>
    internal static string CleanName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "";
        }
        name = DropLoneSurrogates(name);
        var sb = new System.Text.StringBuilder(Math.Min(name.Length, 64));
        int kept = 0;
        TextElementEnumerator e = StringInfo.GetTextElementEnumerator(name);
        while (e.MoveNext() && kept < MaxNameLength)
        {
            string element = e.GetTextElement();
            if (!IsPrintable(element))
            {
                continue;
            }
            if (element.Length > MaxElementChars)
            {
                // A letter under hundreds of combining marks is one element: keep it and its first few marks.
                element = element[..(char.IsHighSurrogate(element[MaxElementChars - 1]) ? MaxElementChars - 1 : MaxElementChars)];
            }
            if (char.IsWhiteSpace(element[0]))
            {
                // Runs of spaces (tabs, line breaks) collapse into one; none at the start.
                if (sb.Length == 0 || sb[^1] == ' ')
                {
                    continue;
                }
                sb.Append(' ');
            }
            else
            {
                sb.Append(element);
            }
            kept++;
        }
        return sb.ToString().TrimEnd();
    }

    private static string DropLoneSurrogates(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(s, i, 2);
                i++;
            }
            else if (!char.IsSurrogate(s[i]))
            {
                sb.Append(s[i]);
            }
        }
        return sb.ToString();
    }

    private static bool IsPrintable(string element)
    {
        foreach (char c in element)
        {
            if (char.IsWhiteSpace(c))
            {
                continue;
            }
            switch (char.GetUnicodeCategory(c))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    return false;
            }
        }
        return true;
    }
}
