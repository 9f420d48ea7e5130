using System.Text;
using Fuzz;
using Platform;

// One fuzz target per loader of outside data. Under afl-fuzz (run.sh) each input is one file's content; any
// exception that leaves a target is a crash: the loaders must answer bad input with a log line and a
// fallback, never an exception.
//   dotnet TidalTubes.Fuzz.dll TARGET            run under afl-fuzz (or once, on standard input)
//   dotnet TidalTubes.Fuzz.dll TARGET FILE...    run the target on each file and say what happened
if (args.Length == 0 || !Targets.All.TryGetValue(args[0], out Action<byte[]>? target))
{
    Console.Error.WriteLine($"usage: TidalTubes.Fuzz TARGET [FILE...]; targets: {string.Join(", ", Targets.All.Keys)}");
    return 2;
}
// Instrumented code may only run inside SharpFuzz's runner, which sets up the coverage map (outside
// afl-fuzz it runs the action once).
string name = args[0];
if (args.Length > 1)
{
    int failed = 0;
    SharpFuzz.Fuzzer.Run(_ =>
    {
        Targets.Prepare(name);
        foreach (string file in args.Skip(1))
        {
            try
            {
                target(File.ReadAllBytes(file));
                Console.WriteLine($"ok    {file}: {Targets.Outcome}");
            }
            catch (Exception ex)
            {
                failed++;
                Console.WriteLine($"crash {file}: {ex}");
            }
        }
    });
    return failed == 0 ? 0 : 1;
}
bool prepared = false;
SharpFuzz.Fuzzer.Run(stream =>
{
    if (!prepared)
    {
        prepared = true;
        Targets.Prepare(name);
    }
    using var ms = new MemoryStream();
    stream.CopyTo(ms);
    target(ms.ToArray());
});
return 0;

namespace Fuzz
{
    internal static partial class Targets
    {
        public static readonly Dictionary<string, Action<byte[]>> All = new(StringComparer.Ordinal)
        {
            ["prefs"] = Prefs,
            ["roads"] = Roads,
            ["garage"] = Garage,
            ["settings"] = Settings,
            ["names"] = Names,
            ["journal"] = Journal,
            ["replay"] = ReplayFile,
        };

        /// <summary>A scratch folder of this process, in memory where the system has one (a save flushes to
        /// disk), under the run's folder when run.sh names one (it removes that at the end).</summary>
        public static readonly string Scratch = Path.Combine(
            Environment.GetEnvironmentVariable("TT_FUZZ_SCRATCH") is { Length: > 0 } run ? run
                : Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(),
            $"tt-fuzz-{Environment.ProcessId}");

        public static void Prepare(string target)
        {
            Log.ConsoleEnabled = false;
            Directory.CreateDirectory(Scratch);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDeleteScratch();
            Resources.Root = Scratch;
            if (target == "roads")
            {
                PrepareRoads();
            }
        }

        private static void TryDeleteScratch()
        {
            try
            {
                Directory.Delete(Scratch, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The system's cleaner takes it.
            }
        }

        /// <summary>Empties a folder under the scratch folder (made if missing) and gives its path.</summary>
        private static string Fresh(string name)
        {
            string dir = Path.Combine(Scratch, name);
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
            Directory.CreateDirectory(dir);
            return dir;
        }

        /// <summary>Text as the game reads a file: UTF-8, a byte order mark dropped, bad bytes replaced.</summary>
        private static string Text(byte[] data)
        {
            using var reader = new StreamReader(new MemoryStream(data), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }

        private static void Check(bool condition, string what)
        {
            if (!condition)
            {
                throw new InvalidOperationException(what);
            }
        }
    }
}
