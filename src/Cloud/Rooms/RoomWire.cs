using System.Net;
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kartal.Contract.Rooms;

namespace Kartal.Cloud.Rooms;

/// <summary>
/// How the rooms client speaks the server's rooms contract (<see cref="RoomRoutes"/>, <see cref="ClientMessage"/>,
/// <see cref="ServerMessage"/>, <see cref="MovementFrames"/>): the bodies and messages turned into the client's own
/// records, and the server's errors and close codes into <see cref="RoomProblem"/>s.
/// </summary>
internal static class RoomWire
{
    public const string RoomsRoute = RoomRoutes.Rooms;

    /// <summary>A listing of the most rooms a farm holds is far smaller.</summary>
    public const int MaxResponseBytes = 4 * 1024 * 1024;

    /// <summary>The largest message the client reads; the server's own state and relay frames are far smaller.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    public const int MaxMovementsPerSecond = RoomLimits.MaxMovementSendHz;

    public const int MovementBytes = MovementFrames.MovementBytes;

    public static string LiveRoute(string roomId) => RoomRoutes.Live(roomId);

    public static string ResultsRoute(string roomId) => RoomRoutes.Results(roomId);

    public static string MembershipRoute(string roomId) => RoomRoutes.Membership(roomId);

    /// <summary>A room's id goes into a path: letters, digits, '-' and '_' only, and no longer than the server makes them.</summary>
    public static bool IsRoomId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= RoomLimits.MaxRoomIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static StringContent OpenBody(int level, string? password) =>
        new(JsonSerializer.Serialize(new CreateRoomBody(level, password), RoomJson.Of<CreateRoomBody>()), Encoding.UTF8, "application/json");

    public static string? ReadOpened(JsonNode? answer) =>
        Read<RoomSummary>(answer) is { } made && IsRoomId(made.Id) ? made.Id : null;

    public static IReadOnlyList<RoomListing>? ReadListing(JsonNode? answer)
    {
        if (Read<RoomListBody>(answer) is not { Rooms: { } rooms }) return null;
        return [.. rooms.Where(r => r is not null && IsRoomId(r.Id)).Select(r => new RoomListing(r.Id, r.Host ?? "", r.Players, r.MaxPlayers, r.Locked, r.Level, Phase(r.Phase)))];
    }

    public static string Join(string? password) => Text(new JoinMessage(password));

    public static string Ping(double clientMs) => Text(new PingMessage((long)Math.Floor(clientMs)));

    public static string Start() => Text(new StartMessage());

    public static string Level(int level) => Text(new LevelMessage(level));

    public static string Leave() => Text(new LeaveMessage());

    public static int WriteMovement(Span<byte> frame, in MovementSample sample)
    {
        MovementFrames.WriteMovement(frame, new Movement(sample.RaceTimeMs, sample.Position.X, sample.Position.Y, sample.Position.Z,
            sample.Rotation.X, sample.Rotation.Y, sample.Rotation.Z, sample.Speed));
        return MovementFrames.MovementBytes;
    }

    /// <summary>A relay frame's records, oldest first; a frame that is not one, or a record with numbers no race reaches, is dropped.</summary>
    public static Incoming ReadBinary(ReadOnlySpan<byte> frame)
    {
        int count = MovementFrames.RelayRecordCount(frame);
        if (count == 0) return new Incoming.Unknown();
        var records = new List<RemoteMovement>(count);
        for (int i = 0; i < count; i++)
        {
            var (slot, m) = MovementFrames.ReadRelayRecord(frame, i);
            if (!m.IsPlausible) continue;
            records.Add(new RemoteMovement(slot, new MovementSample(m.RaceMs, new Vector3(m.PosX, m.PosY, m.PosZ), new Vector3(m.RotX, m.RotY, m.RotZ), m.Speed)));
        }

        return new Incoming.Relay(records);
    }

    public static Incoming ReadText(ReadOnlySpan<byte> utf8)
    {
        ServerMessage? message;
        try
        {
            message = JsonSerializer.Deserialize(utf8, RoomJson.Of<ServerMessage>());
        }
        catch (Exception error) when (error is JsonException or NotSupportedException)
        {
            // A message of a newer server, or a broken one: not the link's end.
            return new Incoming.Unknown();
        }

        return message switch
        {
            WelcomeMessage { Room: { } room } welcome => new Incoming.StateMessage(Snapshot(room), welcome.Slot),
            RoomStateMessage { Room: { } room } => new Incoming.StateMessage(Snapshot(room), null),
            PongMessage pong => new Incoming.Pong(pong.ClientMs, pong.ServerMs),
            ResultMessage { Result: { } result } => new Incoming.ResultMessage(Result(result)),
            ErrorMessage error => new Incoming.Error(ProblemOfCode(error.Code) ?? RoomProblem.Refused, error.Code ?? "", error.Message ?? ""),
            _ => new Incoming.Unknown(),
        };
    }

