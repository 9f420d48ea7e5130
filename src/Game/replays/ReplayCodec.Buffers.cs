/*
 * Packs numbers, byte runs and strings end to end and reads them back. Nothing in the bytes marks
 * a field's type or place, so the reader must make the matching calls in the order of the writes.
 * Both classes move their position in their own Take, on which the other reads and writes rest. A
 * bad read does not throw but leaves Failed set, so a caller can read a run of values and check
 * once afterwards.
 */
using System.Buffers.Binary;
using System.Text;

// The body's bytes: a growing little-endian writer, and a reader that reads zeros past the end and says why.
public static partial class ReplayCodec
{
    /// <summary>A growing little-endian buffer.</summary>
    private sealed class BodyWriter(int capacity)
    {
        private byte[] _buffer = new byte[Math.Max(16, capacity)];

        public int Length { get; private set; }

        public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

        /// <summary>
        /// Fill the returned span before the next Take, since growing moves the data to a new
        /// array. With 14 of 16 bytes used, a request for 8 grows the buffer to 32.
        /// </summary>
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

        /// <summary>
        /// Seven bits a byte, lowest first, the high bit meaning more follow: 300 becomes AC 02.
        /// </summary>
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
                // utf8[n] is the first byte left out; while it is a continuation byte the cut
                // would split a character, which the strict decoder in the reader's Text refuses.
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

        /// <summary>
        /// Stays null when the data merely ran out, so test Failed, not this.
        /// </summary>
        public string? Error { get; private set; }

        public readonly bool AtEnd => _at == _data.Length;

        public readonly int Remaining => _data.Length - _at;

        /// <summary>
        /// A failed read does not move the position, and later reads give zeros too.
        /// </summary>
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
                // The fifth byte has room for only bits 28 to 31, so anything above 0x0F would
                // overflow 32 bits or ask for a sixth byte.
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

        /// <summary>
        /// Undoes the zigzag: 0, 1, 2, 3 give 0, -1, 1, -2.
        /// </summary>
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
                // Text cut short by the data's end decodes as NUL characters without an exception;
                // only Failed shows it.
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
