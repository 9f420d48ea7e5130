/*
 * Prints a hint to use --headless on standard error and returns 1.
 */
namespace Desktop;

internal static class WindowHost
{
    public static int Run(Options options)
    {
        _ = options;
        Console.Error.WriteLine("the window is not built in yet: run with --headless");
        return 1;
    }
}
