/*
 * Checks over HTTP which tree nodes a signed-in player may read, write and rank. xUnit builds a
 * new instance of the class for each test case and awaits InitializeAsync before it and
 * DisposeAsync after it, so a case has its own server and players and sees no writes of another.
 * The tests ask as ali and treat veli as the other player. Veli's money, 654321, is the marker: it
 * must still be in the store after a refused write, and must not turn up in an answer to ali.
 */
using System.Net;
using Kartal.Server.Tests.Support;
using static Kartal.Server.Tests.Support.ServerClient;

namespace Kartal.Server.Tests.Rules;

/// <summary>A player reads and writes only their own records, and sees of others only what a leaderboard shows.</summary>
public sealed class PlayerNodeRulesTests : IAsyncLifetime
{
    /// <summary>
    /// These are set in InitializeAsync, since a constructor cannot await; null! only quiets the
    /// compiler until then.
    /// </summary>
    private TestServerHost server = null!;
    private Player ali = null!;
    private Player veli = null!;

    public async Task InitializeAsync()
    {
        server = await TestServerHost.StartAsync();
        ali = await SignUpAsync(server, "ali@example.com");
        veli = await SignUpAsync(server, "veli@example.com");
        // Ali has more points than veli, 70 to 40, which fixes their order on the leaderboard, and
        // the two amounts of money differ, so a text search can tell whose leaked.
        foreach (var (player, name, points, money) in new[] { (ali, "Ali", 70, 123456), (veli, "Veli", 40, 654321) })
        {
            var record = $$"""{"UserID":"{{player.Id}}","UserName":"{{name}}","AktifAracID":1,"Para":{{money}},"Seviye":3,"SezonPuan":9,"GenelPuan":{{points}}}""";
            // Each player writes with their own token, so the setup itself depends on owners being
            // allowed to write their nodes; if that breaks, the tests stop here.
            Assert.Equal(HttpStatusCode.NoContent, (await SendAsync(server, HttpMethod.Put, TreeRoute($"Kullanicilar/{player.Id}"), record, player.Token)).Status);
            Assert.Equal(HttpStatusCode.NoContent, (await SendAsync(server, HttpMethod.Put, TreeRoute($"Arabalar/{player.Id}/k1"), """{"Model":1,"Renk":1}""", player.Token)).Status);
        }
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The cases go from a single field up to the root, because a write above veli's node would
    /// replace it as well. Kullanicilar2/{ali} ends in the caller's own id and is still refused:
    /// the branch name has to match whole, not just by its beginning.
    /// </summary>
    [Theory]
    [InlineData("PUT", "Kullanicilar/{veli}", """{"Para":999999999}""")]
    [InlineData("PUT", "Kullanicilar/{veli}/Para", "999999999")]
    [InlineData("PUT", "Arabalar/{veli}/k1/HizSeviye", "9")]
    [InlineData("PUT", "Arabalar/{veli}/k2", """{"Model":5}""")]
    [InlineData("DELETE", "Kullanicilar/{veli}", null)]
    [InlineData("DELETE", "Arabalar/{veli}", null)]
    [InlineData("PUT", "Kullanicilar", """{"x":{"Para":1}}""")]
    [InlineData("DELETE", "Arabalar", null)]
    [InlineData("PUT", "", """{"Kullanicilar":{}}""")]
    [InlineData("PUT", "Odalar/oda1", """{"a":1}""")]
    [InlineData("PUT", "Kullanicilar2/{ali}", """{"a":1}""")]
    public async Task Writes_outside_the_players_own_nodes_are_refused_and_change_nothing(string method, string path, string? body)
    {
        // Attribute arguments must be constants, while the ids exist only after sign-up, so the
        // placeholders are filled in here.
        var answer = await SendAsync(server, new HttpMethod(method), TreeRoute(path.Replace("{veli}", veli.Id).Replace("{ali}", ali.Id)), body, ali.Token);

        Assert.Equal(HttpStatusCode.Forbidden, answer.Status);
        Assert.Equal("PermissionDenied", answer.ErrorCode);
        // Asks the store directly, because ali's token may not read veli's record and a 403 alone
        // would not show that nothing was written.
        var stored = await server.Store.Tree.GetAsync(Kartal.Cloud.Tree.TreePath.Parse("Kullanicilar/" + veli.Id), default);
        Assert.Equal(654321L, (long)stored!["Para"]!);
        Assert.NotNull(await server.Store.Tree.GetAsync(Kartal.Cloud.Tree.TreePath.Parse($"Arabalar/{veli.Id}/k1"), default));
    }

    /// <summary>
    /// Kullanicilar and the root are refused too, as their subtrees hold veli's record.
    /// </summary>
    [Theory]
    [InlineData("Kullanicilar/{veli}")]
    [InlineData("Kullanicilar/{veli}/Para")]
    [InlineData("Arabalar/{veli}")]
    [InlineData("Kullanicilar")]
    [InlineData("")]
    public async Task Reads_of_other_players_nodes_are_refused(string path)
    {
        var answer = await SendAsync(server, HttpMethod.Get, TreeRoute(path.Replace("{veli}", veli.Id)), token: ali.Token);

        Assert.Equal(HttpStatusCode.Forbidden, answer.Status);
        // The refusal must not carry the protected value in its own body either.
        Assert.DoesNotContain("654321", answer.Body!.ToJsonString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_player_reads_and_writes_their_own_records()
    {
        // Writes one field below the record; the read that follows must show 100 in place of the
        // 123456 from the setup.
        Assert.Equal(HttpStatusCode.NoContent, (await SendAsync(server, HttpMethod.Put, TreeRoute($"Kullanicilar/{ali.Id}/Para"), "100", ali.Token)).Status);

        var own = await SendAsync(server, HttpMethod.Get, TreeRoute($"Kullanicilar/{ali.Id}"), token: ali.Token);

        Assert.Equal(HttpStatusCode.OK, own.Status);
        Assert.Equal(100, (int)own.Body!["value"]!["Para"]!);
    }

    [Fact]
    public async Task The_leaderboard_shows_other_players_without_their_money_and_the_caller_whole()
    {
        var answer = await SendAsync(server, HttpMethod.Get, TopRoute(), token: ali.Token);

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        var rows = answer.Body!["value"]!.AsObject();
        // Rows come in ascending order of points, so veli with 40 stands before ali with 70 and
        // the best player is last.
        Assert.Equal([veli.Id, ali.Id], rows.Select(row => row.Key));
        // Of veli's seven stored members four are left; Para, SezonPuan and AktifAracID are gone.
        // Sorting the names keeps the check independent of their order in the JSON.
        Assert.Equal(["GenelPuan", "Seviye", "UserID", "UserName"], rows[veli.Id]!.AsObject().Select(m => m.Key).Order(StringComparer.Ordinal));
        Assert.DoesNotContain("654321", answer.Body.ToJsonString(), StringComparison.Ordinal);
        Assert.Equal(123456, (int)rows[ali.Id]!["Para"]!);
    }

    /// <summary>
    /// The two Forbidden cases use a limit of 10, between the refused 0 and 101, so the order key
    /// alone decides them. The BadRequest cases use the permitted key, so there the limit decides.
    /// </summary>
    [Theory]
    [InlineData("Para", "10", HttpStatusCode.Forbidden)]
    [InlineData("SezonPuan", "10", HttpStatusCode.Forbidden)]
    [InlineData("GenelPuan", null, HttpStatusCode.BadRequest)]
    [InlineData("GenelPuan", "0", HttpStatusCode.BadRequest)]
    [InlineData("GenelPuan", "101", HttpStatusCode.BadRequest)]
    public async Task Leaderboard_queries_are_bounded_and_never_ordered_by_money(string orderBy, string? limit, HttpStatusCode expected)
    {
        var answer = await SendAsync(server, HttpMethod.Get, TopRoute(orderBy, limit), token: ali.Token);

        Assert.Equal(expected, answer.Status);
        Assert.NotNull(answer.ErrorCode);
    }

    [Fact]
    public async Task Queries_of_other_branches_are_refused()
    {
        // The order key and the limit are not among those refused above, which leaves the path as
        // the reason for the refusal.
        var answer = await SendAsync(server, HttpMethod.Get, $"v1/tree/query?path=Arabalar&orderBy=GenelPuan&limitToLast=10", token: ali.Token);

        Assert.Equal(HttpStatusCode.Forbidden, answer.Status);
    }
}
