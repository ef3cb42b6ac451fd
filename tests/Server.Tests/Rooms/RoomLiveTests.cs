/*
 * Sends good and bad frames over live channels and checks three things: what the other members are
 * relayed, what the server's meters count, and whether the channel survives. The meters are read
 * through RoomBed.Counted, which keys each count by instrument and reason. The tests go from a
 * single refusal, which leaves the channel open, through repeated refusals that close it, to one
 * huge message that closes it alone. Sending and counting happen on different sides of a
 * connection, so a ping round trip or a wait for a close comes before the counts are read.
 */
using System.Net.WebSockets;
using System.Text;
using Kartal.Contract.Rooms;

namespace Kartal.Server.Tests.Rooms;

/// <summary>The movement relay, and the messages the live channel refuses, counts and ends a peer for.</summary>
public sealed class RoomLiveTests
{
    /// <summary>
    /// A frame the server accepts during a race. The tests change one or two fields of it with a
    /// with expression, so a refusal can be put down to the changed field or to the moment of
    /// sending.
    /// </summary>
    private static readonly Movement Sample = new(1_250, 12.5f, 0.25f, -40f, 0f, 91.5f, 0f, 17.75f);

    [Fact]
    public async Task Movement_goes_to_every_other_player_with_the_sender_slot_and_not_back()
    {
        await using var bed = await RoomBed.StartAsync(3);
        var roomId = await bed.CreateAsync();
        await using var a = (await bed.JoinAsync(roomId, 0)).Client;
        await using var b = (await bed.JoinAsync(roomId, 1)).Client;
        await using var c = (await bed.JoinAsync(roomId, 2)).Client;
        await RoomBed.StartRaceAsync(a);

        await b.SendMovementAsync(Sample);
        await b.SendMovementAsync(Sample with { RaceMs = 1_290, PosX = 13f });
        // These waits are met by two frames or more; the exact comparison below is what catches a
        // duplicate.
        await a.RelayedAtLeastAsync(2);
        await c.RelayedAtLeastAsync(2);
        await a.SendPingAndWaitAsync();

        // Each entry pairs the sender's slot with the frame, so this checks slot, content and
        // order together.
        Assert.Equal(new[] { (1, Sample), (1, Sample with { RaceMs = 1_290, PosX = 13f }) }, a.Relayed);
        Assert.Equal(a.Relayed, c.Relayed);
        Assert.Empty(b.Relayed);
        Assert.Equal(0, a.BadFrames + c.BadFrames);
    }

