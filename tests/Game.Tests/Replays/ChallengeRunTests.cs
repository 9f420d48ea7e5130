/*
 * Checks replay files used as challenges at three levels: the whole program run as a process, the
 * list of challenge files, and the conversion of a single replay. The process tests compare
 * printed lines, exit codes and saved preferences between data folders. Write makes the good and
 * spoilt files that both the refusal test and the list test use. The list test goes through the
 * static ChallengeLibrary.Source, and the last test through the global random generator, so both
 * work on state that outlives a single object.
 */
using System.Numerics;
using Desktop;
using Game.Tests.Desktop;
using Game.Tests.RaceFlow;
using Platform;

namespace Game.Tests.Replays;

/// <summary>Replay files as challenges: the program races a replay's ghost and the live player's race goes as it
/// did without it; files that cannot be raced are refused or left out of the CHALLENGES list.</summary>
public sealed class ChallengeRunTests
{
    /// <summary>
    /// Trims the carriage return, so output compares equal whichever line ending the process
    /// writes.
    /// </summary>
    private static string[] Lines(string text, string prefix) =>
        [.. text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith(prefix, StringComparison.Ordinal))];

    [Fact]
    public async Task A_seeded_race_with_its_own_replay_as_the_challenge_gives_the_same_race_line_and_keeps_the_saved_level()
    {
        using var tmp = new TempFolder();
        (int code, string output, string err) = await ProgramProcess.Run($"--headless --races 1 --seed 5 --data-dir {tmp.File("first")}");
        Assert.True(code == 0, err);
        string line = Assert.Single(Lines(output, "race: level"));
        Assert.StartsWith("race: level 1, win,", line, StringComparison.Ordinal);
        // One race must leave exactly one replay, which then serves as the challenge for the
        // second run.
        string replay = Assert.Single(Directory.GetFiles(tmp.File("first/replays"), "*.ttr"));

        (code, output, err) = await ProgramProcess.Run($"--headless --races 1 --seed 5 --data-dir {tmp.File("second")} --challenge {replay}");
        Assert.True(code == 0, err);
        // The whole line is compared, not just its prefix, so any printed result that the ghost's
        // presence changed would show. The second run has a data folder of its own and shares only
        // the seed and the replay with the first.
        Assert.Equal([line], Lines(output, "race: level"));
        // Lines starting with "You" and with "The" are both gathered, so a second verdict, or one
        // naming a winner, fails too.
        Assert.Equal(["challenge: You and the ghost finished together"], Lines(output, "challenge: You").Concat(Lines(output, "challenge: The")));
        // The same win left the first player at level 2; the challenge kept the player's own level.
        Assert.Contains("\"Level\": 2", File.ReadAllText(tmp.File("first/prefs.json")));
        Assert.Contains("\"Level\": 1", File.ReadAllText(tmp.File("second/prefs.json")));
    }

    /// <summary>
    /// The first value tells Write how to spoil the file; the second is the part of the refusal
    /// that must name the cause.
    /// </summary>
    [Theory]
    [InlineData("garbage", "not a replay file")]
    [InlineData("missing", "no replay file")]
    [InlineData("ghostless", "the replay has no ghost")]
    [InlineData("bad ghost", "not a ghost track")]
    public async Task A_file_that_cannot_be_raced_is_refused_with_one_line_and_exit_code_3(string kind, string because)
    {
        using var tmp = new TempFolder();
        string file = tmp.File("challenge.ttr");
        Write(file, kind);
        (int code, string output, string err) = await ProgramProcess.Run($"--headless --races 1 --data-dir {tmp.File("d")} --challenge {file}");
        Assert.Equal(3, code);
        string line = Assert.Single(Lines(err, "challenge refused: "));
        Assert.Contains(because, line, StringComparison.Ordinal);
        // No race line at all means the refusal came before a race was run, not after it.
        Assert.Empty(Lines(output, "race: "));
    }

    /// <summary>A short replay with a ghost that stands still, or a file spoilt as <paramref name="kind"/> says.</summary>
    private static void Write(string file, string kind)
    {
        // Positions and rotations are both sized by SampleCount for the same 2000 that the track
        // is given, so the three agree.
        int n = GhostTrack.SampleCount(2000);
        byte[] ghost = new GhostTrack(2, true, 1, 2000, [.. Enumerable.Repeat(Vector3.One, n)], [.. Enumerable.Repeat(Quaternion.Identity, n)]).Write();
        Replay sample = ReplayCodecTests.Sample(400);
        switch (kind)
        {
            case "garbage":
                File.WriteAllText(file, "this is no replay");
                break;
            case "missing":
                break;
            case "ghostless":
                // Only the ghost is emptied; the replay around it stays well formed, so the
                // refusal has to come from the ghost check and not from reading the file.
                File.WriteAllBytes(file, ReplayCodec.Write(sample with { Ghost = [] }));
                break;
            case "bad ghost":
                File.WriteAllBytes(file, ReplayCodec.Write(sample with { Ghost = [.. "GHOST?"u8] }));
                break;
            // Any kind not named above, such as "good", gets a valid ghost. A misspelt kind would
            // therefore write a good file without complaint.
            default:
                File.WriteAllBytes(file, ReplayCodec.Write(sample with { Ghost = ghost }));
                break;
        }
    }

    [Fact]
    public void The_challenges_list_offers_every_replay_with_a_ghost_whatever_its_name_and_leaves_out_bad_files_with_a_line()
    {
        using var tmp = new TempFolder();
        using var race = new RaceHarness();
        Write(tmp.File("race-20270104-010000-000.ttr"), "good");
        Write(tmp.File("from anna.ttr"), "good");
        Write(tmp.File("garbage.ttr"), "garbage");
        Write(tmp.File("ghostless.ttr"), "ghostless");
        Write(tmp.File("bad ghost.ttr"), "bad ghost");
        // The first 40 bytes of a good file, so it begins like a replay but ends too early.
        File.WriteAllBytes(tmp.File("cut.ttr"), File.ReadAllBytes(tmp.File("from anna.ttr"))[..40]);
        File.WriteAllText(tmp.File("notes.txt"), "not a replay, not listed");
        // The times are set after the last write to these files, since writing would change them
        // again. They fix the expected order, newest first, whatever the order of creation.
        File.SetLastWriteTimeUtc(tmp.File("from anna.ttr"), new DateTime(2027, 1, 3, 0, 0, 0, DateTimeKind.Utc));
        File.SetLastWriteTimeUtc(tmp.File("race-20270104-010000-000.ttr"), new DateTime(2027, 1, 4, 0, 0, 0, DateTimeKind.Utc));

        // Source is static, so the finally block clears it; otherwise later tests would list a
        // folder that is gone.
        ChallengeLibrary.Source = () => ChallengeFiles.List(tmp.Path);
        try
        {
            IReadOnlyList<ChallengeEntry> entries = ChallengeLibrary.List();
            Assert.Equal([new DateTime(2027, 1, 4, 0, 0, 0, DateTimeKind.Utc), new DateTime(2027, 1, 3, 0, 0, 0, DateTimeKind.Utc)],
                entries.Select(e => e.Written));
            // The sample replay: level 7, finished second.
            Assert.All(entries, e => Assert.Equal((7, 1, "Åsa 🚀"), (e.Level, e.Place, e.Driver)));
            // A bad file costs only its own row: each of the four gives a warning with its name,
            // and the two good ones are still listed.
            foreach (string bad in new[] { "garbage.ttr", "ghostless.ttr", "bad ghost.ttr", "cut.ttr" })
            {
                Assert.Contains(race.Warnings, w => w.StartsWith($"challenges: {bad} left out: ", StringComparison.Ordinal));
            }
            // The text file is passed over silently, as it is not taken for a replay in the first
            // place.
            Assert.DoesNotContain(race.Warnings, w => w.Contains("notes.txt"));

            // Picked, the file is read again: gone since the list was made, the row cannot be raced.
            ChallengeRace? picked = entries[1].Open();
            Assert.NotNull(picked);
            Assert.Equal(7, picked.Level);
            Assert.Equal("Åsa 🚀, LEVEL 7   2nd   2:01.8", picked.Title);
            File.Delete(tmp.File("race-20270104-010000-000.ttr"));
            // The row was made while the file existed, so a null and a warning, not an exception,
            // show that Open goes back to the disk.
            Assert.Null(entries[0].Open());
            Assert.Contains(race.Warnings, w => w.StartsWith("challenge: race-20270104-010000-000.ttr cannot be raced: no replay file", StringComparison.Ordinal));
        }
        finally
        {
            ChallengeLibrary.Source = null;
        }
    }

    [Fact]
    public void A_challenge_restores_the_replays_random_state_as_the_scene_begins_to_build()
    {
        Replay sample = ReplayCodecTests.Sample(400);
        int n = GhostTrack.SampleCount(0);
        ChallengeRace race = ReplayChallenge.From(sample with { Ghost = new GhostTrack(0, false, -1, 0, [Vector3.Zero], [Quaternion.Identity]).Write() },
            "t", out string error)!;
        Assert.True(race != null, error);
        // A track of length 0 still has one sample, which is why the ghost above carries one
        // position and one rotation.
        Assert.Equal(1, n);
        // Moves the generator to another state first, so the match below can only come from
        // Prepare.
        Rng.Seed(999);
        // Prepare gets null for its argument, so restoring the state must not depend on it.
        race.Prepare!(null!);
        Assert.Equal(sample.RngState, Rng.SaveState());
        // The ghost is the valid one from above, which leaves the three-byte random state as the
        // only cause for refusal.
        Assert.Null(ReplayChallenge.From(sample with { RngState = [1, 2, 3], Ghost = race.Ghost.Write() }, "t", out error));
        Assert.Contains("random state", error);
    }
}
