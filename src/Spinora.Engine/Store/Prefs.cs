namespace Spinora.Engine;

/// <summary>
/// The persistent key-value settings store: string, 32-bit int and float values by case-sensitive key.
/// A key never written, or last written with another type, reads as "" / 0 / 0.0; a write replaces the key's
/// value whatever its type. Every call takes one lock, so the socket thread may read and write too.
/// Writes only mark the store dirty; at the end of a changed frame the host copies the values and a writer thread puts
/// them on disk, so the frame never waits for the disk; on quit the host waits for the last write.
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

    /// <summary>Writes the file now if anything changed and waits until it is on disk. The host needs no call: it hands
    /// the changes of each frame to its writer thread at the frame's end, and waits for the last write on quit.</summary>
    public static void Save() => Store.Save();

    /// <summary>Waits until the writes handed over so far are on disk (or have failed); false when the time runs out.</summary>
    public static bool WaitForWrites(double seconds = 10) => Store.WaitForWrites(TimeSpan.FromSeconds(seconds));

    /// <summary>True while changes are waiting for the next write.</summary>
    public static bool IsDirty => Store.IsDirty;

    /// <summary>How many times the current store has written its file; benchmarks use it to show a burst stays in memory.</summary>
    public static long DiskWrites => Store.DiskWrites;

    /// <summary>The file the current store lives in; null when it is memory-only.</summary>
    public static string? FilePath => Store.Path;
}
