/*
 * Checks that RoomWire, the client's reader and writer of room messages, agrees with the server's
 * contract types. Binary frames are built or parsed on the other side by MovementFrames, so a
 * layout changed on one side alone makes a test fail. Text messages, close codes and HTTP errors
 * are given as literal input, and the outcome is compared with the state or RoomProblem derived
 * from it. The tests share no state and open no connection.
 */
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using Kartal.Cloud.Rooms;
using RoomMember = Kartal.Cloud.Rooms.RoomMember;
using Kartal.Contract.Rooms;

namespace Kartal.Cloud.Tests.Rooms;

/// <summary>The rooms client's reading and writing of the server's contract.</summary>
public sealed class RoomWireTests
{
    [Fact]
    public void A_movement_goes_out_as_the_contract_s_frame_and_a_relay_is_read_record_by_record_dropping_what_no_race_reaches()
    {
        // The fractions are halves and quarters, which a float holds exactly, so the values can be
        // compared without a tolerance.
        var sample = new MovementSample(-1200, new Vector3(1.5f, 2.25f, -300f), new Vector3(0, 179.5f, -3f), 31.25f);
        // Sized by the client's constant while the bytes written are compared with the contract's,
        // so the two sizes must agree.
        var frame = new byte[RoomWire.MovementBytes];
        Assert.Equal(MovementFrames.MovementBytes, RoomWire.WriteMovement(frame, sample));
        Assert.True(MovementFrames.TryReadMovement(frame, out var sent));
        Assert.Equal(new Movement(-1200, 1.5f, 2.25f, -300f, 0, 179.5f, -3f, 31.25f), sent);

        var relay = new byte[MovementFrames.RelayBytes(3)];
        MovementFrames.WriteRelayHeader(relay, 3);
        MovementFrames.WriteRelayRecord(relay, 0, 4, frame);
        var wild = new byte[MovementFrames.MovementBytes];
        // One NaN coordinate is enough to lose a record. It sits between two good ones, so the
        // read must drop slot 2 and still go on to slot 0.
        MovementFrames.WriteMovement(wild, new Movement(10, float.NaN, 0, 0, 0, 0, 0, 1));
        MovementFrames.WriteRelayRecord(relay, 1, 2, wild);
        MovementFrames.WriteRelayRecord(relay, 2, 0, frame);

        var read = Assert.IsType<RoomWire.Incoming.Relay>(RoomWire.ReadBinary(relay));
        Assert.Equal([new RemoteMovement(4, sample), new RemoteMovement(0, sample)], read.Records);
        // One byte short of three records makes the whole relay Unknown; the records that are
        // still complete are not handed out.
        Assert.IsType<RoomWire.Incoming.Unknown>(RoomWire.ReadBinary(relay.AsSpan(0, relay.Length - 1)));
        Assert.IsType<RoomWire.Incoming.Unknown>(RoomWire.ReadBinary(frame)); // a client's own frame is no relay
    }

    [Fact]
    public void The_welcome_gives_the_slot_and_the_room_and_a_message_of_a_newer_server_is_passed_over()
    {
        // The second member has slot 2 at index 1, so a slot taken from the array position would
        // show. The two members also have opposite flags, so swapping connected and finished would
        // fail.
        var welcome = """
            {"type":"welcome","slot":2,"serverMs":1700000000000,"room":{"id":"s1-abc","level":7,"phase":"racing","hostSlot":0,
             "locked":true,"race":3,"seed":991,"startAtMs":1700000005000,
             "members":[{"slot":0,"userId":"u0","name":"Ayşe","connected":true,"finished":false},{"slot":2,"userId":"u2","name":"Ben","connected":false,"finished":true}]}}
            """;
        var state = Assert.IsType<RoomWire.Incoming.StateMessage>(RoomWire.ReadText(Encoding.UTF8.GetBytes(welcome)));

        Assert.Equal(2, state.OwnSlot);
        // The start stays an instant of the server's clock, here 5,000 ms after serverMs, and is
        // not turned into local time.
        Assert.Equal(("s1-abc", 7, RoomPhase.Racing, 0, 991, (long?)1700000005000, 3, true), (state.Room.RoomId, state.Room.Level, state.Room.Phase, state.Room.HostSlot, state.Room.Seed, state.Room.StartAtServerMs, state.Room.Race, state.Room.Locked));
        Assert.Equal([new RoomMember(0, "u0", "Ayşe", true, false), new RoomMember(2, "u2", "Ben", false, true)], state.Room.Members);
        // An unknown type, no type at all, text that does not parse and a known type without its
        // room all end as Unknown, not as an exception.
        foreach (var other in new[] { """{"type":"fireworks"}""", """{"slot":1}""", "not json", """{"type":"room"}""" })
        {
            Assert.IsType<RoomWire.Incoming.Unknown>(RoomWire.ReadText(Encoding.UTF8.GetBytes(other)));
        }
    }

    /// <summary>
    /// Null stands for a lost connection. The code alone does not decide: Refused gives null for a
    /// reason that is not a known error, and a problem for one that is.
    /// </summary>
    [Theory]
    [InlineData(RoomCloseCodes.GoingAway, "server stopping", null)]               // another process may take the address: come back
    [InlineData(RoomCloseCodes.TooBig, "", null)]
    [InlineData(RoomCloseCodes.Refused, "too many refusals", null)]               // cut for what it kept sending: a lost connection
    [InlineData(RoomCloseCodes.Refused, RoomErrors.WrongPassword, RoomProblem.WrongPassword)]
    [InlineData(RoomCloseCodes.Refused, RoomErrors.RoomFull, RoomProblem.Full)]
    [InlineData(RoomCloseCodes.Refused, RoomErrors.RaceRunning, RoomProblem.Racing)]
    [InlineData(RoomCloseCodes.NotInRoom, RoomErrors.RoomClosed, RoomProblem.NotFound)]
    [InlineData(RoomCloseCodes.NotInRoom, RoomErrors.JoinedElsewhere, RoomProblem.Removed)]
    [InlineData(RoomCloseCodes.NotInRoom, "removed", RoomProblem.Removed)]
    [InlineData(RoomCloseCodes.Left, "", RoomProblem.Removed)]                    // not asked for here: the membership was ended elsewhere
    public void A_close_of_the_server_is_a_lost_connection_or_the_link_s_end_with_its_reason(int status, string reason, RoomProblem? expected) =>
        Assert.Equal(expected, RoomWire.ProblemOfClose((WebSocketCloseStatus)status, reason));

    /// <summary>
    /// The first four bodies carry an error code. The last two have none to read, so the status has
    /// to decide: 502 gives Unavailable and 401 gives NotSignedIn.
    /// </summary>
    [Theory]
    [InlineData(404, """{"error":{"code":"NotFound","message":"no such room"}}""", RoomProblem.NotFound)]
    [InlineData(401, """{"error":{"code":"NotSignedIn","message":"sign in"}}""", RoomProblem.NotSignedIn)]
    [InlineData(400, """{"error":{"code":"InvalidArgument","message":"level"}}""", RoomProblem.Refused)]
    [InlineData(503, """{"error":{"code":"Unavailable","message":"full"}}""", RoomProblem.Unavailable)]
    [InlineData(502, "<html>bad gateway</html>", RoomProblem.Unavailable)]
    [InlineData(401, "", RoomProblem.NotSignedIn)]
    public void A_refused_request_says_why_by_the_server_s_code_or_else_its_status(int status, string body, RoomProblem expected) =>
        Assert.Equal(expected, RoomWire.ErrorFrom((System.Net.HttpStatusCode)status, body).Problem);
}
