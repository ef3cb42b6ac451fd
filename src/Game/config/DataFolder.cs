namespace Kartal.Game.Config;

/// <summary>Where the player's files live: the store, the credentials, the database, the log and screenshots.</summary>
public static class DataFolder
{
    /// <summary>The platform's per-user data folder (XDG_DATA_HOME or ~/.local/share on Linux), then "Kartal".</summary>
    public static string Default()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Kartal");
    }

    /// <summary>Makes the folder, readable by its owner only where the platform allows.</summary>
    public static string Prepare(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(full);
            else Directory.CreateDirectory(full, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return full;
    }
}
