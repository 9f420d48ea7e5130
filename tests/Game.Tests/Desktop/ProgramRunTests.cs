/*
 * Starts the built program as a separate process and judges it from outside, by its exit code, its
 * output and the files it leaves. Start launches it and Finish collects the result, so a test can
 * act on the running program between the two. Each test gives it a temporary data folder of its
 * own.
 */
using System.Diagnostics;
using Platform.Storage;

namespace Game.Tests.Desktop;

/// <summary>The program itself, run headless as a player or a script would run it.</summary>
public sealed class ProgramRunTests
{
    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TidalTubes.dll"));
        // Passed one by one, not as a single string, so a folder path with spaces stays one
        // argument.
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["TIDAL_TUBES_PING_ADDRESS"] = "127.0.0.1";
        return Process.Start(psi)!;
    }

    private static async Task<(int Code, string Out, string Err)> Finish(Process p)
    {
        // Both reads begin before the wait: a program that fills an unread pipe would block and
        // never exit.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        return (p.ExitCode, await stdout, await stderr);
    }

    [Fact(Timeout = 90_000)]
    public async Task A_termination_signal_while_the_scene_loads_ends_a_headless_run_in_order()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var dir = new TempFolder();
        using Process p = Start("--headless", "--frames", "100000", "--data-dir", dir.Path);
        // The log file opens before the start-up hooks and the scene: signal at once then.
        var wait = Stopwatch.StartNew();
        // Also stops if the program exits or 30 seconds pass, so a failed start cannot hang the
        // test.
        while (!File.Exists(dir.File("tidal-tubes.log")) && !p.HasExited && wait.Elapsed < TimeSpan.FromSeconds(30))
        {
            await Task.Delay(2);
        }
        using (Process kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
            Assert.Equal(0, kill.ExitCode);
        }

        (int code, string stdout, _) = await Finish(p);

        // A process killed outright by the signal would not report 0, so the program must have
        // handled it and ended by itself.
        Assert.Equal(0, code);
        Assert.Contains("headless:", stdout, StringComparison.Ordinal);
    }

    [Fact(Timeout = 90_000)]
    public async Task A_lock_that_cannot_be_taken_plays_without_saving()
    {
        using var dir = new TempFolder();
        // A directory where the lock file belongs makes it impossible to open that path as a file.
        Directory.CreateDirectory(dir.File(DataFolderLock.FileName));

        (int code, _, string stderr) = await Finish(Start("--headless", "--frames", "30", "--data-dir", dir.Path));

        Assert.Equal(0, code);
        Assert.Contains("plays without saving", stderr, StringComparison.Ordinal);
        Assert.False(File.Exists(dir.File(PreferencesStore.FileName)));
    }
}
