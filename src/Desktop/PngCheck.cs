namespace Desktop;

internal static class PngCheck
{
    public static int Run(string path, int width, int height)
    {
        _ = (path, width, height);
        return 1;
    }
}
