using System.Runtime.InteropServices;

namespace Platform.Storage;

/// <summary>Reads a small file that came from outside the program: only a regular file (opening a named pipe
/// waits for a writer forever, and a device such as /dev/zero never ends), and never more than a limit,
/// whatever size the file reports. Nothing here throws for a bad path: it answers false with a reason.</summary>
public static partial class BoundedFile
{
    /// <summary>Reads the whole file at <paramref name="path"/> if it is a regular file of at most
    /// <paramref name="maxBytes"/> bytes.</summary>
    public static bool TryRead(string path, long maxBytes, out byte[] bytes, out string? why)
    {
        bytes = [];
        if (NotRegular(path) is string kind)
        {
            why = $"it is not a regular file but {kind}";
            return false;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
            if (fs.CanSeek && fs.Length > maxBytes)
            {
                why = $"it is too large ({fs.Length} bytes)";
                return false;
            }
            // The reported length is only a hint: read one byte past the limit at most.
            using var ms = new MemoryStream();
            byte[] chunk = new byte[64 * 1024];
            long total = 0;
            int n;
            while ((n = fs.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - total))) > 0)
            {
                ms.Write(chunk, 0, n);
                total += n;
                if (total > maxBytes)
                {
                    why = $"it is larger than {maxBytes} bytes";
                    return false;
                }
            }
            bytes = ms.ToArray();
            why = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = ex.Message;
            return false;
        }
    }

    /// <summary>What stands at <paramref name="path"/> when it exists and is not a regular file (after
    /// following links), such as "a named pipe" or "a device"; null for a regular file, a missing path or
    /// where the file's type cannot be told (only Linux is asked).</summary>
    public static string? NotRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        Span<byte> buffer = stackalloc byte[StatxSize];
        try
        {
            if (Statx(AtCurrentFolder, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0)
            {
                return null;
            }
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        int mode = BitConverter.ToUInt16(buffer.Slice(StatxModeOffset, 2)) & TypeMask;
        return mode switch
        {
            RegularFile => null,
            Fifo => "a named pipe",
            CharDevice or BlockDevice => "a device",
            Socket => "a socket",
            Folder => "a folder",
            _ => "a special file",
        };
    }

    // statx(2): one layout on every Linux architecture, unlike struct stat.
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int Fifo = 0x1000;
    private const int CharDevice = 0x2000;
    private const int Folder = 0x4000;
    private const int BlockDevice = 0x6000;
    private const int RegularFile = 0x8000;
    private const int Socket = 0xC000;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
}