    public static RoomException ErrorFrom(HttpStatusCode status, string text)
    {
        string? code = null, message = null;
        try
        {
            if (JsonNode.Parse(text) is JsonObject body && body["error"] is JsonObject error)
            {
                code = error["code"] is JsonValue c && c.TryGetValue<string>(out var codeText) ? codeText : null;
                message = error["message"] is JsonValue m && m.TryGetValue<string>(out var words) ? words : null;
            }
        }
        catch (JsonException)
        {
            // A proxy's page: judged by the status alone.
        }

        var problem = ProblemOfCode(code) ?? ProblemOfStatus(status);
        return new RoomException(problem, message ?? $"the game server refused the request ({(int)status} {status})");
    }

    /// <summary>Why the server refused to open the channel, by the answer's status; null when it gave none.</summary>
    public static RoomProblem? ProblemOfRefusedUpgrade(ClientWebSocket ws) =>
        (int)ws.HttpStatusCode is 0 or (int)HttpStatusCode.SwitchingProtocols ? null : ProblemOfStatus(ws.HttpStatusCode);

    /// <summary>
    /// What a close from the server means: null for a lost connection worth opening again (the server stopping, a
    /// connection it cut for refused messages), or the reason the link ends for good.
    /// </summary>
    public static RoomProblem? ProblemOfClose(WebSocketCloseStatus? status, string? reason) => (int?)status switch
    {
        RoomCloseCodes.GoingAway or RoomCloseCodes.TooBig or null => null,
        RoomCloseCodes.Left => RoomProblem.Removed,
        RoomCloseCodes.NotInRoom => reason == RoomErrors.RoomClosed ? RoomProblem.NotFound : RoomProblem.Removed,
        // A refused join ends the link; a connection cut for what it kept sending is a lost one.
        RoomCloseCodes.Refused => ProblemOfCode(reason) is { } refused and not RoomProblem.Refused ? refused : null,
        _ => null,
    };

    private static RoomProblem ProblemOfStatus(HttpStatusCode status) => status switch
    {
        HttpStatusCode.Unauthorized => RoomProblem.NotSignedIn,
        HttpStatusCode.NotFound or HttpStatusCode.Gone => RoomProblem.NotFound,
        HttpStatusCode.BadRequest or HttpStatusCode.Forbidden or HttpStatusCode.Conflict or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.TooManyRequests => RoomProblem.Refused,
        _ => RoomProblem.Unavailable,
    };

    private static RoomProblem? ProblemOfCode(string? code) => code switch
    {
        RoomErrors.WrongPassword => RoomProblem.WrongPassword,
        RoomErrors.RoomFull => RoomProblem.Full,
        RoomErrors.RaceRunning => RoomProblem.Racing,
        RoomErrors.NotHost => RoomProblem.NotHost,
        RoomErrors.RoomClosed or "NotFound" => RoomProblem.NotFound,
        RoomErrors.JoinedElsewhere => RoomProblem.Removed,
        "NotSignedIn" => RoomProblem.NotSignedIn,
        "Unavailable" => RoomProblem.Unavailable,
        RoomErrors.TooManyAttempts or RoomErrors.NotJoined or RoomErrors.WrongPhase or RoomErrors.BadLevel or RoomErrors.BadMessage
            or "InvalidArgument" or "InvalidData" or "PermissionDenied" or "TooManyAttempts" => RoomProblem.Refused,
        _ => null,
    };

    private static RoomSnapshot Snapshot(RoomState room) => new(
        room.Id,
        room.Level,
        Phase(room.Phase),
        room.HostSlot,
        [.. (room.Members ?? []).Where(m => m is not null).Select(m => new RoomMember(m.Slot, m.UserId ?? "", m.Name ?? "", m.Connected, m.Finished))],
        room.Seed,
        room.StartAtMs,
        RoomLimits.MaxPlayers,
        room.Locked,
        room.Race);

    private static RoomResult Result(Kartal.Contract.Rooms.RoomResult result) => new(
        result.Race,
        result.Final,
        [.. (result.Entries ?? []).Where(e => e is not null).Select(e => new RoomPlacing(e.Slot, e.UserId ?? "", e.Name ?? "", e.Place, e.TimeMs, Status(e.Status), e.Reason))]);

    private static PlacingStatus Status(string? status) => status switch
    {
        ResultStatus.Checked => PlacingStatus.Checked,
        ResultStatus.Unchecked => PlacingStatus.Unchecked,
        ResultStatus.Refused => PlacingStatus.Refused,
        _ => PlacingStatus.Pending,
    };

    private static RoomPhase Phase(string? phase) => phase == RoomPhases.Racing ? RoomPhase.Racing : RoomPhase.Lobby;

    private static string Text(ClientMessage message) => JsonSerializer.Serialize(message, RoomJson.Of<ClientMessage>());

    private static T? Read<T>(JsonNode? answer)
        where T : class
    {
        try
        {
            return answer.Deserialize(RoomJson.Of<T>());
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>What one message from the server was.</summary>
    public abstract record Incoming
    {
        public sealed record StateMessage(RoomSnapshot Room, int? OwnSlot) : Incoming;

        public sealed record Pong(double ClientMs, double ServerMs) : Incoming;

        public sealed record ResultMessage(RoomResult Result) : Incoming;

        public sealed record Relay(IReadOnlyList<RemoteMovement> Records) : Incoming;

        public sealed record Error(RoomProblem Problem, string Code, string Message) : Incoming;

        public sealed record Closed(RoomProblem? Problem) : Incoming;

        public sealed record Unknown : Incoming;
    }
}
