using System.Buffers.Binary;
using System.IO.Compression;

namespace Fuzz;

internal static partial class Targets
{
    /// <summary>A replay file: reading it gives a replay or one line of refusal, never an exception; a replay it
    /// gives writes back to a file that reads as the same replay. The input is read twice: as a file, and as the
    /// body of a file (packed with a right header and checksum), so the mutations reach the body's reader too,
    /// past the checksum that stops nearly all of them at the file's door.</summary>
    private static void ReplayFile(byte[] data)
    {
        string asFile = ReadAndWriteBack(data);
        string asBody = ReadAndWriteBack(Packed(data));
        Outcome = $"as a file: {asFile}; as a body: {asBody}";
    }

    private static string ReadAndWriteBack(byte[] file)
    {
        Replay? r = ReplayCodec.Read(file, out string error);
        if (r == null)
        {
            Check(error.Length > 0 && !error.Contains('\n'), "a refused replay must say why in one line");
            return "refused: " + error;
        }
        Replay? again = ReplayCodec.Read(ReplayCodec.Write(r), out string error2);
        Check(again != null, $"a replay read back refused: {error2}");
        Check(again!.FrameCount == r.FrameCount && again.FinalHash == r.FinalHash && again.Events.SequenceEqual(r.Events)
            && again.DeltaTimes.AsSpan().SequenceEqual(r.DeltaTimes) && again.Steering.AsSpan().SequenceEqual(r.Steering)
            && again.Result == r.Result && again.Ghost.AsSpan().SequenceEqual(r.Ghost), "a replay changed over a write and a read");
        return $"{r.FrameCount} frames, {r.Events.Length} events";
    }

    private static byte[] Packed(byte[] body)
    {
        var file = new MemoryStream();
        file.Write("TTRP"u8);
        Span<byte> rest = stackalloc byte[8];
        BinaryPrimitives.WriteUInt16LittleEndian(rest, ReplayCodec.Version);
        BinaryPrimitives.WriteInt32LittleEndian(rest[4..], body.Length);
        file.Write(rest);
        using (var z = new ZLibStream(file, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(body);
        }
        return file.ToArray();
    }
}
