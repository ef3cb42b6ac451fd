/*
 * Runs each case against a fresh server from RoomBed, with rooms made over HTTP and members
 * connected through LiveClient. Where players join in the order 0, 1, 2 their slots come out the
 * same, so a slot number asserted here is also an index into the bed's players. What one player
 * does is checked mostly through what the others are told, with close statuses and the room
 * listing as further evidence. The grace for a lost connection runs on the server's clock, which
 * PassAsync moves, so the tests need not wait it out.
 */
using System.Net;
using System.Net.WebSockets;
using Kartal.Contract.Rooms;
using static Kartal.Server.Tests.Support.ServerClient;

namespace Kartal.Server.Tests.Rooms;

/// <summary>Players who leave or lose their connection, hosts who go, rooms left empty and a server that stops.</summary>
public sealed class RoomFaultTests
{
    /// <summary>
    /// Takes three players so that two remain and the choice between them can go wrong. Slots are
    /// not renumbered: the new host stays in slot 1.
    /// </summary>
    [Fact]
    public async Task A_host_who_leaves_hands_the_room_to_who_has_been_in_it_longest()
    {
        await using var bed = await RoomBed.StartAsync(3);
        var roomId = await bed.CreateAsync();
        await using var host = (await bed.JoinAsync(roomId, 0)).Client;
        await using var second = (await bed.JoinAsync(roomId, 1)).Client;
        await using var third = (await bed.JoinAsync(roomId, 2)).Client;

        await host.SendAsync(new LeaveMessage());

        Assert.Equal(WebSocketCloseStatus.NormalClosure, await host.ClosedAsync());
        foreach (var member in new[] { second, third })
        {
            Assert.Equal(0, (await member.NextAsync<MemberEventMessage>(told => told.Event == MemberEvents.Left)).Slot);
            Assert.Equal(1, (await member.NextAsync<MemberEventMessage>(told => told.Event == MemberEvents.Host)).Slot);
            var state = (await member.NextAsync<RoomStateMessage>(state => state.Room.Members.Count == 2)).Room;
            Assert.Equal(1, state.HostSlot);
        }

        // The handover must also show in what the server enforces and lists: slot 2 still may not
        // start, and the listing names player 1.
        await third.SendAsync(new StartMessage());
        Assert.Equal(RoomErrors.NotHost, (await third.NextAsync<ErrorMessage>()).Code);
        Assert.Equal("Ayşe", Assert.Single((await bed.ListAsync(2)).Rooms).Host);
    }

    /// <summary>
    /// The two cases lie one second on either side of the grace.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(11, false)]
    public async Task A_lost_connection_keeps_the_slot_for_ten_seconds(int secondsAway, bool rejoinsTheSlot)
    {
        await using var bed = await RoomBed.StartAsync(3);
        var roomId = await bed.CreateAsync();
        await using var host = (await bed.JoinAsync(roomId, 0)).Client;
        // Not declared with await using, because the test drops and disposes this client midway.
        var lost = (await bed.JoinAsync(roomId, 1)).Client;
        await using var third = (await bed.JoinAsync(roomId, 2)).Client;
        await RoomBed.StartRaceAsync(host);

        lost.Drop();
        await lost.DisposeAsync();
        // Wait until the host has seen the loss before moving the clock. If the time passed first,
        // the grace might not have begun yet and the 11 seconds would not use it up.
        Assert.Equal(1, (await host.NextAsync<MemberEventMessage>(told => told.Event == MemberEvents.Disconnected)).Slot);
        var stopped = (await host.NextAsync<RoomStateMessage>(state => state.Room.Members.Any(member => !member.Connected))).Room;
        Assert.Equal(1, Assert.Single(stopped.Members, member => !member.Connected).Slot);
        await bed.PassAsync(TimeSpan.FromSeconds(secondsAway));

        // Connecting succeeds in both cases, since the room still exists; only the answer to the
        // join message differs.
        await using var back = await LiveClient.ConnectAsync(bed.Server, roomId, bed.Players[1].Token);
        await back.SendAsync(new JoinMessage());
        if (rejoinsTheSlot)
        {
            var welcome = await back.NextAsync<WelcomeMessage>();
            Assert.Equal(1, welcome.Slot);
            Assert.Equal(RoomPhases.Racing, welcome.Room.Phase);
            Assert.Equal(1, (await host.NextAsync<MemberEventMessage>(told => told.Event == MemberEvents.Reconnected)).Slot);
        }
        else
        {
            // With the slot given up, the race goes on for two members, and the returning player
            // is refused as any newcomer would be during a race.
            Assert.Equal(1, (await host.NextAsync<MemberEventMessage>(told => told.Event == MemberEvents.Removed)).Slot);
            var goneOn = (await host.NextAsync<RoomStateMessage>(state => state.Room.Members.Count == 2)).Room;
            Assert.Equal(RoomPhases.Racing, goneOn.Phase);
            Assert.Equal(RoomErrors.RaceRunning, (await back.NextAsync<ErrorMessage>()).Code);
        }
    }

