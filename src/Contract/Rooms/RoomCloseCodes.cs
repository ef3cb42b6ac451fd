namespace Kartal.Contract.Rooms;

/// <summary>
/// How the server closes a live channel (the WebSocket close status), with one of <see cref="RoomErrors"/> or a
/// few words as the close reason. Only <see cref="GoingAway"/> and a lost connection are worth a reconnect.
/// </summary>
public static class RoomCloseCodes
{
    /// <summary>The player left (a leave message or the membership deleted).</summary>
    public const int Left = 1000;

    /// <summary>The server is stopping: reconnect within the grace time (another process may take over the address).</summary>
    public const int GoingAway = 1001;

    /// <summary>The join was refused (wrong password, full room, race running) or the peer kept sending what is refused.</summary>
    public const int Refused = 1008;

    /// <summary>A message far larger than any the channel carries.</summary>
    public const int TooBig = 1009;

    /// <summary>The player is no longer in the room: removed after the grace time, joined another room, or the room is gone.</summary>
    public const int NotInRoom = 4000;
}
