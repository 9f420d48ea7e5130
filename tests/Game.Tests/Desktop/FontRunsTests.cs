using Desktop.Ui;

namespace Game.Tests.Desktop;

/// <summary>A name with letters the game's font lacks is cut into runs, so each run draws from a face that has
/// its letters and nothing of the name is lost on the way.</summary>
public sealed class FontRunsTests
{
    // The game's face here: plain Latin letters and the space.
    private static readonly HashSet<int> Own = [.. Enumerable.Range(32, 95)];

    [Theory]
    [InlineData("Player", "Player")]
    [InlineData("名前", "名前*")]
    [InlineData("Zoe 名前", "Zoe |名前*")]
    [InlineData("名前 Zoe", "名前 *|Zoe")]
    [InlineData("a名b", "a|名*|b")]
    [InlineData(" 名", " |名*")]
    [InlineData("🦀x", "🦀*|x")]
    [InlineData("", "")]
    public void Runs_split_where_the_face_changes_and_keep_every_letter(string text, string expected)
    {
        List<(string Run, bool Other)> runs = FontRuns.Split(text, Own);
        Assert.Equal(expected, string.Join("|", runs.Select(r => r.Run + (r.Other ? "*" : ""))));
        Assert.Equal(text, string.Concat(runs.Select(r => r.Run)));
        Assert.All(runs, r => Assert.All(r.Run.EnumerateRunes(), c => Assert.True(c.Value == ' ' || Own.Contains(c.Value) != r.Other)));
    }

    /// <summary>Emoji no face here can draw leave the name cleanly: no gap where they were, the rest kept.</summary>
    [Theory]
    [InlineData("🚀 Racer 🌊", "Racer")]
    [InlineData("Racer", "Racer")]
    [InlineData("Zoe 🦀 Kim", "Zoe Kim")]
    [InlineData("👍🏽Ok", "Ok")]
    [InlineData("❤️ Ana", "❤ Ana")]       // the heart has a face (the fallback); its emoji selector is left out
    [InlineData("👨‍👩‍👧", "")]
    [InlineData("名前 🌊", "名前")]
    [InlineData("  two  spaces  ", "  two  spaces  ")]   // nothing left out: the text as typed
    [InlineData("", "")]
    public void Pictures_no_face_draws_are_left_out_with_their_gaps(string text, string expected)
    {
        Assert.Equal(expected, FontRuns.LeaveOut(text, cp => Own.Contains(cp) || !FontRuns.IsPicture(cp)));
    }
}