    [Fact]
    public async Task A_room_is_deleted_when_its_last_player_goes_or_its_maker_never_comes()
    {
        await using var bed = await RoomBed.StartAsync(2);
        var left = await bed.CreateAsync(0);
        var neverOpened = await bed.CreateAsync(1);
        await using (var client = (await bed.JoinAsync(left, 0)).Client)
        {
            var answer = await SendAsync(bed.Server, HttpMethod.Delete, RoomRoutes.Membership(left), token: bed.Players[0].Token);
            Assert.Equal(HttpStatusCode.NoContent, answer.Status);
            Assert.Equal(WebSocketCloseStatus.NormalClosure, await client.ClosedAsync());
        }

        // The room that was left is gone before the clock moves, while the one nobody opened stays
        // listed until the grace is over.
        Assert.Equal(new[] { neverOpened }, (await bed.ListAsync()).Rooms.Select(room => room.Id));
        await bed.PassAsync(TimeSpan.FromMilliseconds(RoomLimits.ReconnectGraceMs + 1000));

        Assert.Empty((await bed.ListAsync()).Rooms);
        foreach (var gone in new[] { left, neverOpened })
        {
            // A deleted room refuses the WebSocket handshake, so the HTTP status is read from the
            // exception's text.
            var refused = await Assert.ThrowsAsync<WebSocketException>(() => LiveClient.ConnectAsync(bed.Server, gone, bed.Players[0].Token));
            Assert.Contains("404", refused.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Joining_another_room_leaves_the_one_before()
    {
        await using var bed = await RoomBed.StartAsync(3);
        var first = await bed.CreateAsync(0);
        var second = await bed.CreateAsync(2);
        await using var host = (await bed.JoinAsync(first, 0)).Client;
        await using var mover = (await bed.JoinAsync(first, 1)).Client;

        await using var moved = (await bed.JoinAsync(second, 1)).Client;

        Assert.Equal((WebSocketCloseStatus)RoomCloseCodes.NotInRoom, await mover.ClosedAsync());
        Assert.Equal(RoomErrors.JoinedElsewhere, mover.CloseReason);
        // Left rather than Disconnected: moving to another room gives the slot up at once, with no
        // grace.
        Assert.Equal(1, (await host.NextAsync<MemberEventMessage>(told => told.Event == MemberEvents.Left)).Slot);
    }

    [Fact]
    public async Task A_server_that_stops_closes_every_channel_as_going_away()
    {
        // Not declared with await using, because disposing the bed is the step under test.
        var bed = await RoomBed.StartAsync(2);
        var roomId = await bed.CreateAsync();
        await using var host = (await bed.JoinAsync(roomId, 0)).Client;
        await using var guest = (await bed.JoinAsync(roomId, 1)).Client;

        await bed.DisposeAsync();

        // EndpointUnavailable is close status 1001, which the WebSocket protocol calls going away.
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, await host.ClosedAsync());
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, await guest.ClosedAsync());
    }
}
