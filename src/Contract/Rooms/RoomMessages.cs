using System.Text.Json.Serialization;

namespace Kartal.Contract.Rooms;

/// <summary>
/// A control message from a client: one JSON text frame whose "type" names it. The first message on a live channel
/// must be <see cref="JoinMessage"/>; everything before it is refused.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "type")]
[JsonDerivedType(typeof(JoinMessage), "join")]
[JsonDerivedType(typeof(PingMessage), "ping")]
[JsonDerivedType(typeof(LevelMessage), "level")]
[JsonDerivedType(typeof(StartMessage), "start")]
[JsonDerivedType(typeof(LeaveMessage), "leave")]
public abstract record ClientMessage;

/// <summary>Takes a slot, or the player's own slot again after a lost connection (then no password is asked).</summary>
public sealed record JoinMessage(string? Sifre = null) : ClientMessage
{
    public override string ToString() => nameof(JoinMessage);
}

/// <summary>Asks for a <see cref="PongMessage"/>; <paramref name="ClientMs"/> is the client's own clock, given back as it was.</summary>
public sealed record PingMessage(long ClientMs) : ClientMessage;

/// <summary>The host picks the level, in the lobby only.</summary>
public sealed record LevelMessage(int Level) : ClientMessage;

/// <summary>The host starts the race, in the lobby only: the server draws the seed and sets the start instant.</summary>
public sealed record StartMessage : ClientMessage;

/// <summary>The player leaves the room for good; the server closes the channel after it.</summary>
public sealed record LeaveMessage : ClientMessage;

/// <summary>A control message from the server: one JSON text frame whose "type" names it.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "type")]
[JsonDerivedType(typeof(WelcomeMessage), "welcome")]
[JsonDerivedType(typeof(RoomStateMessage), "room")]
[JsonDerivedType(typeof(PongMessage), "pong")]
[JsonDerivedType(typeof(MemberEventMessage), "member")]
[JsonDerivedType(typeof(ResultMessage), "result")]
[JsonDerivedType(typeof(ErrorMessage), "error")]
public abstract record ServerMessage;

/// <summary>The answer to a join: the player's slot, the room as it stands and the server's clock.</summary>
public sealed record WelcomeMessage(int Slot, RoomState Room, long ServerMs) : ServerMessage;

/// <summary>The whole room again, after anything in it changed (members, host, level, phase, start).</summary>
public sealed record RoomStateMessage(RoomState Room) : ServerMessage;

/// <summary>
/// The answer to a ping. With the client's send time t0, this arrival t1 and the server's time s, the server's clock
/// reads about s + (t1 - t0) / 2 at t1: offset = s - (t0 + t1) / 2. Keep the offset of the ping with the shortest round trip.
/// </summary>
public sealed record PongMessage(long ClientMs, long ServerMs) : ServerMessage;

/// <summary>Something that happened to one member, for the screens to say; the next <see cref="RoomStateMessage"/> holds the outcome.</summary>
/// <param name="Event">One of <see cref="MemberEvents"/>.</param>
public sealed record MemberEventMessage(string Event, int Slot, string Name) : ServerMessage;

/// <summary>The room's result: after each record is checked (not final), and once more when the race ends (final).</summary>
public sealed record ResultMessage(RoomResult Result) : ServerMessage;

/// <summary>A refusal: the code (one of <see cref="RoomErrors"/>) and words for the log. The channel stays open unless the error says otherwise.</summary>
public sealed record ErrorMessage(string Code, string Message) : ServerMessage;

/// <summary>A room as its members see it.</summary>
/// <param name="Race">Counts the room's races from 1; 0 before the first. Results name the race they belong to.</param>
/// <param name="Seed">The seed of the race's draws (the computer karts and everything else the race draws); 0 in the lobby.</param>
/// <param name="StartAtMs">The start instant in the server's clock (ms since 1970-01-01 UTC); null in the lobby.</param>
public sealed record RoomState(
    string Id,
    int Level,
    string Phase,
    int HostSlot,
    bool Locked,
    int Race,
    int Seed,
    long? StartAtMs,
    IReadOnlyList<RoomMember> Members);

/// <summary>One player of a room.</summary>
/// <param name="Connected">False while the player's connection is lost: their kart stops where it was; after
/// <see cref="RoomLimits.ReconnectGraceMs"/> without a reconnect they are removed from the room.</param>
/// <param name="Finished">The player's record of this race has come in.</param>
public sealed record RoomMember(int Slot, string UserId, string Name, bool Connected, bool Finished);

/// <summary>The ranking of one race.</summary>
public sealed record RoomResult(int Race, bool Final, IReadOnlyList<ResultEntry> Entries);

/// <summary>One player's line of a result.</summary>
/// <param name="Place">1 and on for ranked lines; null for a line ranked out.</param>
/// <param name="TimeMs">The race time the replay found (or the record claims, for <see cref="ResultStatus.Unchecked"/>).</param>
/// <param name="Status">One of <see cref="ResultStatus"/>.</param>
/// <param name="Reason">Why the line is ranked out, in words, when it is.</param>
public sealed record ResultEntry(int Slot, string UserId, string Name, int? Place, long? TimeMs, string Status, string? Reason);

public static class ResultStatus
{
    /// <summary>The record was replayed and its finish stands: ranked by its time.</summary>
    public const string Checked = "checked";

    /// <summary>The server cannot replay races; ranked by the time the record claims, after every checked line, and paid nothing.</summary>
    public const string Unchecked = "unchecked";

    /// <summary>The record did not check (another race, a finish the replay does not reach): ranked out.</summary>
    public const string Refused = "refused";

    /// <summary>No record yet; in a final result, the player did not finish.</summary>
    public const string Pending = "pending";
}

public static class MemberEvents
{
    public const string Joined = "joined";

    /// <summary>The connection was lost: stop the kart in place; the slot is kept for a reconnect.</summary>
    public const string Disconnected = "disconnected";

    public const string Reconnected = "reconnected";

    /// <summary>Left by choice.</summary>
    public const string Left = "left";

    /// <summary>Did not come back within the grace time.</summary>
    public const string Removed = "removed";

    /// <summary>Is the host now.</summary>
    public const string Host = "host";
}

/// <summary>The codes of <see cref="ErrorMessage"/> and of the close frames' reasons.</summary>
public static class RoomErrors
{
    public const string WrongPassword = "WrongPassword";
    public const string TooManyAttempts = "TooManyAttempts";
    public const string RoomFull = "RoomFull";
    public const string RaceRunning = "RaceRunning";
    public const string NotJoined = "NotJoined";
    public const string NotHost = "NotHost";
    public const string WrongPhase = "WrongPhase";
    public const string BadLevel = "BadLevel";
    public const string BadMessage = "BadMessage";
    public const string JoinedElsewhere = "JoinedElsewhere";
    public const string RoomClosed = "RoomClosed";
}
