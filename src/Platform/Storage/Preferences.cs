namespace Platform.Storage;

/// <summary>The game's preferences: a facade over the current <see cref="PreferencesStore"/>. Until a host
/// calls <see cref="Use"/> the store is in memory only and nothing touches the disk (tests, benchmarks).
/// Values reach the disk on <see cref="Save"/>; the host also saves when the program ends.</summary>
public static class Preferences
{
    private static PreferencesStore _current = new();

    public static PreferencesStore Current => _current;

    /// <summary>Makes <paramref name="store"/> the current store (the host's, or a test's fresh one).</summary>
    public static void Use(PreferencesStore store) => _current = store ?? throw new ArgumentNullException(nameof(store));

    public static int GetInt(string key, int defaultValue = 0) => _current.GetInt(key, defaultValue);

    /// <summary>An int that must lie in [min, max]; see <see cref="PreferencesStore.GetInt(string, int, int, int)"/>.</summary>
    public static int GetInt(string key, int defaultValue, int min, int max) => _current.GetInt(key, defaultValue, min, max);

    public static float GetFloat(string key, float defaultValue = 0f) => _current.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => _current.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => _current.SetInt(key, value);

    public static void SetFloat(string key, float value) => _current.SetFloat(key, value);

    public static void SetString(string key, string value) => _current.SetString(key, value);

    public static bool HasKey(string key) => _current.HasKey(key);

    /// <summary>See <see cref="PreferencesStore.IsRejected"/>.</summary>
    public static bool IsRejected(string key) => _current.IsRejected(key);

    /// <summary>See <see cref="PreferencesStore.KeepBackupFor"/>.</summary>
    public static bool KeepBackupFor(string key) => _current.KeepBackupFor(key);

    public static void DeleteKey(string key) => _current.DeleteKey(key);

    public static void DeleteAll() => _current.DeleteAll();

    /// <summary>Why progress is not reaching the disk, for the player; null while saves work.</summary>
    public static string? SaveProblem => _current.SaveProblem;

    /// <summary>Writes the current store to disk; false (with a warning logged) when it could not.</summary>
    public static bool Save() => _current.Save();
}
