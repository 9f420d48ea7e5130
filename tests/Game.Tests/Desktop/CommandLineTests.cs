using Desktop;

namespace Game.Tests.Desktop;

public sealed class CommandLineTests
{
    private static readonly string Missing = Path.Combine(Path.GetTempPath(), "tt-no-such-" + Guid.NewGuid().ToString("N"), "deeper");

    public static TheoryData<string[]> BadArguments => new()
    {
        // Pixels that are no place on a window.
        new[] { "--tap-at", "10", "NaN", "100" },
        new[] { "--tap-at", "10", "100", "Infinity" },
        new[] { "--tap-at", "10", "-Infinity", "100" },
        new[] { "--tap-at", "10", "1e40", "100" },
        new[] { "--tap-at", "10", "100", "5e6" },
        // A value left out: the next option is no folder or file.
        new[] { "--data-dir", "--frames", "30" },
        new[] { "--data-dir", "-h" },
        new[] { "--check-png", "--size", "540x960" },
        new[] { "--profile", "2", "--profile-json", "--stats" },
        new[] { "--screenshot-at", "5", "--headless" },
        new[] { "--record-road", "--headless" },
        // A file to write in a folder that does not exist is a typo, not a request to make folders.
        new[] { "--record-road", Path.Combine(Missing, "r.json") },
        new[] { "--screenshot-at", "5", Path.Combine(Missing, "s.png") },
        new[] { "--profile", "1", "--profile-json", Path.Combine(Missing, "p.json") },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_values_are_refused_with_a_reason(string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out string? error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.False(Directory.Exists(Path.GetDirectoryName(Missing)));
    }

    [Fact]
    public void Sound_values_still_parse()
    {
        string here = Path.GetTempPath();
        Options o = CommandLine.Parse(
        [
            "--tap-at", "10", "-3.5", "1e3", "--data-dir", "./data", "--record-road", Path.Combine(here, "r.json"),
            "--screenshot-at", "4", "shot.png",
        ], out string? error)!;
        Assert.Null(error);
        Assert.Equal((10, -3.5f, 1000f), o.Taps.Single());
        Assert.Equal("./data", o.DataDir);
        Assert.Equal(Path.Combine(here, "r.json"), o.RecordRoad);
        Assert.Equal((4, "shot.png"), o.Screenshots.Single());
    }
}
