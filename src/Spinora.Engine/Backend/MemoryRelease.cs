using System.Runtime.InteropServices;

namespace Spinora.Engine;

/// <summary>
/// Hands memory that is free but still held back to the system. A scene load lets go of most of what the last scene
/// made, yet the GC keeps its emptied regions and a budget sized for the load's burst, and the C heap keeps the pages
/// that freed uploads and the GL driver's work left: both stay resident until something asks for them again.
/// </summary>
internal static partial class MemoryRelease
{
    static bool _trimmable = OperatingSystem.IsLinux();

    // glibc's: returns the free pages of every malloc arena, not only the top of the main one. Absent elsewhere (musl).
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>A full compacting collection that gives back the GC's free regions, then the C heap's free pages.
    /// A few milliseconds on a small heap, once per scene load.</summary>
    public static void AfterSceneLoad()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!_trimmable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _trimmable = false; }
    }
}
