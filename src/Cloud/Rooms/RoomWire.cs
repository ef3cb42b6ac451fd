using System.Buffers.Binary;
using System.Net;
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kartal.Cloud.Rooms;

/// <summary>
/// How the rooms client speaks to the server: the routes, the control messages as small JSON texts, the movements
/// as compact binary frames, and the server's errors turned into <see cref="RoomProblem"/>s.
/// </summary>
internal static class RoomWire
{
    public const string RoomsRoute = "v1/rooms";
    public const int MaxResponseBytes = 256 * 1024;
    public const int MaxMessageBytes = 16 * 1024;
    public const int MaxMovementsPerSecond = 30;

    // Sent: race time (int32), position and rotation (six float32), speed (float32), little-endian.
    public const int MovementBytes = 4 + 7 * 4;

    // Relayed: the sender's slot (one byte) before the same.
    public const int RelayedMovementBytes = 1 + MovementBytes;

    public static string LiveRoute(string roomId) => $"{RoomsRoute}/{Uri.EscapeDataString(roomId)}/live";

    public static string ResultsRoute(string roomId) => $"{RoomsRoute}/{Uri.EscapeDataString(roomId)}/results";

    /// <summary>A room's id goes into a path: letters, digits, '-' and '_' only.</summary>
    public static bool IsRoomId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static StringContent OpenBody(int level, string? password)
    {
        var body = new JsonObject { ["level"] = level };
        if (password is not null) body["Sifre"] = password;
        return new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
    }

    public static string? ReadOpened(JsonNode? answer) => answer?["id"] is JsonValue id && id.TryGetValue<string>(out var text) && IsRoomId(text) ? text : null;

    public static IReadOnlyList<RoomListing>? ReadListing(JsonNode? answer)
    {
        if ((answer as JsonArray ?? (answer as JsonObject)?["rooms"] as JsonArray) is not { } rooms) return null;
        var list = new List<RoomListing>();
        foreach (var node in rooms)
        {
            if (node is not JsonObject room || Text(room, "id") is not { } id || !IsRoomId(id)) continue;
            list.Add(new RoomListing(id, Text(room, "host") ?? "", Number(room, "players"), Number(room, "capacity", 6),
                room["locked"] is JsonValue locked && locked.TryGetValue<bool>(out var l) && l, Number(room, "level", 1), Phase(Text(room, "phase"))));
        }

        return list;
    }

    public static string Join(string? password) => new JsonObject { ["type"] = "join", ["Sifre"] = password }.ToJsonString();

    public static string Ping(double clientMs) => new JsonObject { ["type"] = "ping", ["clientTime"] = clientMs }.ToJsonString();

    public static string Start() => """{"type":"start"}""";

    public static string Level(int level) => new JsonObject { ["type"] = "level", ["level"] = level }.ToJsonString();

    public static string Leave() => """{"type":"leave"}""";

    public static int WriteMovement(Span<byte> frame, in MovementSample sample)
    {
        BinaryPrimitives.WriteInt32LittleEndian(frame, sample.RaceTimeMs);
        WriteVector(frame[4..], sample.Position);
        WriteVector(frame[16..], sample.Rotation);
        BinaryPrimitives.WriteSingleLittleEndian(frame[28..], sample.Speed);
        return MovementBytes;
    }

    public static Incoming ReadBinary(ReadOnlySpan<byte> frame)
    {
        if (frame.Length != RelayedMovementBytes) return new Incoming.Unknown();
        var body = frame[1..];
        var sample = new MovementSample(
            BinaryPrimitives.ReadInt32LittleEndian(body),
            ReadVector(body[4..]),
            ReadVector(body[16..]),
            BinaryPrimitives.ReadSingleLittleEndian(body[28..]));
        return Finite(sample) ? new Incoming.Movement(new RemoteMovement(frame[0], sample)) : new Incoming.Unknown();
    }

