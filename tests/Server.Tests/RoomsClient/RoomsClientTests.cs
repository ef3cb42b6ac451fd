/*
 * Runs the game's rooms client against a real server that InitializeAsync starts for the test,
 * since xUnit makes a new instance of the class for each test. PlayerAsync signs a player up and
 * builds a client, a client opens a room, and JoinAsync turns the room's id into a live link; both
 * helpers list what they make for DisposeAsync to close. State reaches a link some time after the
 * act that changed it, so tests wait with Until before they compare. Lost connections are staged
 * by pointing a client at a CuttableProxy in place of the server's own address.
 */
using Kartal.Cloud.Remote;
using Kartal.Cloud.Rooms;
using Kartal.Server.Tests.Support;

namespace Kartal.Server.Tests.RoomsClient;

/// <summary>The game's rooms client against a real game server on loopback: listing, opening, joining, the live link.</summary>
public sealed class RoomsClientTests : IAsyncLifetime
{
    /// <summary>
    /// Short times let a reconnect and several pings happen while a test waits; the clock test also
    /// works out its bound from PingInterval.
    /// </summary>
    private static readonly RoomsClientOptions Quick = new() { ReconnectPause = TimeSpan.FromMilliseconds(100), PingInterval = TimeSpan.FromMilliseconds(300) };

    private readonly List<IAsyncDisposable> links = [];
    private readonly List<IDisposable> clients = [];
    private TestServerHost server = null!;

    public async Task InitializeAsync() => server = await TestServerHost.StartAsync();

    public async Task DisposeAsync()
    {
        // Links go first, then the clients they came from, then the server. A test may already
        // have closed a link itself, so closing one twice must be harmless.
        foreach (var link in links) await link.DisposeAsync();
        foreach (var client in clients) client.Dispose();
        await server.DisposeAsync();
    }

    private async Task<Cloud.Rooms.RoomsClient> PlayerAsync(string name, Uri? through = null, RoomsClientOptions? options = null)
    {
        // Sign-up and the display name go straight to the server even when the client uses a
        // proxy. The name is put into the e-mail address and the JSON unescaped, so keep it to
        // plain letters and digits.
        var player = await ServerClient.SignUpAsync(server, name + "@example.com");
        await ServerClient.SendAsync(server, HttpMethod.Put, ServerProtocol.DisplayName, $$"""{"displayName":"{{name}}"}""", player.Token);
        // Written with part of its namespace because the plain name RoomsClient means this test
        // namespace here.
        var client = new Cloud.Rooms.RoomsClient(through ?? server.Address, player.Token, options ?? Quick);
        clients.Add(client);
        return client;
    }

    private async Task<IRoomLink> JoinAsync(IRoomsClient client, string room, string? password = null)
    {
        var link = await client.JoinAsync(room, password).Within();
        links.Add(link);
        return link;
    }

    private static Task Until(Func<bool> condition, string what) => Until(() => Task.FromResult(condition()), what);

    /// <summary>
    /// Polls about every 10 ms and tests the condition before the time limit, so a condition
    /// already true returns at once. The condition can run many times and must bear repeating.
    /// </summary>
    private static async Task Until(Func<Task<bool>> condition, string what)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(waited.Elapsed < Bounded.Patience, "timed out waiting for " + what);
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task A_room_opened_with_a_password_is_listed_locked_and_only_its_password_lets_another_player_in()
    {
        var ayse = await PlayerAsync("Ayse");
        var mert = await PlayerAsync("Mert");
        var room = await ayse.OpenAsync(5, "gizli").Within();
        var host = await JoinAsync(ayse, room, "gizli");

        var listed = Assert.Single(await mert.ListAsync().Within(), r => r.Id == room);
        Assert.Equal(("Ayse", 1, 6, true, 5, RoomPhase.Lobby), (listed.HostName, listed.Players, listed.Capacity, listed.Locked, listed.Level, listed.Phase));

        // Missing, empty, in another case and with a space at the end: the password must match
        // exactly, with no trimming.
        foreach (var wrong in new[] { null, "", "GIZLI", "gizli " })
        {
            var refused = await Assert.ThrowsAsync<RoomException>(() => mert.JoinAsync(room, wrong).Within());
            Assert.Equal(RoomProblem.WrongPassword, refused.Problem);
        }

        var guest = await JoinAsync(mert, room, "gizli");
        Assert.True(host.IsHost);
        Assert.False(guest.IsHost);
        Assert.NotEqual(host.OwnSlot, guest.OwnSlot);
        await Until(() => host.State?.Members.Count == 2, "the host to see the second player");
        Assert.Equal(["Ayse", "Mert"], host.State!.Members.OrderBy(m => m.Slot).Select(m => m.Name));
    }

