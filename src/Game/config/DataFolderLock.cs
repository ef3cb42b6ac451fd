namespace Kartal.Game.Config;

/// <summary>
/// Keeps one copy of the game per data folder: two copies would each write their own progress over the other's. The
/// lock is the operating system's lock on an open file, so it ends with the process however the process ends, and a
/// leftover lock file after a crash never locks anyone out.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "kartal.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <exception cref="DataFolderException">another copy holds the folder (<see cref="DataFolderException.InUse"/>), or the lock file cannot be made.</exception>
    public static DataFolderLock Acquire(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            // FileShare.None takes an exclusive lock on the file (flock on Unix), which a second opener cannot get.
            return new DataFolderLock(new FileStream(path, options));
        }
        catch (IOException) when (File.Exists(path))
        {
            throw new DataFolderException(
                $"the data folder {dataFolder} is in use by another copy of Kartal. Close that one first, or start this one with --data-dir DIR.",
                inUse: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"the data folder {dataFolder} cannot be used: its lock file cannot be made ({ex.Message}).", inUse: false);
        }
    }

    public void Dispose() => _file.Dispose();
}
