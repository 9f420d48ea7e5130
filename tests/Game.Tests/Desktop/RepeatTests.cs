/*
 * Checks that races repeat exactly, at two levels. One test starts the program twice with the same
 * seed, waits for both runs to end and compares the pose-hash files they wrote, line by line.
 * Another calls the hash itself on a handful of transforms, to show that it reacts to tiny changes
 * and to order, without which equal files would prove little. The last covers the command-line
 * option that asks for the hash file.
 */
using System.Diagnostics;
using System.Numerics;
using Desktop;
using Platform.Scene;

namespace Game.Tests.Desktop;

/// <summary>Exact repetition: the same seed gives the same races, pose for pose, in two separate processes
/// (a fault that only shows across processes, such as time read from the clock, a per-process hash order or
/// state left over from the process's start, cannot show in one).</summary>
public sealed class RepeatTests
{
    private static Process Start(string args) => ProgramProcess.Start(args);

    [Fact]
    public async Task Two_processes_on_one_seed_race_the_same_pose_for_pose()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"tt-repeat-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            // ToArray starts both processes here, so they run side by side; left lazy, the query
            // would start the second only after the first had ended. Each run gets its own data
            // directory and hash file, so neither reads what the other saved.
            var runs = new[] { "a", "b" }.Select(run => (run, process: Start(
                $"--headless --races 3 --seed 9 --data-dir {Path.Combine(dir, run)} --pose-hashes {Path.Combine(dir, run + ".txt")}"))).ToArray();
            foreach ((string run, Process p) in runs)
            {
                // Both streams are read from before the wait: a child that fills a redirected pipe
                // blocks on its next write and would not exit.
                Task<string> output = p.StandardOutput.ReadToEndAsync();
                Task<string> errors = p.StandardError.ReadToEndAsync();
                using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(4));
                await p.WaitForExitAsync(timeout.Token);
                // The message carries the error output and at most the last 2000 characters of the
                // normal output: of 5000 characters it takes the last 2000, of 300 all 300, as
                // Math.Min keeps the index from passing the start.
                Assert.True(p.ExitCode == 0, $"run {run} exited {p.ExitCode}: {await errors}{(await output)[^Math.Min(2000, (await output).Length)..]}");
                p.Dispose();
            }
            string[] a = File.ReadAllLines(Path.Combine(dir, "a.txt"));
            string[] b = File.ReadAllLines(Path.Combine(dir, "b.txt"));
            Assert.Equal(3, a.Length);
            // Each line: race number, race line, seconds, then one hash per simulated second of the scene.
            foreach (string line in a)
            {
                string[] fields = line.Split('\t');
                Assert.Equal(4, fields.Length);
                Assert.StartsWith("race: level ", fields[1], StringComparison.Ordinal);
                Assert.True(int.Parse(fields[2], System.Globalization.CultureInfo.InvariantCulture) > 60, line[..Math.Min(200, line.Length)]);
            }
            // Different races differ: the hashes say something about the run.
            Assert.NotEqual(a[0].Split('\t')[3], a[1].Split('\t')[3]);
            // Whole lines are compared, so the race line and the seconds must agree as well as the
            // hashes.
            Assert.Equal(a, b);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_pose_hash_sees_every_car_position_and_rotation_bit_for_bit()
    {
        var engine = new Engine();
        Transform[] cars = [.. Enumerable.Range(0, 3).Select(i => engine.CreateObject($"car {i}").Transform)];
        cars[1].Position = new Vector3(1f, 2f, 3f);
        cars[2].Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);
        ulong start = PoseTrace.Hash(cars);
        Assert.Equal(start, PoseTrace.Hash(cars));

        // Each undo writes back the starting value, so the changes are tested one at a time
        // against the same hash. Adding 1 to the bits of 1f gives the next float up, about
        // 1.0000001. The first car was never moved, so its undo is the origin.
        var changes = new (string What, Action Change, Action Undo)[]
        {
            ("the last bit of a position", () => cars[1].Position = new Vector3(BitConverter.UInt32BitsToSingle(BitConverter.SingleToUInt32Bits(1f) + 1), 2f, 3f),
                () => cars[1].Position = new Vector3(1f, 2f, 3f)),
            ("a rotation", () => cars[2].Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 1e-6f),
                () => cars[2].Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f)),
            ("the first car", () => cars[0].Position = new Vector3(0f, 0f, 1e-3f), () => cars[0].Position = Vector3.Zero),
        };
        foreach ((string what, Action change, Action undo) in changes)
        {
            change();
            Assert.True(start != PoseTrace.Hash(cars), what);
            undo();
            Assert.Equal(start, PoseTrace.Hash(cars));
        }
        // Two cars swapping places is a different race.
        Assert.NotEqual(start, PoseTrace.Hash([cars[0], cars[2], cars[1]]));
    }

    /// <summary>
    /// The option needs --headless or --profile beside it and a path after it; in the last row the
    /// next word is another option, which does not count as a path. A refused line yields null and
    /// an error that names the option.
    /// </summary>
    [Theory]
    [InlineData("--pose-hashes x.txt", false)]
    [InlineData("--races 2 --pose-hashes x.txt", false)]
    [InlineData("--headless --races 2 --pose-hashes x.txt", true)]
    [InlineData("--profile 2 --pose-hashes x.txt", true)]
    [InlineData("--profile 2 --pose-hashes", false)]
    [InlineData("--profile 2 --pose-hashes --seed", false)]
    public void Pose_hashes_need_a_path_and_a_headless_batch(string args, bool valid)
    {
        Options? o = CommandLine.Parse(args.Split(' '), out string? error);
        Assert.Equal(valid, o != null);
        if (valid)
        {
            Assert.Equal("x.txt", o!.PoseHashes);
        }
        else
        {
            Assert.Contains("--pose-hashes", error, StringComparison.Ordinal);
        }
    }
}
