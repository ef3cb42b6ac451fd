/*
 * Drives the lobby from both sides: rooms are made and listed over HTTP, then joined and steered
 * over the live channel. Refusals take a different form on each. HTTP answers with a status, a
 * refused WebSocket handshake throws with the status in its text, and a refused message on an open
 * channel comes back as an ErrorMessage with a code. RoomBed supplies one server and its players
 * for the lobby tests, while the farm test starts two servers itself because they need different
 * settings and a shared store.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using Kartal.Contract.Rooms;
using Kartal.Server.Tests.Support;
using static Kartal.Server.Tests.Support.ServerClient;

namespace Kartal.Server.Tests.Rooms;

/// <summary>Making, listing and joining rooms, and what only the host may do.</summary>
public sealed class RoomLobbyTests
{
    [Fact]
    public async Task A_room_is_listed_with_its_host_and_lock_but_never_its_password()
    {
        await using var bed = await RoomBed.StartAsync(2);
        // Sent directly instead of through CreateAsync, since the test needs the whole answer to
        // search it for the password. The capital in Sifre shows that the field is matched without
        // regard to case.
        var made = await SendAsync(bed.Server, HttpMethod.Post, RoomRoutes.Rooms, """{"level":4,"Sifre":"gizli-123"}""", bed.Players[0].Token);
        var listed = await SendAsync(bed.Server, HttpMethod.Get, RoomRoutes.Rooms, token: bed.Players[1].Token);

        Assert.Equal(HttpStatusCode.Created, made.Status);
        var room = Assert.Single(listed.Body.Deserialize(RoomJson.Of<RoomListBody>())!.Rooms);
        // Nobody has opened a live channel yet, and the maker already stands as the room's host.
        Assert.Equal(new RoomSummary(made.Body!["id"]!.GetValue<string>(), "Ali", 1, RoomLimits.MaxPlayers, true, 4, RoomPhases.Lobby), room);
        // This server is given no process name, and its room ids start with p1-. The farm test
        // sets names and gets ids that start with those.
        Assert.StartsWith("p1-", room.Id, StringComparison.Ordinal);
        Assert.DoesNotContain("gizli", made.Body.ToJsonString(), StringComparison.Ordinal);
        Assert.DoesNotContain("gizli", listed.Body!.ToJsonString(), StringComparison.Ordinal);
        Assert.DoesNotContain(bed.Server.Logs, line => line.Contains("gizli", StringComparison.Ordinal));
    }

    /// <summary>
    /// In turn: levels out of range on both sides, a level as text, a fraction, no level, a
    /// password that is a number, and a body that is not an object.
    /// </summary>
    [Theory]
    [InlineData("""{"level":0}""")]
    [InlineData("""{"level":21}""")]
    [InlineData("""{"level":"3"}""")]
    [InlineData("""{"level":3.5}""")]
    [InlineData("""{"sifre":"a"}""")]
    [InlineData("""{"level":3,"sifre":7}""")]
    [InlineData("""[3]""")]
    public async Task A_room_with_a_bad_level_or_password_is_refused(string body)
    {
        await using var bed = await RoomBed.StartAsync(1);
        // Built here because an attribute argument must be a constant and this length comes from
        // RoomLimits.
        var tooLong = await SendAsync(bed.Server, HttpMethod.Post, RoomRoutes.Rooms, JsonSerializer.Serialize(new { level = 3, sifre = new string('x', RoomLimits.MaxPasswordLength + 1) }), bed.Players[0].Token);
        var answer = await SendAsync(bed.Server, HttpMethod.Post, RoomRoutes.Rooms, body, bed.Players[0].Token);

        Assert.Equal(HttpStatusCode.BadRequest, tooLong.Status);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        // Neither refused request may leave a room behind.
        Assert.Empty((await bed.ListAsync()).Rooms);
    }

    [Fact]
    public async Task Rooms_need_a_signed_in_player()
    {
        await using var bed = await RoomBed.StartAsync(1);
        // A real room is needed: for an unknown one the handshake would fail with 404, which would
        // say nothing about the token.
        var roomId = await bed.CreateAsync();

        var list = await SendAsync(bed.Server, HttpMethod.Get, RoomRoutes.Rooms);
        var make = await SendAsync(bed.Server, HttpMethod.Post, RoomRoutes.Rooms, """{"level":3}""", token: "not-a-token");
        var live = await Assert.ThrowsAsync<WebSocketException>(() => LiveClient.ConnectAsync(bed.Server, roomId, "not-a-token"));

        Assert.Equal(HttpStatusCode.Unauthorized, list.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, make.Status);
        Assert.Contains("401", live.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs a case with the error code expected, where null means the join succeeds. The test
    /// picks its setup by comparing these texts, so a reworded case also needs its branch changed.
    /// </summary>
    public static TheoryData<string, string?> JoinCases => new()
    {
        { "an open room", null },
        { "a locked room with its password", null },
        { "a locked room with another password", RoomErrors.WrongPassword },
        { "a locked room without a password", RoomErrors.WrongPassword },
        { "a full room", RoomErrors.RoomFull },
        { "a room that is racing", RoomErrors.RaceRunning },
        { "a locked room after five wrong passwords", RoomErrors.TooManyAttempts },
    };

    [Theory]
    [MemberData(nameof(JoinCases))]
    public async Task Joining(string room, string? refusal)
    {
        // Seven players allow for a full room and one more who is turned away, which holds while
        // MaxPlayers is six or less.
        await using var bed = await RoomBed.StartAsync(7);
        var locked = room.StartsWith("a locked", StringComparison.Ordinal);
        var roomId = await bed.CreateAsync(sifre: locked ? "anahtar" : null);
        var (host, _) = await bed.JoinAsync(roomId, 0);
        var others = new List<LiveClient> { host };
        // The index of the player whose join is judged. Filling the room moves it on, so it ends
        // at MaxPlayers, the first player without a place.
        var joiner = 1;
        if (room == "a full room")
        {
            for (; joiner < RoomLimits.MaxPlayers; joiner++)
            {
                others.Add((await bed.JoinAsync(roomId, joiner)).Client);
            }
        }
        else if (room == "a room that is racing")
        {
            await RoomBed.StartRaceAsync(host);
        }
        else if (room.EndsWith("five wrong passwords", StringComparison.Ordinal))
        {
            for (var i = 0; i < RoomLimits.PasswordAttemptsPerMinute; i++)
            {
                // Each guess uses a new connection, so the attempts must be counted beyond the
                // life of a single channel.
                await using var guess = await LiveClient.ConnectAsync(bed.Server, roomId, bed.Players[joiner].Token);
                await guess.SendAsync(new JoinMessage("tahmin" + i));
                Assert.Equal(RoomErrors.WrongPassword, (await guess.NextAsync<ErrorMessage>()).Code);
            }
        }

        // The default covers more than the right password for a locked room. An open room gets a
        // password it does not have and must still let the player in, and after too many wrong
        // guesses even the right password is refused.
        var sifre = room switch
        {
            "a locked room with another password" => "anahtar2",
            "a locked room without a password" => null,
            _ => "anahtar",
        };
        await using var client = await LiveClient.ConnectAsync(bed.Server, roomId, bed.Players[joiner].Token);
        await client.SendAsync(new JoinMessage(sifre));

        if (refusal is null)
        {
            var welcome = await client.NextAsync<WelcomeMessage>();
            Assert.Equal(1, welcome.Slot);
            Assert.Equal(new[] { "Ali", "Ayşe" }, welcome.Room.Members.Select(member => member.Name));
            var told = await host.NextAsync<MemberEventMessage>();
            Assert.Equal((MemberEvents.Joined, 1, "Ayşe"), (told.Event, told.Slot, told.Name));
        }
        else
        {
            // The code arrives twice, as an error message and then as the reason of the close, so
            // a client can learn it from either.
            Assert.Equal(refusal, (await client.NextAsync<ErrorMessage>()).Code);
            Assert.Equal(WebSocketCloseStatus.PolicyViolation, await client.ClosedAsync());
            Assert.Equal(refusal, client.CloseReason);
        }

        // Disposed by hand because the list, which includes the host, is filled differently from
        // case to case.
        foreach (var other in others)
        {
            await other.DisposeAsync();
        }
    }

    [Fact]
    public async Task An_unknown_room_has_no_live_channel()
    {
        await using var bed = await RoomBed.StartAsync(1);

        // The id carries this server's own prefix, so it is refused as an unknown room and not for
        // its form.
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => LiveClient.ConnectAsync(bed.Server, "p1-nosuchroom", bed.Players[0].Token));

        Assert.Contains("404", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Only_the_host_picks_the_level_and_starts_and_the_start_is_set_ahead_in_the_server_clock()
    {
        await using var bed = await RoomBed.StartAsync(2);
        var roomId = await bed.CreateAsync(level: 3);
        await using var host = (await bed.JoinAsync(roomId, 0)).Client;
        await using var guest = (await bed.JoinAsync(roomId, 1)).Client;

        // Level 9 is one the host may pick, as shown below, so only the sender's role can be the
        // reason for this refusal. The host's 21 is the reverse: the right sender with a bad
        // level.
        await guest.SendAsync(new LevelMessage(9));
        Assert.Equal(RoomErrors.NotHost, (await guest.NextAsync<ErrorMessage>()).Code);
        await guest.SendAsync(new StartMessage());
        Assert.Equal(RoomErrors.NotHost, (await guest.NextAsync<ErrorMessage>()).Code);
        await host.SendAsync(new LevelMessage(21));
        Assert.Equal(RoomErrors.BadLevel, (await host.NextAsync<ErrorMessage>()).Code);

        await host.SendAsync(new LevelMessage(9));
        Assert.Equal(9, (await guest.NextAsync<RoomStateMessage>(state => state.Room.Level == 9)).Room.Level);
        var started = await RoomBed.StartRaceAsync(host);
        var seen = (await guest.NextAsync<RoomStateMessage>(state => state.Room.Phase == RoomPhases.Racing)).Room;

        // Record equality compares a list by reference, and each client has read its own copy.
        // Putting the same list on both sides leaves the other fields to be compared by value.
        Assert.Equal(started, seen with { Members = started.Members });
        Assert.Equal(1, seen.Race);
        Assert.Equal(9, seen.Level);
        // The exact match relies on the server's clock standing still between the start and this
        // reading.
        Assert.Equal(bed.Server.Clock.GetUtcNow().ToUnixTimeMilliseconds() + RoomLimits.StartLeadMs, seen.StartAtMs);
        // Right sender and valid level, so what is refused is changing it once the race has
        // started.
        await host.SendAsync(new LevelMessage(4));
        Assert.Equal(RoomErrors.WrongPhase, (await host.NextAsync<ErrorMessage>()).Code);
    }

    [Fact]
    public async Task A_ping_gives_back_the_client_clock_beside_the_server_clock()
    {
        await using var bed = await RoomBed.StartAsync(1);
        var roomId = await bed.CreateAsync();
        var (client, welcome) = await bed.JoinAsync(roomId, 0);
        // The tuple cannot be declared with await using, so the client is handed to a second
        // variable that disposes it.
        await using var _ = client;

        await client.SendAsync(new PingMessage(123_456_789));
        var pong = await client.NextAsync<PongMessage>();

        var now = bed.Server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // The client's number comes back untouched beside the server's time, which lets a client
        // work out the offset between the two clocks.
        Assert.Equal(new PongMessage(123_456_789, now), pong);
        Assert.Equal(now, welcome.ServerMs);
    }
}

/// <summary>Rooms across the processes of a farm: each lists its own and asks its peers for theirs.</summary>
public sealed class RoomFarmTests
{
    /// <summary>
    /// The second server knows the first as a peer but not the other way round, so the listings are
    /// asked of the second.
    /// </summary>
    [Fact]
    public async Task A_listing_holds_the_rooms_of_every_process_and_leaves_out_a_peer_that_does_not_answer()
    {
        await using var first = await TestServerHost.StartAsync(new Dictionary<string, string> { ["Rooms:Process"] = "s1" });
        // Both servers use one database file, which lets players signed up on the first use their
        // tokens on the second.
        var store = ((Kartal.Server.Stores.SqliteServerStore)first.Store).DatabasePath;
        await using var second = await TestServerHost.StartAsync(new Dictionary<string, string>
        {
            ["Rooms:Process"] = "s2",
            ["Store:SqliteFile"] = store,
            ["Rooms:Peers:0"] = first.Address.AbsoluteUri,
            ["Rooms:Peers:1"] = "http://127.0.0.1:9",
        });
        var ali = await SignUpAsync(first, "ali@example.com");
        var can = await SignUpAsync(first, "can@example.com");
        var onFirst = (await SendAsync(first, HttpMethod.Post, RoomRoutes.Rooms, """{"level":2}""", ali.Token)).Body!["id"]!.GetValue<string>();
        var onSecond = (await SendAsync(second, HttpMethod.Post, RoomRoutes.Rooms, """{"level":5}""", can.Token)).Body!["id"]!.GetValue<string>();

        // Asks the peers as well. One peer is an address where nothing is expected to answer, and
        // the listing must still succeed without it.
        var listed = (await SendAsync(second, HttpMethod.Get, RoomRoutes.Rooms, token: ali.Token)).Body.Deserialize(RoomJson.Of<RoomListBody>())!;
        // The local scope keeps to the process that was asked, so the first server's room is
        // missing here.
        var local = (await SendAsync(second, HttpMethod.Get, $"{RoomRoutes.Rooms}?scope=local", token: ali.Token)).Body.Deserialize(RoomJson.Of<RoomListBody>())!;

        Assert.StartsWith("s1-", onFirst, StringComparison.Ordinal);
        Assert.StartsWith("s2-", onSecond, StringComparison.Ordinal);
        // Sorted before comparing, so the test does not depend on the order in which processes are
        // merged; s1- sorts before s2-.
        Assert.Equal(new[] { onFirst, onSecond }, listed.Rooms.Select(room => room.Id).Order(StringComparer.Ordinal));
        Assert.Equal(new[] { onSecond }, local.Rooms.Select(room => room.Id));
        Assert.Contains(second.Logs, line => line.Contains("left out of a listing", StringComparison.Ordinal));
    }
}
