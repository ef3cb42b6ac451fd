namespace Kartal.Contract.Rooms;

/// <summary>POST v1/rooms: the level to race (1 to 20) and an optional password; the maker becomes the room's host.</summary>
public sealed record CreateRoomBody(int Level, string? Sifre = null)
{
    public override string ToString() => $"{nameof(CreateRoomBody)}(level {Level}, {(string.IsNullOrWhiteSpace(Sifre) ? "open" : "locked")})";
}

/// <summary>One open room as the list shows it. The password is never listed: only whether there is one.</summary>
/// <param name="Host">The host's display name.</param>
/// <param name="Phase">One of <see cref="RoomPhases"/>.</param>
public sealed record RoomSummary(string Id, string Host, int Players, int MaxPlayers, bool Locked, int Level, string Phase);

/// <summary>GET v1/rooms: the rooms, those in their lobby (open to join) first, the fullest first among them.</summary>
public sealed record RoomListBody(IReadOnlyList<RoomSummary> Rooms);

/// <summary>A room's phase: in the lobby players join and the host picks the level; from the start on it races.</summary>
public static class RoomPhases
{
    public const string Lobby = "lobby";

    /// <summary>From the host's start until the race ends: loading, the countdown from the start instant, the race.</summary>
    public const string Racing = "racing";
}
