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
        // Letters make sharp light-dark steps between neighbouring pixels; fog, sky and shaded meshes do not.
        long edges = 0;
        for (int y = 0; y < img.Height; y++)
        {
            int row = y * img.Width * 4;
            for (int x = 1; x < img.Width; x++)
            {
                int a = row + (x - 1) * 4;
                int b = a + 4;
                int la = (px[a] * 3 + px[a + 1] * 6 + px[a + 2]) / 10;
                int lb = (px[b] * 3 + px[b + 1] * 6 + px[b + 2]) / 10;
                if (Math.Abs(la - lb) > 110)
                {
                    edges++;
                }
            }
        }
        // Measured at 540 x 960: the menus and the showroom give 1,000 to 2,000; the same frames without
        // the interface 300 to 600.
        if (edges < 800)
        {
            failures.Add($"only {edges} sharp light-dark steps: no interface text to be seen");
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
        Log.Info($"check-png: {path} is {img.Width}x{img.Height} with {colours.Count} colours, {light} near-white pixels and {edges} text-like edges");
        return 0;
    }
}
