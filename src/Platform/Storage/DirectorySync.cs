using System.Runtime.InteropServices;

namespace Kartal.Platform.Storage;

/// <summary>
/// Forces a folder's entries (a rename, a new file) to disk. On Unix a rename reaches the disk only with its folder;
/// .NET cannot open a folder as a file, so this goes to the C library. Windows makes renames durable itself.
/// </summary>
internal static class DirectorySync
{
    private const int ReadOnly = 0;

    /// <summary>True when the folder was synced; false on Windows or when the system refused (logged by nobody: the data is written).</summary>
    public static bool Sync(string directory)
    {
        if (OperatingSystem.IsWindows()) return false;
        int fd = Open(directory, ReadOnly);
        if (fd < 0) return false;
        try
        {
            return FSync(fd) == 0;
        }
        finally
        {
            _ = Close(fd);
        }
    }

    // Paths are UTF-8 on Unix, which is how the runtime marshals an LPStr there.
    [DllImport("libc", EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    private static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
