using System.Runtime.InteropServices;

namespace Spinora.Engine;

/// <summary>Flushes a folder's entries to disk (after a rename into it). .NET opens no folder as a file, so this asks libc.</summary>
internal static partial class FolderSync
{
    public static void Flush(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            var fd = Open(folder, 0); // read-only
            if (fd < 0) return;
            try { Fsync(fd); }
            finally { Close(fd); }
        }
        // Only a lost durability guarantee on a system without libc under that name: the file is written anyway.
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
