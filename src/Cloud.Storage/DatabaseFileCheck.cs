using Microsoft.Data.Sqlite;

namespace Kartal.Cloud.Storage;

/// <summary>A database file that was found damaged and moved aside; a new, empty one took its place.</summary>
/// <param name="AsidePath">Where the damaged file is now (its write-ahead log beside it, with the same ending).</param>
/// <param name="Problem">What was wrong with it, for the log.</param>
public sealed record DamagedDatabaseFile(string AsidePath, string Problem);

/// <summary>
/// Looks at the database file before it is opened for use: a file that is empty, too short, not an SQLite file (random
/// bytes, zeros) or whose pages do not add up (a truncated file) would otherwise leave the cloud off at every start,
/// or, when empty, silently become a new database.
/// </summary>
public static class DatabaseFileCheck
{
    private const int HeaderLength = 100;
    private static ReadOnlySpan<byte> Magic => "SQLite format 3\0"u8;

    // SQLite's result codes for a file that is not, or no longer, a database.
    private const int Corrupt = 11;
    private const int NotADatabase = 26;

    /// <summary>Null when the file is absent or sound; else what is wrong with it.</summary>
    public static string? Problem(string path)
    {
        if (!File.Exists(path)) return null;
        var length = new FileInfo(path).Length;
        if (length == 0) return "the file is empty";
        if (length < HeaderLength) return $"the file is only {length} bytes long";
        Span<byte> header = stackalloc byte[16];
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            file.ReadExactly(header);
        }
        if (!header.SequenceEqual(Magic)) return "the file is not an SQLite database";
        return Check(path, length <= FullCheckLimit ? "integrity_check" : "quick_check");
    }

    /// <summary>
    /// Up to this size the full integrity check runs, which also finds damaged indexes (the quick one skips them, and a
    /// load through a broken index loses records); a player's file is far smaller, and the full check of one takes
    /// milliseconds. A larger file gets the quick check, so a start is never held up for long.
    /// </summary>
    internal const long FullCheckLimit = 64L * 1024 * 1024;

    private static string? Check(string path, string pragma)
    {
        var connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
        try
        {
            using var connection = new SqliteConnection(connectionString);
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = $"PRAGMA {pragma};";
            using var reader = check.ExecuteReader();
            var findings = new List<string>();
            while (reader.Read() && findings.Count < 3) findings.Add(reader.GetString(0));
            return findings is ["ok"] ? null : $"the {pragma.Replace('_', ' ')} found: " + string.Join("; ", findings);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is Corrupt or NotADatabase)
        {
            return ex.Message;
        }
    }

    /// <summary>Moves the file and its write-ahead files aside under one name with the time; returns the new path.</summary>
    public static string SetAside(string path, DateTimeOffset now)
    {
        var stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, aside);
        // A log of the damaged file must not be replayed into the new one.
        foreach (var ending in (string[])["-wal", "-shm"])
        {
            if (File.Exists(path + ending)) File.Move(path + ending, aside + ending, overwrite: true);
        }
        return aside;
    }
}
