using Kartal.Cloud;
using Kartal.Cloud.Accounts;
using Kartal.Cloud.Remote;
using Kartal.Cloud.Rooms;
using Kartal.Cloud.Tree;
using Kartal.Game.Config;

namespace Kartal.Game.State;

/// <summary>Whether the cloud can be used, as the database service's readiness check reports it.</summary>
public sealed record GameCloudStatus(bool Available, string Description)
{
    public override string ToString() => Available ? "Available" : "Unavailable: " + Description;
}

/// <summary>
/// The game's one connection to the account service and the tree database, registered on the engine by
/// <see cref="GameCloud.Install"/>. The clients exist at once; the backend opens behind them.
/// </summary>
public sealed class GameCloudConnection : IAsyncDisposable
{
    private readonly CloudServices services;

    internal GameCloudConnection(DatabaseAddress address, CloudServices services)
    {
        Address = address;
        this.services = services;
    }

    public DatabaseAddress Address { get; }

    /// <summary>Where the embedded backend delivers password-reset mails (a folder of .eml files); null for a server.</summary>
    public string? ResetMailFolder { get; internal set; }

    /// <summary>The default instance of the account client.</summary>
    public AccountClient Accounts => services.Accounts;

    /// <summary>The default database.</summary>
    public TreeDatabase Database => services.Database;

    /// <summary>The game server's rooms; with the embedded backend every call fails with <see cref="RoomProblem.NeedsServer"/>.</summary>
    public IRoomsClient Rooms => services.Rooms;

    /// <summary>Rooms live on a game server: false when the database address names none.</summary>
    public bool HasRooms => Address.Kind == DatabaseAddressKind.Server;

    /// <summary>True once the backend is open and a remembered sign-in restored; the login screen waits for it.</summary>
    public bool IsReady => services.IsReady;

    public Task Ready => services.Ready;

    /// <summary>A game server's operations on money, once the backend is open; null for the embedded backend.</summary>
    public Task<IEconomyBackend?> GetEconomyAsync() => services.GetEconomyAsync();

    /// <summary>Completes on a worker thread with the status: available, or why not. Never faults.</summary>
    public Task<GameCloudStatus> CheckAndFixRequirementsAsync() =>
        services.Ready.ContinueWith(
            opened => opened.IsCompletedSuccessfully
                ? new GameCloudStatus(true, "available")
                : new GameCloudStatus(false, Reason(opened)),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);

    public ValueTask DisposeAsync() => services.DisposeAsync();

    private static string Reason(Task opened) =>
        opened.Exception?.GetBaseException().Message ?? "the cloud backend did not open";
}
