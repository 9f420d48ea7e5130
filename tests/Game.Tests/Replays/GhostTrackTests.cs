/*
 * Checks the ghost's track from three sides: its binary block, its poses between samples, and its
 * recording from a real race. Helix builds a moving track from formulas, so expected poses can be
 * worked out again and compared. Forged alters a written block and recomputes its closing check,
 * which lets a damaged field reach the reader's later tests. The recorder test plays a whole race
 * with the autopilot, notes the car at every frame and compares the stored poses with those notes.
 */
using System.Buffers.Binary;
using System.Numerics;
using Game.Tests.RaceFlow;
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.Replays;

/// <summary>The ghost's track: its block written and read back, blocks that are not one, the pose between two
/// stored ones, and the recorder on a real race.</summary>
public sealed class GhostTrackTests
{
    /// <summary>A car going round a rising helix, turning as it goes.</summary>
    private static GhostTrack Helix(int endMs, int skin = 7, bool finished = true, int place = 2, float radius = 300f)
    {
        int n = GhostTrack.SampleCount(endMs);
        var positions = new Vector3[n];
        var rotations = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            // The last pose sits at the end of the clock, not on the next full interval: a 250 ms
            // track has poses at 0, 100, 200 and 250 ms.
            float t = Math.Min(i * GhostTrack.IntervalMs, endMs) / 1000f;
            positions[i] = new Vector3(MathF.Cos(t * 0.2f) * radius, -40f + t * 3f, MathF.Sin(t * 0.2f) * radius);
            rotations[i] = Rotation.Euler(MathF.Sin(t) * 40f, t * 11f, MathF.Cos(t * 0.7f) * 170f);
        }
        return new GhostTrack(skin, finished, place, endMs, positions, rotations);
    }

    /// <summary>
    /// The lengths cover a track of one pose, one shorter than an interval, one that ends exactly
    /// on an interval, and two whose last stretch is cut short.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    [InlineData(100)]
    [InlineData(250)]
    [InlineData(127_340)]
    public void A_written_track_reads_back_pose_for_pose(int endMs)
    {
        GhostTrack track = Helix(endMs);
        byte[] block = track.Write();
        GhostTrack? read = GhostTrack.Read(block, out string? error);

        Assert.True(read != null, error);
        Assert.Equal((track.Skin, track.Finished, track.Place, track.EndMs, track.Count), (read.Skin, read.Finished, read.Place, read.EndMs, read.Count));
        for (int i = 0; i < track.Count; i++)
        {
            // Exact equality holds because the track rounds its poses when it is constructed, so
            // writing and reading lose nothing further.
            Assert.Equal(track.PositionOf(i), read.PositionOf(i));
            Assert.Equal(track.RotationOf(i), read.RotationOf(i));
        }
        // Writing the read track again must give the same bytes, which also catches a field the
        // reader takes in but does not keep.
        Assert.Equal(block, read.Write());
    }

    [Fact]
    public void Quantising_keeps_the_pose_within_what_a_ghost_shows_and_the_race_fits_in_a_few_kilobytes()
    {
        const int endMs = 125_000;
        GhostTrack track = Helix(endMs);
        int n = track.Count;
        for (int i = 0; i < n; i++)
        {
            float t = track.TimeMs(i) / 1000f;
            // The formulas of Helix once more, with its default radius of 300, to get the pose
            // before rounding. A change there has to be made here as well.
            var exact = new Vector3(MathF.Cos(t * 0.2f) * 300f, -40f + t * 3f, MathF.Sin(t * 0.2f) * 300f);
            Quaternion exactRot = Rotation.Euler(MathF.Sin(t) * 40f, t * 11f, MathF.Cos(t * 0.7f) * 170f);
            Assert.True(Vector3.Distance(exact, track.PositionOf(i)) <= GhostTrack.PositionStep, $"pose {i}: {track.PositionOf(i)} for {exact}");
            Assert.True(Rotation.Angle(exactRot, track.RotationOf(i)) < 0.25f, $"pose {i}: {Rotation.Angle(exactRot, track.RotationOf(i))} degrees off");
        }
        // About two minutes of race: half the 20 bytes or more a pose of plain numbers would take.
        int bytes = track.Write().Length;
        // 125,000 ms make 1,251 poses, so the whole block, header included, must stay under 12,510
        // bytes.
        Assert.True(bytes < n * 10, $"{bytes} bytes for {n} poses");
    }

    [Fact]
    public void A_pose_far_out_or_not_a_number_is_kept_inside_the_world()
    {
        // One bad value for each axis: not a number becomes 0, and the two far ones stop at the
        // limit on their own side. A rotation that holds NaN or has no length becomes the
        // identity.
        var positions = new[] { new Vector3(float.NaN, 2e9f, -2e9f), Vector3.Zero };
        var rotations = new[] { new Quaternion(float.NaN, 0, 0, 1), new Quaternion(0, 0, 0, 0) };
        var track = new GhostTrack(0, false, -1, 100, positions, rotations);
        Assert.Equal(new Vector3(0, GhostTrack.MaxCoordinate, -GhostTrack.MaxCoordinate), track.PositionOf(0));
        Assert.Equal(Quaternion.Identity, track.RotationOf(0));
        Assert.Equal(Quaternion.Identity, track.RotationOf(1));
        // The repaired poses must also pass the reader's own bounds, or a track could be written
        // that cannot be read.
        Assert.NotNull(GhostTrack.Read(track.Write(), out _));
    }

    /// <summary>
    /// The 32-bit FNV-1a hash, written out here on its own. It relies on the product wrapping
    /// around, and it must agree with the check the track writes, or each forged block would fail
    /// on its check alone.
    /// </summary>
    private static uint Fnv(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (byte b in data)
        {
            h = (h ^ b) * 16777619;
        }
        return h;
    }

    /// <summary>A block altered as a bad file would be, with its check made to match again (so the reader's other
    /// checks are what refuses it).</summary>
    private static byte[] Forged(Action<byte[]> change, int endMs = 1000)
    {
        // A fresh block for each case, so one alteration cannot reach another. The change comes
        // first and the check is computed after it, over all but the last four bytes, where it is
        // stored in little-endian order.
        byte[] block = Helix(endMs).Write();
        change(block);
        BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(block.Length - 4), Fnv(block.AsSpan(0, block.Length - 4)));
        return block;
    }

    /// <summary>
    /// The offsets follow the block's layout: version at 4, the finished flag at 6, the place at 7,
    /// the clock at 8, the pose count at 12, and the first pose from 16. An unaltered block here
    /// lasts 1000 ms and has 11 poses and place 2. A count of 12 therefore contradicts the clock,
    /// and clearing the flag leaves a lost race with a place.
    /// </summary>
    public static TheoryData<string, byte[], string> BadBlocks => new()
    {
        { "empty", [], "not a ghost track" },
        { "garbage", [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11))], "not a ghost track" },
        { "another magic", Forged(b => b[0] = (byte)'X'), "not a ghost track" },
        { "a newer version", Forged(b => b[4] = 2), "newer version" },
        { "version 0", Forged(b => b[4] = 0), "unknown version" },
        { "unknown flags", Forged(b => b[6] = 3), "result" },
        { "finished without a place", Forged(b => b[7] = 0xFF), "result" },
        { "lost with a place", Forged(b => b[6] = 0), "result" },
        { "a count that does not fit the clock", Forged(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), 12)), "does not add up" },
        { "a negative clock", Forged(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), -100)), "does not add up" },
        {
            "a huge count and clock",
            Forged(b =>
            {
                // Count and clock agree with each other and stay within the limit, so only the
                // missing pose bytes can give this block away.
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), (GhostTrack.MaxSamples - 1) * GhostTrack.IntervalMs);
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), GhostTrack.MaxSamples);
            }),
            "cut short"
        },
        {
            "a clock beyond an hour",
            Forged(b =>
            {
                // The two values agree here too: 2,147,483,597 ms would need 21,474,837 poses. The
                // clock is so close to the int limit that rounding it up by adding 99 would
                // overflow.
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), int.MaxValue - 50);
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), int.MaxValue / 100 + 1);
            }),
            "does not add up"
        },
        { "a first pose out of the world", Forged(b => { b[16] = 0xFF; b[17] = 0xFF; b[18] = 0xFF; b[19] = 0xFF; b[20] = 0x7F; }), "leaves the world" },
        { "a varint that never ends", Forged(b => b.AsSpan(16, b.Length - 20).Fill(0xFF)), "cut short" },
    };

    [Theory]
    [MemberData(nameof(BadBlocks))]
    public void A_bad_block_is_refused_with_a_reason(string what, byte[] block, string reason)
    {
        GhostTrack? track = GhostTrack.Read(block, out string? error);
        Assert.True(track == null, what);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Trailing_bytes_under_a_matching_check_are_refused()
    {
        byte[] good = Helix(1000).Write();
        // The old check is dropped and five zeros are added: one stray byte after the last pose
        // and four bytes of room for the new check.
        byte[] longer = [.. good[..^4], 0, 0, 0, 0, 0];
        BinaryPrimitives.WriteUInt32LittleEndian(longer.AsSpan(longer.Length - 4), Fnv(longer.AsSpan(0, longer.Length - 4)));
        Assert.Null(GhostTrack.Read(longer, out string? error));
        Assert.Contains("past its end", error);
    }

    [Fact]
    public void Every_cut_and_every_flipped_byte_of_a_block_is_refused()
    {
        byte[] block = Helix(3000).Write();
        // Tries each shorter length from zero up, so a cut within the header, the poses or the
        // check is met in turn.
        for (int length = 0; length < block.Length; length++)
        {
            Assert.Null(GhostTrack.Read(block.AsSpan(0, length), out _));
        }
        for (int i = 0; i < block.Length; i++)
        {
            byte[] flipped = [.. block];
            // Flips one bit in a copy, so each pass has a single fault. The last four passes
            // damage the stored check itself.
            flipped[i] ^= 0x10;
            Assert.True(GhostTrack.Read(flipped, out _) == null, $"byte {i} flipped was read");
        }
    }

    [Fact]
    public void A_pose_between_two_stored_ones_is_interpolated_and_the_ends_hold()
    {
        // Four poses for 250 ms, which leaves the last stretch half as long as the others.
        // Position and yaw change in different stretches, so a pose taken from the wrong pair
        // shows.
        var positions = new[] { Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 20, 0), new Vector3(10, 20, 5) };
        Quaternion quarter = Rotation.Euler(0, 90f, 0);
        var rotations = new[] { Quaternion.Identity, quarter, quarter, Quaternion.Identity };
        // Poses at 0, 100 and 200 ms and the end at 250 ms.
        var track = new GhostTrack(3, true, 0, 250, positions, rotations);

        (float Seconds, Vector3 Position, float Yaw)[] cases =
        [
            (0f, Vector3.Zero, 0f),
            (-5f, Vector3.Zero, 0f),
            (float.NaN, Vector3.Zero, 0f),
            (0.05f, new Vector3(5, 0, 0), 45f),
            (0.1f, new Vector3(10, 0, 0), 90f),
            (0.125f, new Vector3(10, 5, 0), 90f),
            // The last stretch is 50 ms long: halfway is 225 ms.
            (0.225f, new Vector3(10, 20, 2.5f), 45f),
            (0.25f, new Vector3(10, 20, 5), 0f),
            (99f, new Vector3(10, 20, 5), 0f),
        ];
        // Times before the start and NaN give the first pose, times past the end the last. At
        // 0.125 s a quarter of the second stretch is done, so y is 5 of 20.
        foreach ((float seconds, Vector3 position, float yaw) in cases)
        {
            track.PoseAt(seconds, out Vector3 p, out Quaternion r);
            Assert.True(Vector3.Distance(position, p) < 1e-3f, $"at {seconds} s: {p}, not {position}");
            // Looser than the position check, as the stored rotations are rounded.
            Assert.True(Rotation.Angle(Rotation.Euler(0, yaw, 0), r) < 0.3f, $"at {seconds} s: {Rotation.Angle(Rotation.Euler(0, yaw, 0), r)} degrees off a yaw of {yaw}");
        }
    }

    [Fact]
    public void A_track_must_have_one_pose_per_interval_and_the_end()
    {
        // The count is the clock divided by 100 ms and rounded up, plus one: 100 ms needs two
        // poses, 101 ms already three.
        Assert.Equal(1, GhostTrack.SampleCount(0));
        Assert.Equal(2, GhostTrack.SampleCount(1));
        Assert.Equal(2, GhostTrack.SampleCount(100));
        Assert.Equal(3, GhostTrack.SampleCount(101));
        // 100 ms calls for two poses, so arrays of three are refused.
        Assert.Throws<ArgumentException>(() => new GhostTrack(0, false, -1, 100, new Vector3[3], new Quaternion[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new GhostTrack(0, false, -1, -1, [], []));
    }

    [Fact]
    public void The_recorder_keeps_the_players_car_of_a_whole_race_at_every_tenth_of_the_clock()
    {
        using var race = new RaceHarness(seed: 3);
        Engine engine = race.Engine;
        var pilot = new Autopilot(engine);
        GhostRecorder recorder = engine.FindModule<GhostRecorder>()!;
        PlayerController car = engine.FindObjectOfType<PlayerController>()!;
        Vector3 grid = car.Transform.Position;
        // The car and the clock of every frame, to check the stored poses against.
        var frames = new List<(float Clock, Vector3 Position)> { (0f, grid) };
        // Before the race there is nothing to hand out, and asking must not disturb the recording
        // that follows.
        Assert.Null(recorder.TakeTrack());
        for (int i = 0; i < 600 && !SceneController.levelActive; i++)
        {
            pilot.Step();
            engine.Tick(RaceHarness.Frame);
        }
        Assert.True(SceneController.levelActive, "the race never started");
        // Read right after the tick that started the race; the track's first pose is compared with
        // it further down.
        Vector3 atGo = car.Transform.Position;
        for (int i = 0; i < 60 * 60 * 4 && SceneController.levelActive; i++)
        {
            // Noted before the step and tick, so clock and position both come from the end of the
            // previous tick.
            frames.Add((race.SC.RaceSeconds, car.Transform.Position));
            pilot.Step();
            engine.Tick(RaceHarness.Frame);
        }
        Assert.False(SceneController.levelActive, "the race never ended");
        // The loop stops before noting the tick that ended the race, so the closing frame is added
        // here.
        frames.Add((race.SC.RaceSeconds, car.Transform.Position));
        // The track is taken only after these extra frames, and its end is compared with the clock
        // and the car as they are then. Nothing recorded after the finish may have shifted it.
        race.Frames(30);

        GhostTrack track = recorder.TakeTrack()!;
        // A whole race in a few kilobytes.
        Assert.True(track.Write().Length < track.Count * 8, $"{track.Write().Length} bytes for {track.Count} poses");
        Assert.Equal((int)MathF.Round(race.SC.RaceSeconds * 1000f), track.EndMs);
        Assert.Equal(GhostTrack.SampleCount(track.EndMs), track.Count);
        Assert.Equal(car.currentState == CarState.finished, track.Finished);
        // For a lost race the place must be -1, whatever playerPlacement holds.
        Assert.Equal(track.Finished ? race.SC.playerPlacement : -1, track.Place);
        Assert.True(track.EndSeconds > 30f, $"a race of {track.EndSeconds} s");
        Assert.True(Vector3.Distance(car.Transform.Position, track.PositionOf(track.Count - 1)) <= GhostTrack.PositionStep);
        Assert.True(Vector3.Distance(atGo, track.PositionOf(0)) <= GhostTrack.PositionStep);
        // Every pose lies where the car was at its clock, between the two frames around it.
        int f = 0;
        // The last pose is left out, since it lies at the end of the clock and was compared with
        // the car above. The frame index f only moves forward, because pose times rise, and its
        // bound keeps f + 1 inside the list.
        for (int i = 0; i < track.Count - 1; i++)
        {
            float t = track.TimeMs(i) / 1000f;
            while (f + 1 < frames.Count - 1 && frames[f + 1].Clock < t)
            {
                f++;
            }
            (float c0, Vector3 p0) = frames[f];
            (float c1, Vector3 p1) = frames[f + 1];
            // Two frames with the same clock would divide by zero, so the later position is used
            // for them. The clamp keeps a pose time outside the pair from reaching beyond either
            // frame.
            Vector3 expected = c1 > c0 ? Vector3.Lerp(p0, p1, Math.Clamp((t - c0) / (c1 - c0), 0f, 1f)) : p1;
            Assert.True(Vector3.Distance(expected, track.PositionOf(i)) <= GhostTrack.PositionStep,
                $"pose {i} at {t} s: {track.PositionOf(i)}, the car was at {expected}");
        }
    }
}