    public static Incoming ReadText(ReadOnlySpan<byte> utf8)
    {
        JsonObject? message;
        try
        {
            message = JsonNode.Parse(utf8) as JsonObject;
        }
        catch (JsonException)
        {
            return new Incoming.Unknown();
        }

        return Text(message, "type") switch
        {
            "state" when message!["room"] is JsonObject room && ReadRoom(room) is { } snapshot =>
                new Incoming.StateMessage(snapshot, message["you"] is JsonValue you && you.TryGetValue<int>(out var slot) ? slot : null),
            "pong" => new Incoming.Pong(Double(message!, "clientTime"), Double(message!, "serverTime")),
            "result" when message!["placings"] is JsonArray placings => new Incoming.ResultMessage(ReadResult(placings)),
            "error" => new Incoming.Error(ProblemOfCode(Text(message, "code")) ?? RoomProblem.Refused, Text(message, "message") ?? ""),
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
                code = Text(error, "code");
                message = Text(error, "message");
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

    /// <summary>A close the server meant as the end (its reason in the description), or null for a plain close.</summary>
    public static RoomProblem? ProblemOfClose(WebSocketCloseStatus? status, string? description) =>
        ProblemOfCode(description) ?? (status == WebSocketCloseStatus.PolicyViolation ? RoomProblem.Refused : null);

    private static RoomProblem ProblemOfStatus(HttpStatusCode status) => status switch
    {
        HttpStatusCode.Unauthorized => RoomProblem.NotSignedIn,
        HttpStatusCode.Forbidden => RoomProblem.WrongPassword,
        HttpStatusCode.NotFound or HttpStatusCode.Gone => RoomProblem.NotFound,
        HttpStatusCode.Conflict => RoomProblem.Full,
        HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.TooManyRequests => RoomProblem.Refused,
        _ => RoomProblem.Unavailable,
    };

    private static RoomProblem? ProblemOfCode(string? code) => code switch
    {
        "WrongPassword" => RoomProblem.WrongPassword,
        "RoomFull" => RoomProblem.Full,
        "RoomNotFound" => RoomProblem.NotFound,
        "RoomRacing" => RoomProblem.Racing,
        "NotHost" => RoomProblem.NotHost,
        "Removed" => RoomProblem.Removed,
        "NotSignedIn" => RoomProblem.NotSignedIn,
        "TooManyAttempts" or "InvalidData" or "InvalidArgument" => RoomProblem.Refused,
        _ => null,
    };

    private static RoomSnapshot? ReadRoom(JsonObject room)
    {
        if (Text(room, "id") is not { } id) return null;
        var members = new List<RoomMember>();
        if (room["members"] is JsonArray array)
        {
            foreach (var node in array)
            {
                if (node is not JsonObject member) continue;
                members.Add(new RoomMember(Number(member, "slot"), Text(member, "userId") ?? "", Text(member, "name") ?? "",
                    member["connected"] is not JsonValue c || !c.TryGetValue<bool>(out var up) || up));
            }
        }

        long? start = room["startAt"] is JsonValue at && at.TryGetValue<long>(out var ms) ? ms : null;
        return new RoomSnapshot(id, Number(room, "level", 1), Phase(Text(room, "phase")), Number(room, "host"), members, Number(room, "seed"), start, Number(room, "capacity", 6));
    }

    private static RoomResult ReadResult(JsonArray placings)
    {
        var list = new List<RoomPlacing>();
        foreach (var node in placings)
        {
            if (node is not JsonObject p) continue;
            int? time = p["timeMs"] is JsonValue t && t.TryGetValue<int>(out var ms) ? ms : null;
            list.Add(new RoomPlacing(Number(p, "place"), Number(p, "slot"), Text(p, "userId") ?? "", Text(p, "name") ?? "", time,
                p["checked"] is JsonValue c && c.TryGetValue<bool>(out var ok) && ok, Number(p, "reward"), Number(p, "points")));
        }

        return new RoomResult(list);
    }

    private static RoomPhase Phase(string? text) => text switch
    {
        "starting" or "Starting" => RoomPhase.Starting,
        "racing" or "Racing" => RoomPhase.Racing,
        _ => RoomPhase.Lobby,
    };

    private static string? Text(JsonObject? o, string name) => o?[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static int Number(JsonObject o, string name, int fallback = 0) => o[name] is JsonValue v && v.TryGetValue<int>(out var n) ? n : fallback;

    private static double Double(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<double>(out var n) ? n : double.NaN;

    private static void WriteVector(Span<byte> to, Vector3 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(to, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(to[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(to[8..], v.Z);
    }

    private static Vector3 ReadVector(ReadOnlySpan<byte> from) => new(
        BinaryPrimitives.ReadSingleLittleEndian(from),
        BinaryPrimitives.ReadSingleLittleEndian(from[4..]),
        BinaryPrimitives.ReadSingleLittleEndian(from[8..]));

    // A relayed kart somewhere at infinity would be drawn nowhere sensible: such a frame is dropped.
    private static bool Finite(in MovementSample s) =>
        float.IsFinite(s.Position.X) && float.IsFinite(s.Position.Y) && float.IsFinite(s.Position.Z)
        && float.IsFinite(s.Rotation.X) && float.IsFinite(s.Rotation.Y) && float.IsFinite(s.Rotation.Z) && float.IsFinite(s.Speed);

    /// <summary>What one message from the server was.</summary>
    public abstract record Incoming
    {
        public sealed record StateMessage(RoomSnapshot Room, int? OwnSlot) : Incoming;

        public sealed record Pong(double ClientMs, double ServerMs) : Incoming;

        public sealed record ResultMessage(RoomResult Result) : Incoming;

        public sealed record Movement(RemoteMovement Value) : Incoming;

        public sealed record Error(RoomProblem Problem, string Message) : Incoming;

        public sealed record Closed(RoomProblem? Problem) : Incoming;

        public sealed record Unknown : Incoming;
    }
}
