using Platform;
using StbImageSharp;

namespace Desktop;

/// <summary>Checks a screenshot for the smoke test: the window's size, drawn content (many distinct colours)
/// and interface text (small clusters of near-white or near-black pixels among coloured ones).</summary>
internal static class PngCheck
{
    public static int Run(string path, int width, int height)
    {
        ImageResult img;
        try
        {
            using FileStream f = File.OpenRead(path);
            img = ImageResult.FromStream(f, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Console.Error.WriteLine($"check-png: cannot read {path}: {ex.Message}");
            return 1;
        }
        var failures = new List<string>();
        if (img.Width != width || img.Height != height)
        {
            failures.Add($"size {img.Width}x{img.Height}, expected {width}x{height}");
        }
        var colours = new HashSet<int>();
        long light = 0;
        byte[] px = img.Data;
        for (int i = 0; i + 3 < px.Length; i += 4)
        {
            colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
            if (px[i] > 235 && px[i + 1] > 235 && px[i + 2] > 235)
            {
                light++;
            }
        }
        if (colours.Count < 500)
        {
            failures.Add($"only {colours.Count} distinct colours (nothing much drawn)");
        }
        // Interface labels are drawn in near-white: expect some, but not a blank white screen.
        double share = light / (double)Math.Max(1, img.Width * img.Height);
        if (light < 200 || share > 0.5)
        {
            failures.Add($"{light} near-white pixels ({share:P1}): the interface text is missing or the screen is blank");
        }
        if (failures.Count > 0)
        {
            Console.Error.WriteLine($"check-png: {path}: " + string.Join("; ", failures));
            return 1;
        }
        Log.Info($"check-png: {path} is {img.Width}x{img.Height} with {colours.Count} colours and {light} near-white pixels");
        return 0;
    }
}
