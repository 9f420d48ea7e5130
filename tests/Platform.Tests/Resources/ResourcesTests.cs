/*
 * Checks the loading of text, sprites and JSON by resource path, with the asset root pointed at a
 * temporary folder. A test writes its files with Write, building images with Png where exact
 * pixels matter, then opens a LogCapture and loads. A load that fails must give null, an empty
 * result or a blank texture plus a logged line, so the tests count the log as well as checking the
 * value. The root and the pixels-on-demand switch are static, so the test class and the
 * PixelsOnDemand scope remember the old value and put it back when disposed.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Serialization;

namespace Platform.Tests.Resources;

public sealed class ResourcesTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this reads the root before the
    /// constructor replaces it.
    /// </summary>
    private readonly string _oldRoot = Platform.Resources.Root;

    public ResourcesTests() => Platform.Resources.Root = _dir.Path;

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so no test sees
    /// another's files. The root is put back first, so it does not point at a folder already
    /// disposed of.
    /// </summary>
    public void Dispose()
    {
        Platform.Resources.Root = _oldRoot;
        _dir.Dispose();
    }

    /// <summary>
    /// Makes the folders in the path as needed, and overwrites a file that is already there, which
    /// one test uses to spoil an image after it has been loaded.
    /// </summary>
    private void Write(string relative, byte[] bytes)
    {
        string full = _dir.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// Encoding.UTF8.GetBytes adds no byte-order mark; a test that wants one writes the bytes
    /// itself.
    /// </summary>
    private void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>A minimal RGBA PNG encoder, so fixtures show exact pixel values.</summary>
    private static byte[] Png(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        // The uncompressed image: each row is a filter byte and then four bytes a pixel, so a 3 by
        // 2 image takes 2 * (1 + 12) = 26 bytes.
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Filter type 0 means that the row's bytes are stored as they are, with no prediction
            // from neighbouring pixels.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++)
            {
                (byte r, byte g, byte b, byte a) = pixel(x, y);
                raw.Write([r, g, b, a]);
            }
        }
        var z = new MemoryStream();
        // The compressor writes its last block and checksum when disposed, so the block must end
        // before z is read. leaveOpen keeps z usable after that.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
        {
            zs.Write(raw.ToArray());
        }
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits a channel, then colour type 6, which is RGBA. The three bytes after them stay
        // zero: the standard compression, the standard filtering and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// A PNG chunk is a big-endian length, a four-letter type, the data and a checksum. The length
    /// counts the data alone, while the checksum covers type and data, which is why those two are
    /// joined first. An empty IEND thus has length 0 and takes 12 bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] body = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG asks for, worked bit by bit from the low end: the register starts as all
    /// ones and is inverted at the end, so empty input gives 0. There is no lookup table, as the
    /// images here are tiny.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                // When the bit shifted out is 1, the polynomial, in its bit-reversed form, is
                // folded in.
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }
        return ~c;
    }

    [Fact]
    public void Text_is_found_with_or_without_its_extension()
    {
        // The letter outside ASCII shows that the file is read as UTF-8.
        Write("names.txt", "Ana\nBo\nÇa\n");
        Write("Sub/notes.md", "# md");
        using var log = new LogCapture();
        Assert.Equal("Ana\nBo\nÇa\n", Platform.Resources.LoadText("names"));
        Assert.Equal("Ana\nBo\nÇa\n", Platform.Resources.LoadText("names.txt"));
        Assert.Equal("# md", Platform.Resources.LoadText("Sub/notes"));
        Assert.True(Platform.Resources.Exists("names"));
        Assert.False(Platform.Resources.Exists("nope"));
        // Exists("nope") came before this, so asking for an absent file is not a problem worth a
        // line; only a failed load is.
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void A_file_put_aside_under_a_second_extension_is_not_the_resource()
    {
        Write("IntegrationSettings.json.off", "{ }");
        Write("names.txt.bak", "Old");
        using var log = new LogCapture();
        Assert.Null(Platform.Resources.LoadText("IntegrationSettings"));
        Assert.Null(Platform.Resources.LoadText("names"));
        Assert.False(Platform.Resources.Exists("IntegrationSettings"));
        // One line for each of the two failed LoadText calls, and none for Exists.
        Assert.Equal(2, log.Problems.Count());
        // Beside the real one, the real one is read.
        Write("names.txt", "New");
        Assert.Equal("New", Platform.Resources.LoadText("names"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("Sub/missing.txt")]
    [InlineData("../outside")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    [InlineData("na*")]
    public void A_missing_or_refused_text_gives_null_and_one_line(string path)
    {
        // Puts a real file just outside the root, so "../outside" gives null because the path is
        // refused, not because nothing is there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_dir.Path)!, "outside.txt"), "secret");
        using var log = new LogCapture();
        Assert.Null(Platform.Resources.LoadText(path));
        Assert.Single(log.Problems);
    }

    [Fact]
    public void A_sprite_decodes_to_rgba_rows_from_the_top()
    {
        // The top row holds reds of 0, 100 and 200 and the row below a half-transparent blue, so
        // swapped rows, columns or channels would each show up in the bytes.
        Write("Flags/32/fr.png", Png(3, 2, (x, y) => y == 0 ? ((byte)(x * 100), (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)128)));
        using var log = new LogCapture();
        Platform.Rendering.Sprite? s = Platform.Resources.LoadSprite("Flags/32/fr");
        Assert.NotNull(s);
        Assert.Equal("fr", s.Name);
        Assert.Equal("Flags/32/fr", s.Texture.Name);
        Assert.Equal((3, 2), (s.Texture.Width, s.Texture.Height));
        byte[] px = s.Texture.Rgba;
        Assert.Equal(new byte[] { 0, 0, 0, 255, 100, 0, 0, 255, 200, 0, 0, 255 }, px[..12]);
        // A row is 3 * 4 = 12 bytes, so byte 12 starts the second row. Its alpha of 128 and full
        // blue show that colour is not multiplied by alpha.
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, px[12..16]);
        // A loaded sprite is kept, and the path with its extension leads to the same object as the
        // path without it.
        Assert.Same(s, Platform.Resources.LoadSprite("Flags/32/fr.png"));
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void A_folder_of_sprites_loads_in_ordinal_order_and_skips_bad_files()
    {
        (byte, byte, byte, byte) Red(int x, int y) => (255, 0, 0, 255);
        Write("Flags/32/de.png", Png(1, 1, Red));
        Write("Flags/32/Zw.png", Png(1, 1, Red));
        Write("Flags/32/at.png", Png(2, 1, Red));
        Write("Flags/32/broken.png", "not a png");
        Write("Flags/32/readme.txt", "x");
        Write("Flags/32/deeper/xx.png", Png(1, 1, Red));
        using var log = new LogCapture();
        string[] names = [.. Platform.Resources.LoadSprites("Flags/32/").Select(s => s.Name)];
        // Ordinal order puts capitals before small letters, so "Zw" comes first. The text file and
        // the subfolder are passed over without a line; only the broken PNG is reported.
        Assert.Equal(["Zw", "at", "de"], names);
        Assert.Single(log.Problems);
        Assert.Contains("broken", log.Problems.Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_or_undecodable_sprites_give_null_or_empty_with_one_line_each()
    {
        // The signature takes 8 bytes and the header chunk 25, so 40 bytes leave a readable size
        // but only the first 7 bytes of the pixel chunk.
        Write("bad.png", Png(2, 2, (x, y) => (1, 2, 3, 4))[..40]);
        using var log = new LogCapture();
        Assert.Null(Platform.Resources.LoadSprite("bad"));
        Assert.Null(Platform.Resources.LoadSprite("none"));
        Assert.Empty(Platform.Resources.LoadSprites("NoFolder"));
        Assert.Equal(3, log.Problems.Count());
    }

    // Headless runs keep only an image's size: the pixels are decoded from the file if something reads them.
    [Fact]
    public void On_demand_a_sprite_keeps_its_size_and_decodes_the_same_pixels_when_read()
    {
        byte[] png = Png(3, 2, (x, y) => ((byte)(x * 80), (byte)(y * 90), 7, 255));
        // The same bytes go under two names because a loaded sprite is kept: loading "a" again on
        // demand would return the one already decoded.
        Write("a.png", png);
        Write("b.png", png);
        Platform.Rendering.Sprite eager = Platform.Resources.LoadSprite("a")!;
        using var demand = new PixelsOnDemand();
        using var log = new LogCapture();

        Platform.Rendering.Sprite lazy = Platform.Resources.LoadSprite("b")!;

        Assert.Equal((3, 2), (lazy.Texture.Width, lazy.Texture.Height));
        Assert.False(lazy.Texture.HasPixels);
        // Reading Rgba is what sets off the decoding; the size checks above it did not.
        Assert.Equal(eager.Texture.Rgba, lazy.Texture.Rgba);
        Assert.True(lazy.Texture.HasPixels);
        Assert.Empty(log.Problems);
    }

    [Theory]
    [InlineData("not an image", true)] // refused at load: no size to be read
    [InlineData("truncated", false)] // the size reads, the pixels do not: transparent, one line when read
    [InlineData("changed", false)] // replaced by garbage after loading: the same
    public void On_demand_a_bad_image_gives_null_or_a_transparent_texture_never_a_crash(string kind, bool refused)
    {
        byte[] png = Png(2, 2, (x, y) => (9, 9, 9, 255));
        // Cutting 16 bytes removes the 12-byte end chunk and the 4-byte checksum of the pixel
        // data, leaving the size intact. The "changed" case starts from a good file and is spoiled
        // further down.
        Write("i.png", kind switch
        {
            "not an image" => Encoding.UTF8.GetBytes("not a png"),
            "truncated" => png[..^16],
            _ => png,
        });
        using var demand = new PixelsOnDemand();
        using var log = new LogCapture();
        Platform.Rendering.Sprite? s = Platform.Resources.LoadSprite("i");
        if (refused)
        {
            Assert.Null(s);
            Assert.Single(log.Problems);
            return;
        }
        Assert.NotNull(s);
        Assert.Empty(log.Problems);
        if (kind == "changed")
        {
            // This has to come after the load and before the first read of the pixels, which goes
            // back to the file.
            Write("i.png", "gone bad");
        }
        // Two by two pixels of four bytes each, all zero, so the sprite keeps its size and draws
        // as nothing.
        Assert.Equal(new byte[16], s.Texture.Rgba);
        Assert.NotEmpty(log.Problems);
        int lines = log.Problems.Count();
        // The blank pixels are kept after the failure, so a second read neither tries the file
        // again nor logs again.
        _ = s.Texture.Rgba;
        Assert.Equal(lines, log.Problems.Count());
    }

    [Fact]
    public void A_texture_on_demand_is_made_once_at_first_read_or_at_once_with_a_window()
    {
        // Counts the calls of Make, which tells when the pixels are made and how often.
        int made = 0;
        byte[] Make()
        {
            made++;
            return [1, 2, 3, 4];
        }
        Platform.Rendering.Texture now = Platform.Rendering.Texture.OnDemand("now", 1, 1, Make);
        Assert.True(now.HasPixels);
        Assert.Equal(1, made);
        using (new PixelsOnDemand())
        {
            // Inside the scope, creating the texture does not call Make, so the count stays at 1
            // until Rgba is read.
            Platform.Rendering.Texture later = Platform.Rendering.Texture.OnDemand("later", 1, 1, Make);
            Assert.Equal(1, made);
            Assert.Equal(new byte[] { 1, 2, 3, 4 }, later.Rgba);
            Assert.Same(later.Rgba, later.Rgba);
            // Three reads of Rgba cost one call, because the array is kept.
            Assert.Equal(2, made);
            using var log = new LogCapture();
            Platform.Rendering.Texture broken = Platform.Rendering.Texture.OnDemand("broken", 2, 1, () => throw new InvalidOperationException("no"));
            // A maker that throws does not pass its exception on to the reader: the texture
            // becomes 2 * 1 * 4 = 8 zero bytes, and a warning is logged.
            Assert.Equal(new byte[8], broken.Rgba);
            Assert.NotEmpty(log.Warnings);
        }
    }

    /// <summary>
    /// Turns the static switch on for the length of a using block. The field reads the old value
    /// before the constructor sets the new one, so scopes may be nested as long as they are
    /// disposed in reverse order.
    /// </summary>
    private sealed class PixelsOnDemand : IDisposable
    {
        private readonly bool _old = Platform.Rendering.Texture.PixelsOnDemand;

        public PixelsOnDemand() => Platform.Rendering.Texture.PixelsOnDemand = true;

        public void Dispose() => Platform.Rendering.Texture.PixelsOnDemand = _old;
    }

    /// <summary>
    /// System.Text.Json leaves fields out by default; SettingsJson turns them on with
    /// IncludeFields. The field names are the JSON keys, letter for letter, so renaming one changes
    /// which key fills it.
    /// </summary>
    public sealed class Settings
    {
        public bool autoRun;
        public string pingAddress = "";
        public int[] levels = [];
        public Mode mode;
    }

    /// <summary>
    /// The files give a mode by name or by number, so the order matters: the 1 in Marked.json is
    /// Debug.
    /// </summary>
    public enum Mode
    {
        Off,
        Debug,
    }

    [Fact]
    public void Json_fills_public_fields_and_bad_json_gives_null()
    {
        // The comment and the comma before the closing brace are not strict JSON, but must be
        // accepted without a logged line.
        Write("IntegrationSettings.json", "{ // authored\n \"autoRun\": true, \"pingAddress\": \"127.0.0.1\", \"levels\": [1, 2], \"mode\": \"Debug\", }");
        // Written by an editor that puts a byte-order mark first.
        Write("Marked.json", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{ \"mode\": 1 } // the end\n")]);
        Write("Broken.json", "{ \"autoRun\": tru");
        Write("WrongShape.json", "[1, 2]");
        Write("Trailing.json", "{ \"autoRun\": true } x");
        // A complete first value is not enough: anything but white space or a comment after it
        // makes the whole file bad, so the first object is not returned either.
        Write("Twice.json", "{ \"autoRun\": true } { \"autoRun\": false }");
        using var log = new LogCapture();
        Settings? s = Platform.Resources.LoadJson("IntegrationSettings", SettingsJson.Default.Settings);
        Assert.NotNull(s);
        Assert.True(s.autoRun);
        Assert.Equal("127.0.0.1", s.pingAddress);
        Assert.Equal([1, 2], s.levels);
        Assert.Equal(Mode.Debug, s.mode);
        Assert.Equal(Mode.Debug, Platform.Resources.LoadJson("Marked", SettingsJson.Default.Settings)?.mode);
        Assert.Empty(log.Problems);

        // "Absent" was never written, so a missing file is held to the same rule as a malformed
        // one: null and a single line.
        foreach (string bad in new[] { "Broken", "WrongShape", "Trailing", "Twice", "Absent" })
        {
            Assert.Null(Platform.Resources.LoadJson(bad, SettingsJson.Default.Settings));
        }
        Assert.Equal(5, log.Problems.Count());
    }
}

[JsonSerializable(typeof(ResourcesTests.Settings))]
[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true)]
internal sealed partial class SettingsJson : JsonSerializerContext
{
}
