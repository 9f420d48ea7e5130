/*
 * Turns a Replay into the bytes of a file and back. Write lays the fields one after another into a
 * BodyWriter, then puts the header in front and compresses the body behind it. Read goes the other
 * way: it checks size, magic, version and declared length before Inflate runs, then ReadBody takes
 * the fields out through a BodyReader and checks their ranges. The body carries no field names or
 * tags, so the order of calls in Write and in ReadBody is the format, and the two must change
 * together.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Platform;
using Platform.Timing;

/// <summary>Writes and reads replay files (docs/replays.md): a 12-byte header ("TTRP", the format version, the body's
/// length) and the body, zlib-compressed (deflate with a checksum). Per-frame values are stored as the difference of
/// their bits from the previous frame's, so a steady frame time or a still finger costs a byte before compression and
/// next to nothing after. Reading refuses, with one line saying why, anything that is not a replay this program can
/// play: never an exception.</summary>
public static partial class ReplayCodec
{
    /// <summary>
    /// Stored in the header and checked before the body is touched. A change to the body's layout
    /// needs a new number, as nothing in the body itself shows which layout it has.
    /// </summary>
    public const ushort Version = 1;

    /// <summary>"TTRP".</summary>
    public static ReadOnlySpan<byte> Magic => "TTRP"u8;

    /// <summary>
    /// 4 bytes of magic, 2 of version, 2 written as zero and 4 of body length.
    /// </summary>
    public const int HeaderLength = 12;

    /// <summary>Larger files are refused unread: a race of half an hour at 240 frames a second is under 1 MiB.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>
    /// Limits the uncompressed length the header declares, so a small file cannot claim a huge
    /// body.
    /// </summary>
    public const int MaxBodyBytes = 16 << 20;

    /// <summary>An hour at 240 frames a second.</summary>
    public const int MaxFrames = 240 * 3600;

    public const int MaxTextBytes = 256;

    public const int MaxGhostBytes = 1 << 20;

    /// <summary>The frame time the first frame's is stored against.</summary>
    private const float FirstFrame = 1f / 60f;

    public static byte[] Write(Replay r)
    {
        // Two bytes a frame is the least the two columns take: one for the time and one for the
        // steering.
        var body = new BodyWriter(64 + r.FrameCount * 2);
        // No count goes in front: ReadBody takes exactly Rng.StateLength values, so the array must
        // have that length.
        foreach (int v in r.RngState)
        {
            body.Int32(v);
        }
        body.Double(r.Clocks.GameTime);
        body.Double(r.Clocks.RealTime);
        body.Double(r.Clocks.FixedTime);
        body.Int32(r.Clocks.FrameCount);
        // The float goes in as its raw bits, so it comes back exactly.
        body.Int32(BitConverter.SingleToInt32Bits(r.Clocks.Accumulator));
        body.UVar((uint)r.Level);
        // A negative amount becomes 0: cast directly, -1 would turn into 4294967295, which
        // ReadBody refuses as out of range.
        body.UVar((uint)Math.Max(0, r.GoldBefore));
        body.Text(r.PlayerName);
        body.Text(r.Build);
        body.SVar(r.CarSkin);
        body.SVar(r.RoadSkin);
        body.Byte(r.SteadyInAir ? (byte)1 : (byte)0);
        body.UVar((uint)r.ScreenWidth);
        body.UVar((uint)r.ScreenHeight);
        // Written once for both columns, which therefore must have the same number of entries.
        body.UVar((uint)r.FrameCount);
        WriteColumn(body, r.DeltaTimes, r.FrameCount, BitConverter.SingleToInt32Bits(FirstFrame));
        WriteColumn(body, r.Steering, r.FrameCount, 0);
        body.UVar((uint)r.Events.Length);
        // Events store the gap from the event before: frames 10, 10 and 25 become 10, 0 and 15.
        // This needs them in frame order, since a step back would wrap to a huge unsigned gap.
        int lastFrame = 0;
        foreach (ReplayEvent e in r.Events)
        {
            body.UVar((uint)(e.Frame - lastFrame));
            body.Byte((byte)e.Kind);
            body.SVar(e.Value);
            lastFrame = e.Frame;
        }
        ReplayResult res = r.Result;
        body.Byte(res.Won ? (byte)1 : (byte)0);
        body.UVar((uint)res.Place);
        body.Int32(BitConverter.SingleToInt32Bits(res.RaceSeconds));
        body.UVar((uint)Math.Max(0, res.Reward));
        body.UVar((uint)Math.Max(0, res.Gold));
        body.UVar((uint)Math.Max(0, res.Kills));
        body.UVar((uint)res.Multiplier);
        body.UInt64(r.FinalHash);
        body.UVar((uint)r.Ghost.Length);
        body.Bytes(r.Ghost);

        // The quarter is only a starting capacity; the stream grows when the body compresses less
        // well.
        var file = new MemoryStream(HeaderLength + body.Length / 4);
        Span<byte> header = stackalloc byte[HeaderLength];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], body.Length);
        file.Write(header);
        // Disposing the compressor writes its last block and the checksum, so ToArray has to come
        // after this block.
        using (var z = new ZLibStream(file, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(body.Span);
        }
        return file.ToArray();
    }

    /// <summary>Reads a replay; null with <paramref name="error"/> (one line) for anything this program cannot play.</summary>
    public static Replay? Read(ReadOnlySpan<byte> file, out string error)
    {
        error = "";
        if (file.Length > MaxFileBytes)
        {
            error = $"the file is too large for a replay ({file.Length} bytes; at most {MaxFileBytes})";
            return null;
        }
        // Compares only as many bytes as the file has. A file of just "TT" passes here and is
        // reported as truncated below, while an empty one is not a replay at all.
        int shown = Math.Min(file.Length, Magic.Length);
        if (shown == 0 || !file[..shown].SequenceEqual(Magic[..shown]))
        {
            error = "not a replay file";
            return null;
        }
        if (file.Length < HeaderLength)
        {
            error = "the file ends inside its header (truncated)";
            return null;
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version > Version)
        {
            error = $"the replay was made by a newer version of the game (format {version}; this game reads format {Version})";
            return null;
        }
        if (version < 1)
        {
            error = $"unknown replay format {version}";
            return null;
        }
        // The length before compression. It is read as signed, so a value with the top bit set
        // shows up negative and is refused with the oversized ones.
        int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(file[8..]);
        if (bodyLength < 0 || bodyLength > MaxBodyBytes)
        {
            error = $"the replay's body length {bodyLength} is out of range (damaged file)";
            return null;
        }
        byte[]? body = Inflate(file[HeaderLength..], bodyLength, out error);
        if (body == null)
        {
            return null;
        }
        // Passed by ref so that AtEnd, asked afterwards, sees the position where ReadBody stopped.
        var reader = new BodyReader(body);
        Replay? replay = ReadBody(ref reader, out error);
        if (replay != null && !reader.AtEnd)
        {
            error = "the replay's body has bytes past its end (damaged file)";
            return null;
        }
        return replay;
    }

    /// <summary>
    /// Takes the fields in Write's order. A read that fails sets r.Failed instead of throwing, so a
    /// run of reads is checked once, before its values are relied on.
    /// </summary>
    private static Replay? ReadBody(ref BodyReader r, out string error)
    {
        error = "";
        var rng = new int[Rng.StateLength];
        for (int i = 0; i < rng.Length; i++)
        {
            rng[i] = r.Int32();
        }
        // Arguments are evaluated left to right, which keeps these reads in the order Write used.
        var clocks = new Time.Clocks(r.Double(), r.Double(), r.Double(), r.Int32(), BitConverter.Int32BitsToSingle(r.Int32()));
        uint level = r.UVar();
        uint gold = r.UVar();
        string name = r.Text();
        string build = r.Text();
        int carSkin = r.SVar();
        int roadSkin = r.SVar();
        // Only bit 0 (SteadyInAir) is looked at.
        byte flags = r.Byte();
        uint width = r.UVar();
        uint height = r.UVar();
        uint frames = r.UVar();
        if (r.Failed)
        {
            return Fail(r, out error);
        }
        // Values above int.MaxValue would turn negative in the casts at the end.
        if (level is < 1 or > int.MaxValue || gold > int.MaxValue)
        {
            error = $"the replay's level ({level}) or gold ({gold}) is out of range";
            return null;
        }
        if (width is < 64 or > 16384 || height is < 64 or > 16384)
        {
            error = $"the replay's window size {width}x{height} is out of range";
            return null;
        }
        // Tested before ReadColumn allocates its arrays from this count. Columns that still run
        // short are caught by r.Failed after them.
        if (frames > MaxFrames || frames > r.Remaining)
        {
            // Every frame takes at least two bytes: a count beyond what is left cannot be true.
            error = frames > MaxFrames ? $"the replay has too many frames ({frames}; at most {MaxFrames})" : "the replay's frames are cut short (damaged file)";
            return null;
        }
        float[] dts = ReadColumn(ref r, (int)frames, BitConverter.SingleToInt32Bits(FirstFrame));
        float[] steer = ReadColumn(ref r, (int)frames, 0);
        if (r.Failed)
        {
            return Fail(r, out error);
        }
        // Any 32 bits decode to some float, so NaN, infinity and negative times must be ruled out
        // here; 0 is accepted.
        int badTime = Array.FindIndex(dts, dt => !float.IsFinite(dt) || dt < 0f || dt > 3600f);
        if (badTime >= 0)
        {
            error = $"frame {badTime}'s time ({dts[badTime]}) is not a frame time";
            return null;
        }
        // Written as a negation so that NaN, which fails every comparison, counts as bad.
        int badSteer = Array.FindIndex(steer, d => !(MathF.Abs(d) <= 1f));
        if (badSteer >= 0)
        {
            error = $"frame {badSteer}'s steering ({steer[badSteer]}) is out of range";
            return null;
        }
        uint count = r.UVar();
        // Allows four events a frame plus 16, so 600 frames may hold 2416. Each event takes more
        // than one byte, so a count above the bytes left is false too.
        if (count > frames * 4L + 16 || count > r.Remaining)
        {
            error = r.Failed ? TruncatedOr(r) : $"the replay's event count ({count}) is out of range";
            return null;
        }
        var events = new ReplayEvent[count];
        // A long, so that adding a large unsigned gap cannot wrap back into range. Gaps are never
        // negative, so events come out in frame order, which ReplayPlayer relies on as it steps
        // through them.
        long frame = 0;
        for (int i = 0; i < events.Length; i++)
        {
            frame += r.UVar();
            byte kind = r.Byte();
            int value = r.SVar();
            if (r.Failed)
            {
                return Fail(r, out error);
            }
            // The frame must be one of those recorded, so a replay with no frames can have no
            // events. This also makes the cast to int below lossless.
            if (frame >= frames || !Enum.IsDefined((ReplayEventKind)kind))
            {
                error = $"event {i} ({kind} at frame {frame}) is not one this game knows";
                return null;
            }
            events[i] = new ReplayEvent((int)frame, (ReplayEventKind)kind, value);
        }
        byte won = r.Byte();
        uint place = r.UVar();
        float clock = BitConverter.Int32BitsToSingle(r.Int32());
        uint reward = r.UVar();
        uint goldAfter = r.UVar();
        uint kills = r.UVar();
        uint multiplier = r.UVar();
        ulong hash = r.UInt64();
        uint ghostLength = r.UVar();
        if (r.Failed)
        {
            return Fail(r, out error);
        }
        if (won > 1 || place > 64 || !float.IsFinite(clock) || clock < 0f || reward > int.MaxValue || goldAfter > int.MaxValue
            || kills > 100_000 || multiplier is < 1 or > 100)
        {
            error = "the replay's result is out of range (damaged file)";
            return null;
        }
        // Checked before the bytes are taken, so the length is known to fit both the limit and the
        // body.
        if (ghostLength > MaxGhostBytes || ghostLength > r.Remaining)
        {
            error = ghostLength > MaxGhostBytes ? $"the replay's ghost is too large ({ghostLength} bytes)" : "the replay's ghost is cut short (damaged file)";
            return null;
        }
        byte[] ghost = r.Bytes((int)ghostLength);
        // ReplayPlayer hands both straight to RestoreState and RestoreClocks, so they are checked
        // before a Replay exists.
        if (!Rng.IsState(rng) || !Time.IsClocks(clocks))
        {
            error = "the replay's random state or clocks are not ones the game can start from (damaged file)";
            return null;
        }
        return new Replay
        {
            RngState = rng,
            Clocks = clocks,
            Level = (int)level,
            GoldBefore = (int)gold,
            PlayerName = name,
            Build = build,
            CarSkin = carSkin,
            RoadSkin = roadSkin,
            SteadyInAir = (flags & 1) != 0,
            ScreenWidth = (int)width,
            ScreenHeight = (int)height,
            DeltaTimes = dts,
            Steering = steer,
            Events = events,
            Result = new ReplayResult(won == 1, (int)place, clock, (int)reward, (int)goldAfter, (int)kills, (int)multiplier),
            FinalHash = hash,
            Ghost = ghost,
        };
    }

    /// <summary>Per-frame floats as the difference of their bits from the previous frame's (the first from
    /// <paramref name="start"/>); frames beyond <paramref name="values"/> are 0.</summary>
    private static void WriteColumn(BodyWriter body, float[] values, int frames, int start)
    {
        int prev = start;
        for (int i = 0; i < frames; i++)
        {
            // Padding with 0 keeps the column at exactly the count of frames the reader expects.
            int bits = BitConverter.SingleToInt32Bits(i < values.Length ? values[i] : 0f);
            // The difference may wrap: steering from -1 to 1 gives 2147483648, stored as
            // -2147483648, and the reader's wrapping addition lands on the bits of 1 again. An
            // unchanged value stores 0.
            body.SVar(unchecked(bits - prev));
            prev = bits;
        }
    }

    /// <summary>
    /// Undoes WriteColumn by a running sum of the differences, so it needs the same start. It stops
    /// at the first failed read and leaves the remaining values 0; the caller must test r.Failed
    /// before using them.
    /// </summary>
    private static float[] ReadColumn(ref BodyReader r, int frames, int start)
    {
        var values = new float[frames];
        int prev = start;
        for (int i = 0; i < frames && !r.Failed; i++)
        {
            prev = unchecked(prev + r.SVar());
            values[i] = BitConverter.Int32BitsToSingle(prev);
        }
        return values;
    }

    /// <summary>
    /// Returns null so that ReadBody can set the error and leave in one statement.
    /// </summary>
    private static Replay? Fail(BodyReader r, out string error)
    {
        error = TruncatedOr(r);
        return null;
    }

    /// <summary>
    /// The reader's own message wins when it has one; otherwise the failure is reported as a body
    /// that ran out.
    /// </summary>
    private static string TruncatedOr(BodyReader r) => r.Error ?? "the replay's body ends early (damaged file)";
}
