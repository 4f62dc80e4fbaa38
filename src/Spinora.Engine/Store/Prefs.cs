namespace Spinora.Engine;

/// <summary>
/// The persistent key-value settings store: string, 32-bit int and float values by case-sensitive key.
/// A key never written, or last written with another type, reads as "" / 0 / 0.0; a write replaces the key's
/// value whatever its type. Every call takes one lock, so the socket thread may read and write too.
/// Writes only mark the store dirty; the host writes the file at the end of a changed frame and on quit.
/// </summary>
public static class Prefs
{
    // Until a host loads its data folder the store lives in memory only, so nothing touches a user's file by accident.
    static PrefsStore _store = new(null);

    internal static PrefsStore Store
    {
        get => Volatile.Read(ref _store);
        set => Volatile.Write(ref _store, value);
    }

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetString(string key, string? value) => Store.Set(key, PrefValue.Of(value ?? ""));
    public static void SetInt(string key, int value) => Store.Set(key, PrefValue.Of(value));
    public static void SetFloat(string key, float value) => Store.Set(key, PrefValue.Of(value));

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the file now if anything changed (the host does this by itself once a frame and on quit).</summary>
    public static void Save() => Store.Save();

    /// <summary>True while changes are waiting for the next write.</summary>
    public static bool IsDirty => Store.IsDirty;

    /// <summary>How many times the current store has written its file; benchmarks use it to show a burst stays in memory.</summary>
    public static long DiskWrites => Store.DiskWrites;

    /// <summary>The file the current store lives in; null when it is memory-only.</summary>
    public static string? FilePath => Store.Path;
}
