using Platform.Sdk;
using Platform.Storage;

namespace Platform.Tests.Storage;

/// <summary>A named pipe where a file of the data folder belongs (opening one waits for the other end
/// forever): the game starts all the same, with a log line, and puts a regular file there where it can.</summary>
public sealed class PipesInTheDataFolderTests
{
    public static TheoryData<string> Places => new() { "log file", "journal", "install id" };

    [Theory(Timeout = 20_000)]
    [MemberData(nameof(Places))]
    public async Task A_pipe_in_place_of_a_file_blocks_nothing(string place)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var dir = new TempFolder();
        using var log = new LogCapture();
        switch (place)
        {
            case "log file":
                string logFile = dir.Fifo("tidal-tubes.log");
                await Task.Run(() => Log.SetFile(logFile));
                Log.SetFile(null);
                break;
            case "journal":
                var journal = new RotatingJsonlFile(dir.Fifo("appmetrica.jsonl"));
                (bool written, string? error) = await Task.Run(() => (journal.Append(["{}"], out string? e), e));
                Assert.False(written);
                Assert.Contains("named pipe", error, StringComparison.Ordinal);
                break;
            default:
                string idFile = dir.Fifo("install-id");
                string id = await Task.Run(() => LocalAnalytics.LoadOrCreateInstallId(dir.Path));
                Assert.Matches("^[0-9a-f]{32}$", id);
                Assert.Null(BoundedFile.NotRegular(idFile));
                Assert.Equal(id, File.ReadAllText(idFile).Trim());
                break;
        }
    }
}
