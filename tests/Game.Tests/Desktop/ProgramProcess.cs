using System.Diagnostics;

namespace Game.Tests.Desktop;

/// <summary>The program (TidalTubes.dll beside the tests) in a process of its own, with loopback for its ping.</summary>
internal static class ProgramProcess
{
    public static string Program => Path.Combine(AppContext.BaseDirectory, "TidalTubes.dll");

    /// <summary>Starts it; the arguments are split on spaces.</summary>
    public static Process Start(string args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Program);
        foreach (string a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["TIDAL_TUBES_PING_ADDRESS"] = "127.0.0.1";
        return Process.Start(info)!;
    }

    /// <summary>Runs it to its end (at most four minutes): exit code, standard output and standard error.</summary>
    public static async Task<(int Code, string Out, string Err)> Run(string args)
    {
        using Process p = Start(args);
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await p.WaitForExitAsync(timeout.Token);
        return (p.ExitCode, await output, await errors);
    }
}
