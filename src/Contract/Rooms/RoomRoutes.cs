namespace Kartal.Contract.Rooms;

/// <summary>
/// The rooms' routes on the game server. Every one needs the player's session token ("Authorization: Bearer ...");
/// a failure answers with the server's usual error body ({"error": {"code", "message"}}).
/// </summary>
public static class RoomRoutes
{
    /// <summary>GET: the open rooms (<see cref="RoomListBody"/>). POST <see cref="CreateRoomBody"/>: makes a room, 201 with its <see cref="RoomSummary"/>.</summary>
    public const string Rooms = "v1/rooms";

    /// <summary>The listing of the process asked alone, not of the whole farm: GET v1/rooms?scope=local.</summary>
    public const string ScopeParameter = "scope";

    public const string LocalScope = "local";

    /// <summary>GET, upgraded to a WebSocket: the room's live channel (see <see cref="ClientMessage"/> and <see cref="MovementFrames"/>).</summary>
    public static string Live(string roomId) => $"{Rooms}/{Uri.EscapeDataString(roomId)}/live";

    /// <summary>POST the race record file's bytes (application/octet-stream): gives the sender's <see cref="ResultEntry"/>.</summary>
    public static string Results(string roomId) => $"{Rooms}/{Uri.EscapeDataString(roomId)}/results";

    /// <summary>DELETE: the caller leaves the room (204), whether or not a live channel is open; a room left empty is deleted.</summary>
    public static string Membership(string roomId) => $"{Rooms}/{Uri.EscapeDataString(roomId)}/membership";
}
