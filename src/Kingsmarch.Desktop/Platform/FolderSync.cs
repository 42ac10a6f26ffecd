using System.Runtime.InteropServices;

namespace Kingsmarch.Desktop.Platform;

/// <summary>Makes a folder's entries durable on disk (fsync on the folder), where the system offers it.</summary>
internal static partial class FolderSync
{
    private const int ReadOnly = 0, Directory = 0x10000;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    /// <summary>The flush for this system, or null where folders need none (or cannot be flushed).</summary>
    public static Action<string>? ForThisSystem() => OperatingSystem.IsLinux() ? Flush : null;

    // Best effort: a folder that cannot be flushed leaves the save as good as the rename made it.
    private static void Flush(string folder)
    {
        try
        {
            int fd = Open(folder, ReadOnly | Directory);
            if (fd < 0)
                return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A system whose C library goes by another name: the save stands as the rename left it.
        }
    }
}
