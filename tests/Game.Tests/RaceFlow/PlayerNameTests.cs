/*
 * Drives the menu's name field in a headless race scene and checks what reaches the preferences
 * store, the field and the log. Names arrive by three routes: an edit in the field, a direct call
 * to CleanName, and a value already in the store when the scene loads. Each test builds its own
 * harness, which installs an empty store, so a stored name has to be seeded in the seedStore
 * callback, after that reset and before the scene is built.
 */
using Platform.Storage;

namespace Game.Tests.RaceFlow;

public sealed class PlayerNameTests
{
    [Fact]
    public void Clearing_the_name_stores_Player_and_leaves_the_field_empty()
    {
        using var race = new RaceHarness();
        // The event is raised by hand, so the test puts the same text in the field first, as a
        // real edit would.
        race.SC.nameInput.Text = "";
        race.SC.nameInput.OnEndEdit.Invoke("");
        Assert.Equal("Player", TestStore.Str("PlayerName"));
        Assert.Equal("", race.SC.nameInput.Text);
    }

    [Fact]
    public void A_typed_name_is_stored_as_typed()
    {
        using var race = new RaceHarness();
        race.SC.nameInput.Text = "Mara K";
        race.SC.nameInput.OnEndEdit.Invoke("Mara K");
        Assert.Equal("Mara K", TestStore.Str("PlayerName"));
        Assert.Equal("Mara K", race.SC.nameInput.Text);
        Assert.Empty(race.Warnings);
    }

    /// <summary>
    /// Each row is the typed text, then the name expected in the store. Control characters vanish,
    /// a newline and tab between words become one space, and text with nothing left falls back to
    /// "Player". The last row types 15 letters and two emoji, 19 UTF-16 units; the first emoji is
    /// the sixteenth character, so 17 units are kept.
    /// </summary>
    public static TheoryData<string, string> BadNames => new()
    {
        { "\u0007Bob\u0000\u001b", "Bob" },
        { new string('x', 5000), new string('x', SceneController.MaxNameLength) },
        { "   ", "Player" },
        { "\u0000\u0001", "Player" },
        { "Ann\n\tLee  ", "Ann Lee" },
        { "Zoe\u200B\uE000!", "Zoe!" },
        // Sixteen whole characters: the pair after them is not cut in half.
        { new string('a', 15) + "\U0001F600\U0001F600", new string('a', 15) + "\U0001F600" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void Bad_names_are_cleaned_logged_and_the_race_still_runs(string typed, string stored)
    {
        using var race = new RaceHarness();
        race.SC.nameInput.Text = typed;
        race.SC.ChangeName();

        Assert.Equal(stored, TestStore.Str("PlayerName"));
        Assert.NotEmpty(race.Warnings);
        // The fallback goes to the store only; the field itself is left empty.
        Assert.Equal(stored == "Player" ? "" : stored, race.SC.nameInput.Text);
        race.StartRace();
    }

    [Fact]
    public void Half_of_a_surrogate_pair_is_dropped()
    {
        // Kept out of the table: the test runner turns lone surrogates into replacement characters.
        Assert.Equal("Lone", SceneController.CleanName("Lo\uD800ne"));
        Assert.Equal("Lone", SceneController.CleanName("Lone\uDC00"));
        // A complete pair passes untouched, so only unpaired halves are removed.
        Assert.Equal("\U0001F600", SceneController.CleanName("\U0001F600"));
    }

    [Fact]
    public void A_bad_stored_name_is_cleaned_on_load()
    {
        using var race = new RaceHarness(seedStore: () =>
        {
            // Any level but 0 makes this a saved game; level 0 would start a new one.
            Preferences.SetInt("Level", 2);
            Preferences.SetString("PlayerName", "\u0000Eve" + new string('!', 300));
        });
        // The leading control character does not count towards the limit: "Eve" takes three places
        // and the exclamation marks fill the rest.
        Assert.Equal("Eve" + new string('!', SceneController.MaxNameLength - 3), race.SC.nameInput.Text);
        Assert.Contains(race.Warnings, w => w.Contains("player name", StringComparison.Ordinal));
        race.StartRace();
    }

    /// <summary>
    /// The first row exceeds the letter limit. The second is only three letters, "e" with 3000
    /// accents, "n" and "d", so a limit on letters alone would let it through; the bound on
    /// shown.Length catches it.
    /// </summary>
    [Theory]
    [InlineData(3000, 0)]
    [InlineData(1, 3000)]
    public void A_long_stored_name_is_cut_by_letters_and_logged_short(int letters, int marks)
    {
        // Letters each under a pile of combining accents count as one letter apiece.
        string stored = string.Concat(Enumerable.Repeat("e" + new string('\u0301', marks), letters)) + "nd";
        using var race = new RaceHarness(seedStore: () =>
        {
            Preferences.SetInt("Level", 2);
            Preferences.SetString("PlayerName", stored);
        });
        string shown = race.SC.nameInput.Text;
        Assert.InRange(new System.Globalization.StringInfo(shown).LengthInTextElements, 1, SceneController.MaxNameLength);
        Assert.InRange(shown.Length, 1, 16 * SceneController.MaxNameLength);
        Assert.StartsWith(marks > 0 ? "e\u0301" : "ee", shown, StringComparison.Ordinal);
        // Holds for the warning too, so it cannot quote the whole stored name.
        Assert.All(race.Lines, l => Assert.InRange(l.Length, 0, 300));
        Assert.Contains(race.Warnings, w => w.Contains("player name", StringComparison.Ordinal));
        race.SC.SaveData();
        Assert.Equal(shown, TestStore.Str("PlayerName"));
    }

    [Fact]
    public void The_name_field_is_limited_to_the_kept_length()
    {
        using var race = new RaceHarness();
        Assert.Equal(SceneController.MaxNameLength, race.SC.nameInput.CharacterLimit);
    }
}
