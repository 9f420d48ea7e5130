/*
 * Checks ReplayCodec from both sides: replays built in memory go through Write and Read and are
 * compared, and byte arrays spoiled on purpose go to Read, which must return null and put its
 * reason in the error string. Sample supplies the valid replay that most cases start from, also
 * for the tests that run the whole program. Damage is done at two levels: With and WithLength
 * change the bytes of a finished file, while the bad-body cases encode impossible values through
 * Write itself, so they get past the header and the decompression. The last tests cover size
 * limits and random damage.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Platform;
using Platform.Timing;

namespace Game.Tests.Replays;

/// <summary>The replay file: everything written reads back bit for bit, and a file that is not a replay this
/// program can play (truncated, garbage, newer, damaged, huge) is refused with one line, never an exception.</summary>
public sealed class ReplayCodecTests
{
    /// <summary>
    /// Builds a replay whose input arrays have the given number of frames, while the events stay at
    /// frames 0, 40 and 300 whatever that number is. It reseeds the shared Rng to get a repeatable
    /// state, so a caller loses whatever state Rng had before.
    /// </summary>
    internal static Replay Sample(int frames = 600)
    {
        Rng.Seed(42);
        int[] rng = Rng.SaveState();
        var dt = new float[frames];
        var steer = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            // A window's frame times wander; a finger drags now and then.
            dt[i] = 1f / 60f + (i % 7 - 3) * 1.3e-4f;
            // Only the first ten frames of each fifty steer; the rest are exact zeros, so the
            // arrays hold both long runs and varied values.
            steer[i] = i % 50 < 10 ? MathF.Sin(i * 0.3f) * 0.02f : 0f;
        }
        // Negative zero equals zero as a float, so only a comparison of bits can show that its
        // sign was lost.
        steer[frames / 2] = -0f;
        return new Replay
        {
            RngState = rng,
            Clocks = new Time.Clocks(12.5, 13.25, 12.45, 777, 0.004f),
            Level = 7,
            GoldBefore = 1234,
            PlayerName = "Åsa 🚀",
            Build = "1.0.0+abc",
            CarSkin = 3,
            RoadSkin = 1,
            SteadyInAir = true,
            ScreenWidth = 1080,
            ScreenHeight = 1920,
            DeltaTimes = dt,
            Steering = steer,
            Events = [new(0, ReplayEventKind.CarSkin, 2), new(40, ReplayEventKind.Start, 0), new(300, ReplayEventKind.SteadyInAir, 0)],
            Result = new ReplayResult(true, 2, 121.75f, 392, 1626, 3, 2),
            FinalHash = 0xDEADBEEF12345678UL,
            Ghost = [1, 2, 3, 250],
        };
    }

    [Fact]
    public void Every_field_reads_back_bit_for_bit()
    {
        // Fields are compared one by one, so a field added to Replay needs a line here or its loss
        // in the file goes unseen.
        Replay r = Sample();
        Replay back = ReplayCodec.Read(ReplayCodec.Write(r), out string error)!;
        Assert.True(back != null, error);
        Assert.Equal(r.RngState, back.RngState);
        Assert.Equal(r.Clocks, back.Clocks);
        Assert.Equal((r.Level, r.GoldBefore, r.PlayerName, r.Build, r.CarSkin, r.RoadSkin, r.SteadyInAir, r.ScreenWidth, r.ScreenHeight),
            (back.Level, back.GoldBefore, back.PlayerName, back.Build, back.CarSkin, back.RoadSkin, back.SteadyInAir, back.ScreenWidth, back.ScreenHeight));
        // Bits, not values: -0 stays -0.
        Assert.Equal(r.DeltaTimes.Select(BitConverter.SingleToInt32Bits), back.DeltaTimes.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(r.Steering.Select(BitConverter.SingleToInt32Bits), back.Steering.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(r.Events, back.Events);
        Assert.Equal(r.Result, back.Result);
        Assert.Equal(r.FinalHash, back.FinalHash);
        Assert.Equal(r.Ghost, back.Ghost);
    }

    [Fact]
    public void A_steady_race_of_two_minutes_is_a_few_hundred_bytes_and_a_long_name_is_cut_whole()
    {
        // Only the random state and clocks are taken from this sample. As plain floats the two
        // steady arrays would take 7200 x 4 x 2 = 57,600 bytes, so the 600-byte limit holds only
        // while repeated values shrink to almost nothing. The name is 600 bytes of UTF-8, two for
        // each letter, so half of MaxTextBytes is the number of whole letters that fit.
        Replay r = Sample(7200);
        var steady = new Replay
        {
            RngState = r.RngState,
            Clocks = r.Clocks,
            Level = 1,
            PlayerName = new string('é', 300),
            DeltaTimes = Enumerable.Repeat(1f / 60f, 7200).ToArray(),
            Steering = new float[7200],
            Result = new ReplayResult(false, 0, 50f, 0, 0, 0, 1),
        };
        byte[] file = ReplayCodec.Write(steady);
        Assert.InRange(file.Length, 100, 600);
        Replay back = ReplayCodec.Read(file, out _)!;
        Assert.Equal(new string('é', ReplayCodec.MaxTextBytes / 2), back.PlayerName);
    }

    public static TheoryData<string, string> BadFiles()
    {
        // The rows rely on the header layout: four bytes of signature, the format number at 4 and
        // the inflated body length at 8, both little-endian. Setting byte 5 to 1 makes the format
        // 1 + 256 = 257, which shows that more than the low byte is read. A stated length one too
        // high reads as truncated, one too low as a body longer than its header. The XOR with 0x10
        // changes the byte whatever it held.
        byte[] good = ReplayCodec.Write(Sample());
        var data = new TheoryData<string, string>
        {
            { "", "not a replay file" },
            { "7B22666F726D6174223A317D", "not a replay file" },
            { "00", "not a replay file" },
            { Hex(good[..3]), "truncated" },
            { Hex(good[..10]), "truncated" },
            { Hex(good[..(good.Length / 2)]), "truncated" },
            { Hex(good[..^1]), "truncated file" },
            { Hex(With(good, 4, 2)), "newer version of the game (format 2" },
            { Hex(With(good, 5, 1)), "newer version" },
            { Hex(With(good, 4, 0)), "unknown replay format 0" },
            { Hex(WithLength(good, -1)), "out of range" },
            { Hex(WithLength(good, ReplayCodec.MaxBodyBytes + 1)), "out of range" },
            { Hex(WithLength(good, BinaryPrimitives.ReadInt32LittleEndian(good.AsSpan(8)) + 1)), "truncated" },
            { Hex(WithLength(good, BinaryPrimitives.ReadInt32LittleEndian(good.AsSpan(8)) - 1)), "longer than its header" },
            { Hex(With(good, good.Length - 8, (byte)(good[^8] ^ 0x10))), "damaged" },
            { Hex([.. good, 0, 0]), "damaged" },
            // Found by the fuzzer: a stream the inflater itself gives up on (an error of its own, not bad data).
            { "5454525001000000FB4F000078F9ED5C097022F899E67537664AB1CB9EAD78CA76758E8FB9384E269B63CA5EDBB11D74013790000112208424901012BA0609DD081DE84208A1FB40124217BA9010BAB59ACF291F49CADE1C9B2A2A2A2A2A107F4D75FDEFFBBF4F7DF0FABDF7FFAF6B180C", "damaged" },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_one_line_saying_why(string hex, string because)
    {
        Replay? r = ReplayCodec.Read(Convert.FromHexString(hex), out string error);
        Assert.Null(r);
        Assert.Contains(because, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// Each name must match a case of the switch or a condition in the initializer of the test
    /// below; a name matching neither leaves the replay valid and fails the test.
    /// </summary>
    public static TheoryData<string, string> BadBodies() => new()
    {
        { "level", "level (0)" },
        { "screen", "window size 10x1920" },
        { "nan frame", "is not a frame time" },
        { "negative frame", "is not a frame time" },
        { "steering", "steering" },
        { "event frame", "not one this game knows" },
        { "event kind", "not one this game knows" },
        { "multiplier", "result is out of range" },
        { "rng", "random state" },
        { "clocks", "clocks" },
        { "frames", "too many frames" },
    };

    /// <summary>A body that inflates and parses but holds values no race can have.</summary>
    [Theory]
    [MemberData(nameof(BadBodies))]
    public void A_body_with_values_no_race_can_have_is_refused(string what, string because)
    {
        Replay s = Sample(20);
        float[] dt = [.. s.DeltaTimes];
        float[] steer = [.. s.Steering];
        int[] rng = [.. s.RngState];
        // The sample's events at 40 and 300 lie past the end of a 20-frame race and would be
        // refused themselves, hiding the value under test.
        ReplayEvent[] events = [.. s.Events.Where(e => e.Frame < 20)];
        switch (what)
        {
            case "nan frame":
                dt[5] = float.NaN;
                break;
            case "negative frame":
                dt[5] = -0.01f;
                break;
            case "steering":
                steer[3] = 2f;
                break;
            case "event frame":
                // Frames run from 0 to 19, so 20 is the first one past the end.
                events = [new ReplayEvent(20, ReplayEventKind.Start, 0)];
                break;
            case "event kind":
                events = [new ReplayEvent(2, (ReplayEventKind)9, 0)];
                break;
            case "rng":
                rng[^1] = 99;
                break;
        }
        // Write has to encode these values without complaint, since the refusal is expected from
        // Read. For too many frames both arrays grow together, so their lengths still agree and
        // only the count is wrong.
        var r = new Replay
        {
            RngState = rng,
            Clocks = what == "clocks" ? s.Clocks with { Accumulator = float.NaN } : s.Clocks,
            Level = what == "level" ? 0 : s.Level,
            ScreenWidth = what == "screen" ? 10 : s.ScreenWidth,
            ScreenHeight = s.ScreenHeight,
            DeltaTimes = what == "frames" ? new float[ReplayCodec.MaxFrames + 1] : dt,
            Steering = what == "frames" ? new float[ReplayCodec.MaxFrames + 1] : steer,
            Events = events,
            Result = what == "multiplier" ? s.Result with { Multiplier = 0 } : s.Result,
        };
        Assert.Null(ReplayCodec.Read(ReplayCodec.Write(r), out string error));
        Assert.Contains(because, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_larger_than_any_replay_is_refused_unread()
    {
        // After the signature everything is zero, which would otherwise be refused as format 0;
        // the "too large" message shows that the size is checked first.
        var huge = new byte[ReplayCodec.MaxFileBytes + 1];
        "TTRP"u8.CopyTo(huge);
        Assert.Null(ReplayCodec.Read(huge, out string error));
        Assert.Contains("too large", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_compressed_bomb_is_stopped_at_the_length_its_header_gives()
    {
        // A body of zeros that inflates far past the limit: the reader stops at the stated length.
        var zeros = new MemoryStream();
        // The compressor must be disposed before the bytes are taken, because that writes the end
        // of the compressed stream.
        using (var z = new ZLibStream(zeros, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(new byte[64 << 20]);
        }
        // The header says format 1 and a length of 0x00010000 = 65,536 bytes, while the body
        // inflates to 64 MiB.
        byte[] file = [.. "TTRP"u8, 1, 0, 0, 0, 0, 0, 1, 0, .. zeros.ToArray()];
        Assert.Null(ReplayCodec.Read(file, out string error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Thousands_of_damaged_copies_never_throw()
    {
        byte[] good = ReplayCodec.Write(Sample(200));
        // A fixed seed repeats the same damage on every run, so a failing copy can be found again.
        var random = new Random(7);
        int refused = 0;
        for (int i = 0; i < 3000; i++)
        {
            byte[] bad = [.. good];
            // One to four bytes are overwritten, and a write may hit the same place twice or put
            // back the value already there.
            int flips = 1 + random.Next(4);
            for (int f = 0; f < flips; f++)
            {
                bad[random.Next(bad.Length)] = (byte)random.Next(256);
            }
            // About one copy in four is also cut, to any length from empty to one byte short.
            byte[] cut = random.Next(4) == 0 ? bad[..random.Next(bad.Length)] : bad;
            if (ReplayCodec.Read(cut, out string error) == null)
            {
                refused++;
                Assert.False(string.IsNullOrEmpty(error));
            }
        }
        // The checksum catches nearly every change to the compressed body.
        Assert.InRange(refused, 2700, 3000);
    }

    private static string Hex(byte[] b) => Convert.ToHexString(b);

    /// <summary>
    /// Works on a copy, so the good file shared by the rows stays intact.
    /// </summary>
    private static byte[] With(byte[] b, int at, byte value)
    {
        byte[] c = [.. b];
        c[at] = value;
        return c;
    }

    private static byte[] WithLength(byte[] b, int length)
    {
        byte[] c = [.. b];
        BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(8), length);
        return c;
    }
}
