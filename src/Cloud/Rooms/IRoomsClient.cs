namespace Kartal.Cloud.Rooms;

/// <summary>
/// The rooms of a game server: the list of open rooms, opening one, joining one over its live channel. Every call
/// completes on a worker thread and fails with a <see cref="RoomException"/> that says why.
/// </summary>
public interface IRoomsClient
{
    /// <summary>False when the game keeps its data on this device alone: rooms live on a game server.</summary>
    bool IsAvailable { get; }

    /// <summary>The open rooms, as the server lists them.</summary>
    Task<IReadOnlyList<RoomListing>> ListAsync(CancellationToken cancellationToken = default);

    /// <summary>Opens a room on <paramref name="level"/>, with a password when one is given; gives the new room's id. The caller then joins it.</summary>
    Task<string> OpenAsync(int level, string? password, CancellationToken cancellationToken = default);

    /// <summary>
    /// Joins the room over its live channel and completes once the server has let this player in, with the room's
    /// state at hand. A wrong password, a full room or one that is gone fails with that problem.
    /// </summary>
    Task<IRoomLink> JoinAsync(string roomId, string? password, CancellationToken cancellationToken = default);
}
