using System.Text.Json.Nodes;
using Kartal.Cloud.Accounts;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;

namespace Kartal.Cloud.Embedded;

/// <summary>How the embedded backend is set up. Only the data folder and the session store are required.</summary>
public sealed class EmbeddedBackendOptions
{
    /// <summary>The iteration count of PBKDF2-SHA256 for new password hashes.</summary>
    public const int DefaultPasswordIterations = 600_000;

    public const string DatabaseFileName = "cloud.db";

    public const string OutboxFolderName = "outbox";

    public EmbeddedBackendOptions(string dataFolder, ISessionStore sessionStore)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentNullException.ThrowIfNull(sessionStore);
        DataFolder = dataFolder;
        SessionStore = sessionStore;
    }

    /// <summary>The folder that holds the database file and the outbox of password-reset mails.</summary>
    public string DataFolder { get; }

    /// <summary>Keeps the session secret of the signed-in account between runs.</summary>
    public ISessionStore SessionStore { get; }

    /// <summary>
    /// PBKDF2 iterations for passwords hashed from now on; existing hashes keep their own count.
    /// Lower it only in tests that are not about hashing.
    /// </summary>
    public int PasswordIterations
    {
        get;
        init
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            field = value;
        }
    } = DefaultPasswordIterations;

    /// <summary>How long after a sign-in or re-authentication the e-mail address and password may be changed.</summary>
    public TimeSpan RecentSignInWindow { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>How long the token of a password-reset mail stays valid.</summary>
    public TimeSpan ResetTokenLifetime { get; init; } = TimeSpan.FromHours(1);

    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>
    /// Told, on the opening's worker thread, that the database file was damaged and moved aside, so the accounts and
    /// the tree start empty (the player's saved sign-in is gone).
    /// </summary>
    public Action<DamagedDatabaseFile>? DamagedFileSetAside { get; init; }

    /// <summary>
    /// What a query returns of the records it found, given the queried path and the signed-in account's id (null
    /// when nobody is signed in). The game sets the cut that the game server makes, so both backends show a player
    /// the same rows; null returns the records whole.
    /// </summary>
    public Func<TreePath, JsonObject?, string?, JsonObject?>? QueryProjection { get; init; }

    internal string DatabasePath => Path.Combine(DataFolder, DatabaseFileName);

    internal string OutboxFolder => Path.Combine(DataFolder, OutboxFolderName);
}
