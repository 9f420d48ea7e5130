using Platform.Storage;

namespace Game.Tests.RaceFlow;

public sealed class PlayerNameTests
{
    [Fact]
    public void Clearing_the_name_stores_Player_and_leaves_the_field_empty()
    {
        using var race = new RaceHarness();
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
        Assert.Equal(stored == "Player" ? "" : stored, race.SC.nameInput.Text);
        race.StartRace();
    }

    [Fact]
    public void Half_of_a_surrogate_pair_is_dropped()
    {
        // Kept out of the table: the test runner turns lone surrogates into replacement characters.
        Assert.Equal("Lone", SceneController.CleanName("Lo\uD800ne"));
        Assert.Equal("Lone", SceneController.CleanName("Lone\uDC00"));
        Assert.Equal("\U0001F600", SceneController.CleanName("\U0001F600"));
    }

    [Fact]
    public void A_bad_stored_name_is_cleaned_on_load()
    {
        using var race = new RaceHarness(seedStore: () =>
        {
            Preferences.SetInt("Level", 2);
            Preferences.SetString("PlayerName", "\u0000Eve" + new string('!', 300));
        });
        Assert.Equal("Eve" + new string('!', SceneController.MaxNameLength - 3), race.SC.nameInput.Text);
        Assert.Contains(race.Warnings, w => w.Contains("player name", StringComparison.Ordinal));
        race.StartRace();
    }

    [Fact]
    public void The_name_field_is_limited_to_the_kept_length()
    {
        using var race = new RaceHarness();
        Assert.Equal(SceneController.MaxNameLength, race.SC.nameInput.CharacterLimit);
    }
}
