namespace Kartal.Contract.Rooms;

/// <summary>
/// The sizes, rates and times that the rooms server and the game's room client both keep to. The server refuses
/// what lies outside them; the client never sends it.
/// </summary>
public static class RoomLimits
{
    /// <summary>Players in one room, the host included; computer karts fill the places left.</summary>
    public const int MaxPlayers = 6;

    public const int FirstLevel = 1;

    public const int LastLevel = 20;

    /// <summary>The longest room password, in characters. An empty or blank password means the room is open.</summary>
    public const int MaxPasswordLength = 64;

    /// <summary>The longest room id the server makes (letters, digits and '-').</summary>
    public const int MaxRoomIdLength = 40;

    /// <summary>How often a racing client sends its movement: every 40 ms. Anything from 20 to 30 per second is fine.</summary>
    public const int MovementSendHz = 25;

    public const int MinMovementSendHz = 20;

    public const int MaxMovementSendHz = 30;

    /// <summary>
    /// Movement frames the server takes from one player per second over time, with <see cref="MovementBurst"/> more
    /// at once (a client that stalled and sends its backlog). Above it frames are refused as too frequent.
    /// </summary>
    public const int MaxMovementPerSecond = 40;

    public const int MovementBurst = 10;

    /// <summary>Control (JSON text) messages one player may send per second over time, with a burst of <see cref="ControlBurst"/>.</summary>
    public const int MaxControlPerSecond = 10;

    public const int ControlBurst = 20;

    /// <summary>The largest control message, in UTF-8 bytes. A larger message is refused as oversized.</summary>
    public const int MaxControlBytes = 4096;

    /// <summary>
    /// Refused messages a connection may pile up before the server closes it; one is forgiven every
    /// <see cref="RefusalForgivenMs"/>, so a client that errs now and then is never cut off.
    /// </summary>
    public const int MaxRefusals = 20;

    public const int RefusalForgivenMs = 500;

    /// <summary>A live channel that has not joined within this long after it opened is closed.</summary>
    public const int JoinWithinMs = 10_000;

    /// <summary>How long a player who lost the connection keeps their slot: a reconnect within it rejoins the same slot.</summary>
    public const int ReconnectGraceMs = 10_000;

    /// <summary>From the host's start to the start instant: time for every player to load the level.</summary>
    public const int StartLeadMs = 5_000;

    /// <summary>The race's own countdown (3, 2, 1, one second each) runs from the start instant; the karts go after it.</summary>
    public const int CountdownMs = 3_000;

    /// <summary>After the first checked finish, how long the others have to finish before the room's race ends.</summary>
    public const int FinishWindowMs = 60_000;

    /// <summary>A race that nobody finishes ends this long after its start instant.</summary>
    public const int MaxRaceMs = 20 * 60_000;

    /// <summary>The largest race record a result may carry (a server may hold its replays to less, and says so with 413).</summary>
    public const int MaxRecordBytes = 512 * 1024;

    /// <summary>How often a client should ping to keep its clock offset fresh.</summary>
    public const int PingIntervalMs = 2_000;

    /// <summary>Wrong passwords one player may try on one room per minute; then the join is refused for the rest of it.</summary>
    public const int PasswordAttemptsPerMinute = 5;

    /// <summary>Bounds on the numbers of a movement frame: a finite value beyond them cannot come from a real race.</summary>
    public const float MaxCoordinate = 100_000f;

    public const float MaxSpeed = 10_000f;

    public const int MinRaceMs = -StartLeadMs - 60_000;

    public const int MaxRaceMsInFrame = MaxRaceMs + 60_000;

    public static bool IsLevel(int level) => level is >= FirstLevel and <= LastLevel;
}