    [Fact]
    public async Task A_seventh_player_is_told_the_room_is_full()
    {
        var players = new List<Cloud.Rooms.RoomsClient>();
        for (int i = 0; i < 7; i++) players.Add(await PlayerAsync("P" + i));
        var room = await players[0].OpenAsync(1, null).Within();
        // The owner's own join counts as one of the six, so players 0 to 5 fill the room and
        // player 6 is left over.
        for (int i = 0; i < 6; i++) await JoinAsync(players[i], room);

        var refused = await Assert.ThrowsAsync<RoomException>(() => players[6].JoinAsync(room, null).Within());
        Assert.Equal(RoomProblem.Full, refused.Problem);
    }

    [Fact]
    public async Task The_host_s_level_and_start_reach_everyone_and_movements_reach_the_others_with_the_sender_s_slot()
    {
        var ayse = await PlayerAsync("Ayse");
        var mert = await PlayerAsync("Mert");
        var room = await ayse.OpenAsync(2, null).Within();
        var host = await JoinAsync(ayse, room);
        var guest = await JoinAsync(mert, room);

        guest.ChooseLevel(9); // not the host: nothing changes
        host.ChooseLevel(7);
        await Until(() => guest.State?.Level == 7, "the level to reach the guest");
        host.StartRace();
        // Both are awaited together because the start time is compared next, and a null on both
        // sides would pass as equal.
        await Until(() => guest.State is { Phase: not RoomPhase.Lobby, StartAtServerMs: not null }, "the start to reach the guest");
        Assert.Equal(host.State!.StartAtServerMs, guest.State!.StartAtServerMs);
        Assert.Equal(host.State.Seed, guest.State.Seed);

        var sent = new MovementSample(1500, new(1.5f, 0.25f, -30f), new(0, 91.5f, 0), 22.5f);
        var received = new List<RemoteMovement>();
        // Sends again on each poll, so a sample that goes missing does not fail the test; several
        // may arrive, and the first is compared.
        await Until(
            () =>
            {
                host.SendMovement(sent);
                guest.TakeMovements(received);
                return received.Count > 0;
            },
            "a movement to reach the guest");
        Assert.Equal(new RemoteMovement(host.OwnSlot, sent), received[0]);
        var own = new List<RemoteMovement>();
        host.TakeMovements(own);
        Assert.DoesNotContain(own, m => m.Slot == host.OwnSlot); // nobody gets their own kart back
    }

    [Fact]
    public async Task The_clock_from_ping_and_pong_is_the_server_s_and_follows_it_when_it_moves()
    {
        var ayse = await PlayerAsync("Ayse");
        var host = await JoinAsync(ayse, await ayse.OpenAsync(1, null).Within());
        // The test server's clock stands still unless moved, so the estimate may run ahead of it by the time since
        // the sample it stands on (a few pings at most), never behind it by more than half a round trip.
        double Ahead() => host.Clock.ServerNowMs - server.Clock.GetUtcNow().ToUnixTimeMilliseconds();

        await Until(() => host.Clock.IsKnown, "the first pong");
        Assert.InRange(Ahead(), -50, ServerClock.SamplesKept * Quick.PingInterval.TotalMilliseconds + 500);

        server.Clock.Advance(TimeSpan.FromHours(1));
        // Right after the jump the estimate is about 3,600,000 ms behind, so this turns true only
        // when a pong from after it is taken over.
        await Until(() => Ahead() > -50, "the estimate to follow the server's clock");
        Assert.InRange(Ahead(), -50, ServerClock.SamplesKept * Quick.PingInterval.TotalMilliseconds + 500);
    }

