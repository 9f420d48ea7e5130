using Platform;
using Platform.Storage;
using Platform.Scene;

namespace Desktop;

/// <summary>The saved progress: the store in the data folder and its flush at exit.</summary>
internal static class SaveHook
{
    // Held until the process ends.
    private static DataFolderLock? _lock;

    /// <summary>Locks the data folder, then opens the log file and the save in it. A second copy of the game
    /// on the same folder plays without saving and without the log file, and says so in the menu: refusing
    /// to start would leave a player who opened the game twice with nothing, while writing would let the
    /// last copy to quit overwrite the other's progress.</summary>
    public static void UseDataDirectory(string dir)
    {
        if (_lock == null)
        {
            _lock = DataFolderLock.TryTake(dir, out DataFolderLock.Outcome outcome);
            if (outcome == DataFolderLock.Outcome.HeldElsewhere)
            {
                Log.Warning($"another copy of the game is using {dir}; this one plays without saving and without the log file");
                Preferences.Use(PreferencesStore.OpenWithoutSaving(dir, "another copy of the game is running"));
                return;
            }
            if (outcome == DataFolderLock.Outcome.Blocked)
            {
                // Without the lock another copy may be writing the same save: play, but write nothing.
                Log.Warning($"the lock {Path.Combine(dir, DataFolderLock.FileName)} cannot be taken; this copy plays without saving and without the log file");
                Preferences.Use(PreferencesStore.OpenWithoutSaving(dir, $"the data folder's lock ({DataFolderLock.FileName}) cannot be taken"));
                return;
            }
        }
        Log.SetFile(Path.Combine(dir, "tidal-tubes.log"));
        PreferencesStore.FolderSync = FolderSync.Flush;
        Preferences.Use(PreferencesStore.Open(dir));
    }

    /// <summary>Writes the saved progress to disk (at exit, also when the window closes mid-frame); the
    /// engine's quit notice first, so the analytics back ends write what they hold and an unpaid reward is paid.</summary>
    public static void Flush(Engine? engine = null)
    {
        engine?.NotifyApplicationQuit();
        // After the quit notice: a won race's reward unpaid on the results is paid by it, and the replay says so.
        engine?.FindModule<ReplayRecorder>()?.Finish();
        try
        {
            Preferences.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"saving progress at exit failed: {ex.Message}");
        }
    }
}
