using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Platform;
using Platform.Timing;

/// <summary>Writes and reads replay files (docs/replays.md): a 12-byte header ("TTRP", the format version, the body's
/// length) and the body, zlib-compressed (deflate with a checksum). Per-frame values are stored as the difference of
/// their bits from the previous frame's, so a steady frame time or a still finger costs a byte before compression and
/// next to nothing after. Reading refuses, with one line saying why, anything that is not a replay this program can
/// play: never an exception.</summary>
public static class ReplayCodec
{
    public const ushort Version = 1;

    /// <summary>"TTRP".</summary>
    public static ReadOnlySpan<byte> Magic => "TTRP"u8;

    public const int HeaderLength = 12;

    /// <summary>Larger files are refused unread: a race of half an hour at 240 frames a second is under 1 MiB.</summary>
    public const int MaxFileBytes = 4 << 20;

    public const int MaxBodyBytes = 16 << 20;

    /// <summary>An hour at 240 frames a second.</summary>
    public const int MaxFrames = 240 * 3600;

    public const int MaxTextBytes = 256;

    public const int MaxGhostBytes = 1 << 20;

    /// <summary>The frame time the first frame's is stored against.</summary>
    private const float FirstFrame = 1f / 60f;

    public static byte[] Write(Replay r)
    {
        var body = new BodyWriter(64 + r.FrameCount * 2);
        foreach (int v in r.RngState)
        {
            body.Int32(v);
        }
        body.Double(r.Clocks.GameTime);
        body.Double(r.Clocks.RealTime);
        body.Double(r.Clocks.FixedTime);
        body.Int32(r.Clocks.FrameCount);
        body.Int32(BitConverter.SingleToInt32Bits(r.Clocks.Accumulator));
        body.UVar((uint)r.Level);
        body.UVar((uint)Math.Max(0, r.GoldBefore));
        body.Text(r.PlayerName);
        body.Text(r.Build);
        body.SVar(r.CarSkin);
        body.SVar(r.RoadSkin);
        body.Byte(r.SteadyInAir ? (byte)1 : (byte)0);
        body.UVar((uint)r.ScreenWidth);
        body.UVar((uint)r.ScreenHeight);
        body.UVar((uint)r.FrameCount);
        WriteColumn(body, r.DeltaTimes, r.FrameCount, BitConverter.SingleToInt32Bits(FirstFrame));
        WriteColumn(body, r.Steering, r.FrameCount, 0);
        body.UVar((uint)r.Events.Length);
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

        var file = new MemoryStream(HeaderLength + body.Length / 4);
        Span<byte> header = stackalloc byte[HeaderLength];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], body.Length);
        file.Write(header);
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
        var reader = new BodyReader(body);
        Replay? replay = ReadBody(ref reader, out error);
        if (replay != null && !reader.AtEnd)
        {
            error = "the replay's body has bytes past its end (damaged file)";
            return null;
        }
        return replay;
    }

    private static byte[]? Inflate(ReadOnlySpan<byte> compressed, int length, out string error)
    {
        error = "";
        var body = new byte[length];
        try
        {
            using var z = new ZLibStream(new MemoryStream(compressed.ToArray(), writable: false), CompressionMode.Decompress);
            int read = 0;
            while (read < length)
            {
                int n = z.Read(body, read, length - read);
                if (n == 0)
                {
                    error = "the file ends inside the replay (truncated)";
                    return null;
                }
                read += n;
            }
            // The checksum is read with the end of the stream; more data than the header said is damage.
            if (z.Read(new byte[1], 0, 1) != 0)
            {
                error = "the replay's body is longer than its header says (damaged file)";
                return null;
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            // IOException: the inflater's own error (zlib gave up on the stream), which is damage too.
            error = "the replay's compressed data is damaged (or the file is truncated)";
            return null;
        }
        // The stream's last four bytes are its Adler-32 of the body; the inflater does not check it, so it is
        // checked here (which also refuses bytes after the stream).
        if (compressed.Length < 4 || BinaryPrimitives.ReadUInt32BigEndian(compressed[^4..]) != Adler32(body))
        {
            error = "the replay's checksum does not match (damaged or truncated file)";
            return null;
        }
        return body;
    }

    private static uint Adler32(ReadOnlySpan<byte> data)
    {
        const uint Mod = 65521;
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            // 5552 bytes is the most that can be summed before the 32-bit sums could overflow.
            int n = Math.Min(data.Length, 5552);
            foreach (byte x in data[..n])
            {
                a += x;
                b += a;
            }
            a %= Mod;
            b %= Mod;
            data = data[n..];
        }
        return (b << 16) | a;
    }

    private static Replay? ReadBody(ref BodyReader r, out string error)
    {
        error = "";
        var rng = new int[Rng.StateLength];
        for (int i = 0; i < rng.Length; i++)
        {
            rng[i] = r.Int32();
        }
        var clocks = new Time.Clocks(r.Double(), r.Double(), r.Double(), r.Int32(), BitConverter.Int32BitsToSingle(r.Int32()));
        uint level = r.UVar();
        uint gold = r.UVar();
        string name = r.Text();
        string build = r.Text();
        int carSkin = r.SVar();
        int roadSkin = r.SVar();
        byte flags = r.Byte();
        uint width = r.UVar();
        uint height = r.UVar();
        uint frames = r.UVar();
        if (r.Failed)
        {
            return Fail(r, out error);
        }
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
        int badTime = Array.FindIndex(dts, dt => !float.IsFinite(dt) || dt < 0f || dt > 3600f);
        if (badTime >= 0)
        {
            error = $"frame {badTime}'s time ({dts[badTime]}) is not a frame time";
            return null;
        }
        int badSteer = Array.FindIndex(steer, d => !(MathF.Abs(d) <= 1f));
        if (badSteer >= 0)
        {
            error = $"frame {badSteer}'s steering ({steer[badSteer]}) is out of range";
            return null;
        }
        uint count = r.UVar();
        if (count > frames * 4L + 16 || count > r.Remaining)
        {
            error = r.Failed ? TruncatedOr(r) : $"the replay's event count ({count}) is out of range";
            return null;
        }
        var events = new ReplayEvent[count];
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
        if (ghostLength > MaxGhostBytes || ghostLength > r.Remaining)
        {
            error = ghostLength > MaxGhostBytes ? $"the replay's ghost is too large ({ghostLength} bytes)" : "the replay's ghost is cut short (damaged file)";
            return null;
        }
        byte[] ghost = r.Bytes((int)ghostLength);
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
            int bits = BitConverter.SingleToInt32Bits(i < values.Length ? values[i] : 0f);
            body.SVar(unchecked(bits - prev));
            prev = bits;
        }
    }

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

    private static Replay? Fail(BodyReader r, out string error)
    {
        error = TruncatedOr(r);
        return null;
    }

    private static string TruncatedOr(BodyReader r) => r.Error ?? "the replay's body ends early (damaged file)";

    /// <summary>A growing little-endian buffer.</summary>
    private sealed class BodyWriter(int capacity)
    {
        private byte[] _buffer = new byte[Math.Max(16, capacity)];

        public int Length { get; private set; }

        public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

        private Span<byte> Take(int n)
        {
            if (Length + n > _buffer.Length)
            {
                Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + n));
            }
            Span<byte> s = _buffer.AsSpan(Length, n);
            Length += n;
            return s;
        }

        public void Byte(byte b) => Take(1)[0] = b;

        public void Int32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

        public void UInt64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);

        public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);

        public void UVar(uint v)
        {
            while (v >= 0x80)
            {
                Byte((byte)(v | 0x80));
                v >>= 7;
            }
            Byte((byte)v);
        }

        /// <summary>Zigzag: small magnitudes of either sign take few bytes.</summary>
        public void SVar(int v) => UVar((uint)((v << 1) ^ (v >> 31)));

        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));

        public void Text(string s)
        {
            byte[] utf8 = Encoding.UTF8.GetBytes(s);
            int n = utf8.Length;
            if (n > MaxTextBytes)
            {
                // Cut on a character's first byte, never inside one.
                n = MaxTextBytes;
                while (n > 0 && (utf8[n] & 0xC0) == 0x80)
                {
                    n--;
                }
            }
            UVar((uint)n);
            Bytes(utf8.AsSpan(0, n));
        }
    }

    /// <summary>Reads what <see cref="BodyWriter"/> wrote; past the end it reads zeros and sets <see cref="Failed"/>.</summary>
    private ref struct BodyReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;

        public bool Failed { get; private set; }

        public string? Error { get; private set; }

        public readonly bool AtEnd => _at == _data.Length;

        public readonly int Remaining => _data.Length - _at;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (Failed || n > _data.Length - _at)
            {
                Failed = true;
                return new byte[n];
            }
            ReadOnlySpan<byte> s = _data.Slice(_at, n);
            _at += n;
            return s;
        }

        public byte Byte() => Take(1)[0];

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

        public uint UVar()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                if (shift == 28 && b > 0x0F)
                {
                    Failed = true;
                    Error = "a number in the replay is too long (damaged file)";
                    return 0;
                }
                v |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    return v;
                }
            }
            return 0;
        }

        public int SVar()
        {
            uint z = UVar();
            return (int)(z >> 1) ^ -(int)(z & 1);
        }

        public byte[] Bytes(int n) => Take(n).ToArray();

        public string Text()
        {
            uint n = UVar();
            if (n > MaxTextBytes)
            {
                Failed = true;
                Error = $"a text in the replay is too long ({n} bytes)";
                return "";
            }
            ReadOnlySpan<byte> s = Take((int)n);
            try
            {
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(s);
            }
            catch (DecoderFallbackException)
            {
                Failed = true;
                Error = "a text in the replay is not UTF-8 (damaged file)";
                return "";
            }
        }
    }
}
