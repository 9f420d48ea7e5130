using System.Runtime.InteropServices;

namespace Platform.Storage;

/// <summary>Where the save lives: the data folder of each platform.</summary>
public sealed partial class PreferencesStore
{
    /// <summary>The user's data folder for the game: <c>$XDG_DATA_HOME/tidal-tubes</c> (else
    /// <c>~/.local/share/tidal-tubes</c>) on Linux, <c>%LOCALAPPDATA%\tidal-tubes</c> on Windows,
    /// <c>~/Library/Application Support/tidal-tubes</c> on macOS. A non-empty override (the program's
    /// --data-dir) wins.</summary>
    public static string ResolveDataFolder(string? overridePath = null)
    {
        OSPlatform os = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OSPlatform.Windows
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OSPlatform.OSX
            : OSPlatform.Linux;
        return ResolveDataFolder(overridePath, os, Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
    }

    internal static string ResolveDataFolder(string? overridePath, OSPlatform os, string? xdgDataHome, string home,
        string? localAppData)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            return Path.GetFullPath(overridePath);
        }
        if (os == OSPlatform.Windows)
        {
            string baseDir = string.IsNullOrEmpty(localAppData) ? Path.Combine(home, "AppData", "Local") : localAppData;
            return Path.Combine(baseDir, AppFolderName);
        }
        if (os == OSPlatform.OSX)
        {
            return Path.Combine(home, "Library", "Application Support", AppFolderName);
        }
        // The XDG rules ignore a relative XDG_DATA_HOME.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
        {
            return Path.Combine(xdgDataHome, AppFolderName);
        }
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