    /// <summary>
    /// The first text both names the case and selects the branch of the switch in the test, so the
    /// two must be changed together. The second is the reason tag expected on the refused counter.
    /// </summary>
    public static TheoryData<string, string> RefusedCases => new()
    {
        { "text that is not JSON", "malformed" },
        { "a message of no known type", "malformed" },
        { "a movement frame of the wrong length", "malformed" },
        { "a movement frame holding NaN", "malformed" },
        { "a movement frame holding a position out of any track", "malformed" },
        { "a control message over the size limit", "oversized" },
        { "movement in the lobby", "not_racing" },
        { "movement sent far too often", "too_frequent" },
        { "a ping before the join", "not_joined" },
    };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public async Task Refused_messages_are_dropped_and_counted_by_reason(string message, string reason)
    {
        await using var bed = await RoomBed.StartAsync(2);
        var roomId = await bed.CreateAsync();
        await using var host = (await bed.JoinAsync(roomId, 0)).Client;
        // Null only for the ping case, whose sender has to be connected without having joined. The
        // later checks on before use this to tell joined senders apart.
        var before = message == "a ping before the join" ? null : (await bed.JoinAsync(roomId, 1)).Client;
        await using var sender = before ?? await LiveClient.ConnectAsync(bed.Server, roomId, bed.Players[1].Token);
        // The race has to run for the movement cases, or their frames would be refused as
        // not_racing instead of for the reason under test.
        if (message != "movement in the lobby" && before is not null)
        {
            await RoomBed.StartRaceAsync(host);
        }

        switch (message)
        {
            case "text that is not JSON":
                await sender.SendTextAsync("{not json"u8.ToArray());
                break;
            case "a message of no known type":
                await sender.SendTextAsync("""{"type":"fly","to":"moon"}"""u8.ToArray());
                break;
            case "a movement frame of the wrong length":
                await sender.SendBinaryAsync(new byte[MovementFrames.MovementBytes - 1]);
                break;
            case "a movement frame holding NaN":
                await sender.SendMovementAsync(Sample with { PosY = float.NaN });
                break;
            case "a movement frame holding a position out of any track":
                // A finite number, so this exercises the range check and not the one for NaN.
                await sender.SendMovementAsync(Sample with { PosZ = 1e9f });
                break;
            case "a control message over the size limit":
                // The padding alone fills the limit and the JSON around it goes over. The message
                // is otherwise a ping, which leaves its size as the reason to refuse it.
                await sender.SendTextAsync(Encoding.UTF8.GetBytes($$"""{"type":"ping","clientMs":1,"pad":"{{new string('x', RoomLimits.MaxControlBytes)}}"}"""));
                break;
            case "movement in the lobby":
                await sender.SendMovementAsync(Sample);
                break;
            case "movement sent far too often":
                // Twice the burst at once: the first burst passes, the rest is refused.
                for (var i = 0; i < RoomLimits.MovementBurst * 2; i++)
                {
                    await sender.SendMovementAsync(Sample with { RaceMs = i });
                }

                break;
            case "a ping before the join":
                await sender.SendAsync(new PingMessage(1));
                // Reading the error also makes sure the server has handled the ping before the
                // counter is read.
                Assert.Equal(RoomErrors.NotJoined, (await sender.NextAsync<ErrorMessage>()).Code);
                break;
        }

        await host.SendPingAndWaitAsync();
        if (before is not null)
        {
            // The channel stays open after one refusal: a ping is still answered.
            await sender.SendPingAndWaitAsync();
        }

        // The counter starts from nothing here, as every case has its own server and the bed
        // listens only to that server's meters.
        var refused = bed.Counted("kartal.server.rooms.refused", reason);
        if (message == "movement sent far too often")
        {
            // Twice the burst is sent, so at most one burst should be refused. The lower bound
            // allows for frames let through beyond the first burst: with a burst of 20, 40 would
            // be sent and 10 to 20 refusals accepted.
            Assert.InRange(refused, RoomLimits.MovementBurst / 2, RoomLimits.MovementBurst);
        }
        else
        {
            Assert.Equal(1, refused);
        }
        Assert.True(host.Relayed.Count <= RoomLimits.MovementBurst + 2, $"{host.Relayed.Count} frames relayed");
        Assert.Equal(0, host.BadFrames);
    }

    [Fact]
    public async Task A_peer_that_keeps_sending_what_is_refused_is_closed_and_its_slot_waits()
    {
        await using var bed = await RoomBed.StartAsync(2);
        var roomId = await bed.CreateAsync();
        await using var host = (await bed.JoinAsync(roomId, 0)).Client;
        await using var noisy = (await bed.JoinAsync(roomId, 1)).Client;

        // Stops as soon as the close is seen. The bound of twice the limit keeps the test from
        // sending for ever if the server does not close.
        for (var i = 0; i < RoomLimits.MaxRefusals * 2 && noisy.CloseStatus is null; i++)
        {
            try
            {
                // Three bytes are not the length of a movement frame, so each send counts as
                // malformed.
                await noisy.SendBinaryAsync([1, 2, 3]);
            }
            catch (WebSocketException)
            {
                // A send can fail once the server has closed; the close status is still checked
                // below.
                break;
            }
        }

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await noisy.ClosedAsync());
        // Disconnected rather than Left: the peer loses its channel but not its slot.
        var lost = await host.NextAsync<MemberEventMessage>(told => told.Event == MemberEvents.Disconnected);
        Assert.Equal(1, lost.Slot);
        Assert.Equal(1, bed.Counted("kartal.server.rooms.disconnected", "malformed"));
        // More than the limit, because the refusal that ends the peer is counted too.
        Assert.True(bed.Counted("kartal.server.rooms.refused", "malformed") > RoomLimits.MaxRefusals);
    }

    [Fact]
    public async Task A_message_far_over_any_limit_closes_the_channel_at_once()
    {
        await using var bed = await RoomBed.StartAsync(1);
        var roomId = await bed.CreateAsync();
        await using var client = (await bed.JoinAsync(roomId, 0)).Client;

        try
        {
            // Unlike the oversized control message above, which is dropped while the channel stays
            // open, 200 KiB ends the channel on its own.
            await client.SendBinaryAsync(new byte[200 * 1024]);
        }
        catch (WebSocketException)
        {
            // The server may close before the whole message is written.
        }

        Assert.Equal(WebSocketCloseStatus.MessageTooBig, await client.ClosedAsync());
    }
}
