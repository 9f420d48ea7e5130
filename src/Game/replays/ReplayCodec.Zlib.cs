using System.Buffers.Binary;
using System.IO.Compression;

// Inflating the body: exactly the length the header gives, and the Adler-32 the inflater leaves unchecked.
public static partial class ReplayCodec
{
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
}