    [Fact]
    public async Task A_host_who_leaves_hands_the_room_on_and_a_room_left_empty_is_gone_from_the_list()
    {
        var ayse = await PlayerAsync("Ayse");
        var mert = await PlayerAsync("Mert");
        var room = await ayse.OpenAsync(3, null).Within();
        var host = await JoinAsync(ayse, room);
        var guest = await JoinAsync(mert, room);

        await host.DisposeAsync();
        await Until(() => guest.IsHost && guest.State!.Members.Count == 1, "the room to be handed on");
        Assert.Equal(RoomLinkStatus.Closed, host.Status);
        Assert.Null(host.Problem); // a leave is no failure

        await guest.DisposeAsync();
        await Until(async () => !(await mert.ListAsync().Within()).Any(r => r.Id == room), "the empty room to go");
    }

    [Fact]
    public async Task A_connection_lost_for_a_moment_comes_back_in_the_same_place()
    {
        // Only Ayse's connection runs through the proxy; Mert's goes direct and stays up to see
        // how the room treats the absence.
        await using var proxy = new CuttableProxy(server.Address);
        var ayse = await PlayerAsync("Ayse", proxy.Address);
        var mert = await PlayerAsync("Mert");
        var room = await ayse.OpenAsync(4, null).Within();
        var host = await JoinAsync(ayse, room);
        var guest = await JoinAsync(mert, room);
        int slot = host.OwnSlot;

        proxy.Cut();
        // Without this wait, the next one could pass on the Connected status left from before the
        // cut.
        await Until(() => host.Status == RoomLinkStatus.Reconnecting, "the link to notice");
        await Until(() => host.Status == RoomLinkStatus.Connected, "the link to come back");

        Assert.Equal(slot, host.OwnSlot);
        Assert.True(host.IsHost);
        await Until(() => guest.State!.Members.Count == 2 && guest.State.Members.All(m => m.Connected), "the others to see it back");
    }

    [Fact]
    public async Task A_connection_that_stays_lost_past_the_window_closes_the_link_saying_so()
    {
        await using var proxy = new CuttableProxy(server.Address);
        // A window of one second makes the link give up soon, and the 100 ms pause leaves room for
        // several tries within it.
        var ayse = await PlayerAsync("Ayse", proxy.Address, new RoomsClientOptions { ReconnectWindow = TimeSpan.FromSeconds(1), ReconnectPause = TimeSpan.FromMilliseconds(100) });
        var host = await JoinAsync(ayse, await ayse.OpenAsync(4, null).Within());

        // Held down, the proxy closes each new connection as soon as it accepts it, so no retry
        // can succeed.
        proxy.Cut(holdDown: true);

        await Until(() => host.Status == RoomLinkStatus.Closed, "the link to give up");
        Assert.Equal(RoomProblem.Unavailable, host.Problem);
    }

    [Fact]
    public async Task A_session_the_server_does_not_know_is_told_to_sign_in()
    {
        using var stranger = new Cloud.Rooms.RoomsClient(server.Address, "not-a-token", Quick);
        var refused = await Assert.ThrowsAsync<RoomException>(() => stranger.ListAsync().Within());
        Assert.Equal(RoomProblem.NotSignedIn, refused.Problem);
        // No room "oda1" was opened, yet the answer is about signing in, so the session is checked
        // before the room.
        var joined = await Assert.ThrowsAsync<RoomException>(() => stranger.JoinAsync("oda1", null).Within());
        Assert.Equal(RoomProblem.NotSignedIn, joined.Problem);
    }
}
