using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Accounts;
using Kartal.Cloud.Embedded;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;
using Kartal.Contract;
using Kartal.Game.Config;
using Kartal.Platform.Core;

namespace Kartal.Game.State;

/// <summary>Connects the game to its cloud at start-up; what DbManager and AuthManager use.</summary>
public static class GameCloud
{
    /// <summary>
    /// Registers a <see cref="GameCloudConnection"/> on the engine and opens its backend on a worker thread; the
    /// frame thread never waits. A bad database address logs a clear error and leaves the cloud unavailable: every
    /// call then fails, DbManager logs its readiness check as failed, and the game runs on.
    /// </summary>
    public static GameCloudConnection Install(Engine engine, GameSettings settings, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);

        var address = DatabaseAddress.Parse(settings.DatabaseAddress);
        var sessions = new GameCloudSessionStore(engine.Credentials);
        var options = new EmbeddedBackendOptions(dataFolder, sessions)
        {
            DamagedFileSetAside = NoticeDamage(engine),
            QueryProjection = LeaderboardCut,
        };
        var connection = Install(
            engine,
            address,
            () => address.IsValid ? CloudBackendFactory.Create(address.Value, options) : throw new ArgumentException(address.Problem),
            address.IsValid ? sessions : null);
        if (address.Kind == DatabaseAddressKind.Embedded)
        {
            connection.ResetMailFolder = Path.Combine(Path.GetFullPath(dataFolder), EmbeddedBackendOptions.OutboxFolderName);
        }

        return connection;
    }

    /// <summary>A query of the players' records shows of the others what the game server shows: the leaderboard's members.</summary>
    internal static JsonObject? LeaderboardCut(TreePath path, JsonObject? found, string? callerId) =>
        path.Text == TreeLayout.Users ? Leaderboard.Project(found, callerId) : found;

    /// <summary>
    /// What the embedded backend calls when it set a damaged file aside: a warning in the log and the notice that a
    /// screen shows the player.
    /// </summary>
    internal static Action<DamagedDatabaseFile> NoticeDamage(Engine engine)
    {
        var notice = new CloudResetNotice();
        engine.SetService(notice);
        var log = engine.Log;
        return damaged =>
        {
            log.Warning($"The cloud's database file was damaged ({damaged.Problem}); it was moved to {damaged.AsidePath} and a new one was started. The saved session was reset.");
            notice.Raise(damaged.AsidePath);
        };
    }

    /// <summary>The installed connection (its <see cref="GameCloudConnection.Accounts"/> is the default account client), or null.</summary>
    public static GameCloudConnection? Connection(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService<GameCloudConnection>();
    }

    /// <summary>
    /// As above with a backend of the caller's making (tests wrap the embedded one to inject faults). The account that
    /// <paramref name="sessions"/> remembers counts as signed in while the backend opens, so the login screen's first
    /// frame already sees it.
    /// </summary>
    internal static GameCloudConnection Install(Engine engine, DatabaseAddress address, Func<ICloudBackend> createBackend, ISessionStore? sessions)
    {
        if (!address.IsValid)
        {
            engine.Log.Error(address.Problem!);
        }

        var connection = new GameCloudConnection(address, CloudServices.Start(createBackend, sessions));
        engine.SetService(connection);
        var log = engine.Log;
        _ = connection.Ready.ContinueWith(
            opened =>
            {
                if (!opened.IsCompletedSuccessfully && address.IsValid)
                {
                    log.Error("The cloud could not be opened: " + opened.Exception?.GetBaseException().Message);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
        return connection;
    }
}
