/*
 * Runs the money operations of the game against a real server and checks the answer, the stored
 * balance and the stored karts. StartAsync builds a Bed, which holds the server, the optional
 * database and one player with a record and a first kart; the tests act through its helpers and
 * read the result straight from the store. Unless a test says otherwise the server owns the
 * economy and the player has 100000. Several tests send requests at the same time, to show that
 * balance and limits hold when operations overlap.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kartal.Cloud.Remote;
using Kartal.Cloud.Tree;
using Kartal.Server.Tests.Support;
using static Kartal.Server.Tests.Support.ServerClient;

namespace Kartal.Server.Tests.Rules;

/// <summary>
/// Purchases, upgrades, repaints and rewarded videos worked out by the server, and, with the economy on the server,
/// a client's own writes of money, points, level and karts refused.
/// </summary>
public sealed class EconomyTests
{
    /// <summary>
    /// Has to be a constant because it is also used as an InlineData argument.
    /// </summary>
    private const string FirstKart = """{"Araba_ID":"","DonusSeviye":1,"FrenSeviye":1,"HizSeviye":1,"LastikSeviye":1,"Model":1,"Renk":1}""";

    /// <summary>
    /// Owns the server and the database, so a test disposes only the Bed. The path helpers replace
    /// "{id}" with the player's id, which lets InlineData name a path before the player exists.
    /// </summary>
    private sealed record Bed(TestServerHost Server, PostgresForTests? Postgres, Player Player) : IAsyncDisposable
    {
        /// <summary>
        /// The server goes first because it still uses the database while it shuts down.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            await Server.DisposeAsync();
            if (Postgres is not null)
            {
                await Postgres.DisposeAsync();
            }
        }

        /// <summary>
        /// The empty object is the default because a rewarded video needs no arguments.
        /// </summary>
        public Task<Answer> Post(string route, string body = "{}") => SendAsync(Server, HttpMethod.Post, route, body, Player.Token);

        /// <summary>
        /// Sends the write as the player, so the server's rules apply to it, unlike a write made
        /// directly to the store.
        /// </summary>
        public Task<Answer> Put(string path, string body) => SendAsync(Server, HttpMethod.Put, TreeRoute(path.Replace("{id}", Player.Id, StringComparison.Ordinal)), body, Player.Token);

        /// <summary>
        /// Reads past the API and its rules, so a test sees what is really stored and not what an
        /// answer claims.
        /// </summary>
        public async Task<JsonNode?> Stored(string path) => await Server.Store.Tree.GetAsync(TreePath.Parse(path.Replace("{id}", Player.Id, StringComparison.Ordinal)), default);

        /// <summary>
        /// Needs the user record to exist; StartAsync has written it.
        /// </summary>
        public async Task<int> Money() => (int)(await Stored("Kullanicilar/{id}/Para"))!;
    }

    /// <summary>A player as the game signs one up: the new account's user record and its first kart, under the key "k1".</summary>
    private static async Task<Bed> StartAsync(string store, bool authoritative = true, int para = 100000, Dictionary<string, string>? settings = null)
    {
        // Not declared with "await using", because the Bed returned at the end takes it over and
        // must find it running.
        var postgres = store == "postgresql" ? await PostgresForTests.StartAsync() : null;
        settings ??= [];
        // Written last, so the parameter wins over the same key in the caller's settings. A
        // dictionary passed in is changed by this.
        settings["Economy:ServerAuthoritative"] = authoritative ? "true" : "false";
        var server = await TestServerHost.StartAsync(settings, postgres?.ConnectionString);
        var player = await SignUpAsync(server, "oyuncu@example.com");
        var bed = new Bed(server, postgres, player);
        // Always starts with 100000, whatever para says: these are the values of a new account,
        // and the write has to be accepted even when the server owns the economy.
        var record = $$"""{"UserID":"{{player.Id}}","UserName":"kd12345","AktifAracID":1,"Para":100000,"Seviye":1,"SezonPuan":0,"GenelPuan":0}""";
        Assert.Equal(HttpStatusCode.NoContent, (await bed.Put("Kullanicilar/{id}", record)).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await bed.Put("Arabalar/{id}/k1", FirstKart)).Status);
        if (para != 100000)
        {
            // Goes directly to the store because the server refuses a client's own change of its
            // money when it owns the economy.
            await server.Store.Tree.SetAsync(TreePath.Parse($"Kullanicilar/{player.Id}/Para"), para, default);
        }

        return bed;
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_purchase_spends_the_catalogue_price_and_stores_the_new_kart_once(string store)
    {
        await using var bed = await StartAsync(store);

        var bought = await bed.Post(ServerProtocol.Purchases, """{"model":2}""");
        // The first purchase leaves 50000, which is exactly the price of model 2. The second could
        // therefore be paid, and its refusal shows that a model already owned is not sold again.
        var again = await bed.Post(ServerProtocol.Purchases, """{"model":2}""");

        Assert.Equal(HttpStatusCode.OK, bought.Status);
        Assert.Equal(50000, (int)bought.Body!["Para"]!);
        var key = bought.Body["kart"]!.GetValue<string>();
        // The server chooses the key, so it is taken from the answer. The doubled braces leave a
        // literal "{id}" for Stored to replace.
        Assert.Equal("""{"Araba_ID":"","DonusSeviye":1,"FrenSeviye":1,"HizSeviye":1,"LastikSeviye":1,"Model":2,"Renk":1}""", (await bed.Stored($"Arabalar/{{id}}/{key}"))!.ToJsonString());
        Assert.Equal((HttpStatusCode.BadRequest, "InvalidArgument"), (again.Status, again.ErrorCode));
        Assert.Equal(50000, await bed.Money());
    }

    /// <summary>
    /// The balances sit one below a price: 499 against 500 for the first upgrade and 2999 against
    /// 3000 for a repaint. Where the arguments are the fault, the player has 100000, so a lack of
    /// money cannot be the cause. A kart key with a slash is an invalid argument, while a
    /// well-formed request for a kart the player lacks is forbidden.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite", ServerProtocol.Purchases, """{"model":5}""", 999_999, HttpStatusCode.Conflict, "NotEnoughMoney")]
    [InlineData("sqlite", ServerProtocol.Purchases, """{"model":1}""", 100000, HttpStatusCode.BadRequest, "InvalidArgument")]
    [InlineData("sqlite", ServerProtocol.Purchases, """{"model":6}""", 100000, HttpStatusCode.BadRequest, "InvalidArgument")]
    [InlineData("sqlite", ServerProtocol.Purchases, """{"model":"2"}""", 100000, HttpStatusCode.BadRequest, "InvalidArgument")]
    [InlineData("sqlite", ServerProtocol.Upgrades, """{"kart":"k1","attribute":"HizSeviye"}""", 499, HttpStatusCode.Conflict, "NotEnoughMoney")]
    [InlineData("sqlite", ServerProtocol.Upgrades, """{"kart":"k9","attribute":"HizSeviye"}""", 100000, HttpStatusCode.Forbidden, "PermissionDenied")]
    [InlineData("sqlite", ServerProtocol.Upgrades, """{"kart":"k1","attribute":"Para"}""", 100000, HttpStatusCode.BadRequest, "InvalidArgument")]
    [InlineData("sqlite", ServerProtocol.Upgrades, """{"attribute":"HizSeviye"}""", 100000, HttpStatusCode.BadRequest, "InvalidArgument")]
    [InlineData("sqlite", ServerProtocol.Upgrades, """{"kart":"k1/HizSeviye","attribute":"HizSeviye"}""", 100000, HttpStatusCode.BadRequest, "InvalidArgument")]
    [InlineData("sqlite", ServerProtocol.Upgrades, """{"kart":"k.1","attribute":"HizSeviye"}""", 100000, HttpStatusCode.Forbidden, "PermissionDenied")]
    [InlineData("sqlite", ServerProtocol.Repaints, """{"kart":"k1","colour":2}""", 2999, HttpStatusCode.Conflict, "NotEnoughMoney")]
    [InlineData("sqlite", ServerProtocol.Repaints, """{"kart":"k1","colour":6}""", 100000, HttpStatusCode.BadRequest, "InvalidArgument")]
    [InlineData("postgresql", ServerProtocol.Purchases, """{"model":5}""", 999_999, HttpStatusCode.Conflict, "NotEnoughMoney")]
    [InlineData("postgresql", ServerProtocol.Upgrades, """{"kart":"k1","attribute":"HizSeviye"}""", 499, HttpStatusCode.Conflict, "NotEnoughMoney")]
    public async Task An_operation_the_rules_refuse_changes_nothing(string store, string route, string body, int para, HttpStatusCode status, string code)
    {
        await using var bed = await StartAsync(store, para: para);
        // Kept as text so that any change to any kart shows, not only one to the kart named in the
        // request.
        var karts = (await bed.Stored("Arabalar/{id}"))!.ToJsonString();

        var answer = await bed.Post(route, body);

        Assert.Equal((status, code), (answer.Status, answer.ErrorCode));
        Assert.Equal(para, await bed.Money());
        Assert.Equal(karts, (await bed.Stored("Arabalar/{id}"))!.ToJsonString());
    }

    [Fact]
    public async Task Upgrades_cost_the_level_times_the_unit_price_up_to_level_ten()
    {
        await using var bed = await StartAsync("sqlite");
        var spent = new List<int>();
        var before = await bed.Money();
        // Here level is the one before the upgrade: going from 1 to 2 costs 500 and from 9 to 10
        // costs 4500.
        for (var level = 1; level < 10; level++)
        {
            var raised = await bed.Post(ServerProtocol.Upgrades, """{"kart":"k1","attribute":"LastikSeviye"}""");
            Assert.Equal(level + 1, (int)raised.Body!["level"]!);
            // The price is the drop between two balances that the server reported, so each step is
            // checked and not only the total.
            spent.Add(before - (int)raised.Body["Para"]!);
            before = (int)raised.Body["Para"]!;
        }

        var top = await bed.Post(ServerProtocol.Upgrades, """{"kart":"k1","attribute":"LastikSeviye"}""");

        Assert.Equal(Enumerable.Range(1, 9).Select(level => level * 500), spent);
        // The levels 1 to 9 add up to 45, so 22500 is spent and 77500 is left. This is read after
        // the refused tenth upgrade, which shows that the refusal cost nothing.
        Assert.Equal(100000 - (45 * 500), await bed.Money());
        Assert.Equal(HttpStatusCode.BadRequest, top.Status);
        Assert.Equal(10, (int)(await bed.Stored("Arabalar/{id}/k1/LastikSeviye"))!);
    }

    [Fact]
    public async Task A_repaint_costs_the_models_price_and_the_colour_it_has_costs_nothing()
    {
        await using var bed = await StartAsync("sqlite");

        var painted = await bed.Post(ServerProtocol.Repaints, """{"kart":"k1","colour":4}""");
        // The kart has colour 4 by now, so this request succeeds but leaves the balance at 97000,
        // after the 3000 of the first.
        var same = await bed.Post(ServerProtocol.Repaints, """{"kart":"k1","colour":4}""");

        Assert.Equal((97000, 97000), ((int)painted.Body!["Para"]!, (int)same.Body!["Para"]!));
        Assert.Equal(4, (int)(await bed.Stored("Arabalar/{id}/k1/Renk"))!);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Rewarded_videos_pay_2500_each_at_once_from_two_devices_and_stop_at_the_hourly_bound(string store)
    {
        // The bound equals the number of videos sent together, so all 40 must pass and the next
        // one must not.
        await using var bed = await StartAsync(store, settings: new() { ["Economy:AdvertsPerHour"] = "40" });

        // Two devices of one account, 20 videos each, all at once: every payment counts.
        var paid = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => bed.Post(ServerProtocol.Adverts)));
        var extra = await bed.Post(ServerProtocol.Adverts);

        Assert.All(paid, answer => Assert.Equal(HttpStatusCode.OK, answer.Status));
        // An update lost between two overlapping payments would leave less than 200000. The
        // refused video has been sent by now, so it is shown to pay nothing as well.
        Assert.Equal(100000 + (40 * 2500), await bed.Money());
        Assert.Equal(HttpStatusCode.TooManyRequests, extra.Status);
        // One minute past the hour, so the earlier payments no longer count against the bound.
        bed.Server.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(HttpStatusCode.OK, (await bed.Post(ServerProtocol.Adverts)).Status);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Rewarded_videos_asked_for_at_once_past_the_hourly_bound_pay_the_bound_and_no_more(string store)
    {
        await using var bed = await StartAsync(store, settings: new() { ["Economy:AdvertsPerHour"] = "20" });

        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => bed.Post(ServerProtocol.Adverts)));

        // Which of the 30 requests win is open; only the numbers are fixed. More than 20 would
        // mean that overlapping requests each saw room below the bound.
        Assert.Equal(20, answers.Count(answer => answer.Status == HttpStatusCode.OK));
        Assert.Equal(10, answers.Count(answer => answer.Status == HttpStatusCode.TooManyRequests));
        Assert.Equal(100000 + (20 * 2500), await bed.Money());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Purchases_at_once_never_spend_more_than_there_is(string store)
    {
        await using var bed = await StartAsync(store, para: 150000);

        var answers = await Task.WhenAll(new[] { 2, 3, 2, 3 }.Select(model => bed.Post(ServerProtocol.Purchases, $$"""{"model":{{model}}}""")));

        // 50000 + 100000 is all there is: each model once, and nothing below zero.
        Assert.Equal(2, answers.Count(answer => answer.Status == HttpStatusCode.OK));
        // Two successes and an empty balance leave one outcome: model 2 for 50000 and model 3 for
        // 100000. Model 2 twice would leave 50000, and model 3 twice would cost 200000.
        Assert.Equal(0, await bed.Money());
        // The first kart and the two bought ones.
        Assert.Equal(3, (await bed.Stored("Arabalar/{id}"))!.AsObject().Count);
    }

    /// <summary>
    /// A whole record is accepted only when it repeats the stored money, level and points, as the
    /// last row does. The row with just a name is refused too, since replacing the record with it
    /// would drop those values.
    /// </summary>
    [Theory]
    [InlineData("Kullanicilar/{id}/Para", "1000000000", HttpStatusCode.Forbidden)]
    [InlineData("Kullanicilar/{id}/GenelPuan", "1000000", HttpStatusCode.Forbidden)]
    [InlineData("Kullanicilar/{id}/Seviye", "99", HttpStatusCode.Forbidden)]
    [InlineData("Kullanicilar/{id}", """{"UserName":"x","Para":1000000000,"Seviye":1,"GenelPuan":0}""", HttpStatusCode.Forbidden)]
    [InlineData("Kullanicilar/{id}", """{"UserName":"x"}""", HttpStatusCode.Forbidden)]
    [InlineData("Arabalar/{id}/k1/HizSeviye", "10", HttpStatusCode.Forbidden)]
    [InlineData("Arabalar/{id}/k2", """{"Model":5,"HizSeviye":10}""", HttpStatusCode.Forbidden)]
    [InlineData("Arabalar/{id}/k2", FirstKart, HttpStatusCode.Forbidden)]
    [InlineData("Kullanicilar/{id}/UserName", "\"Yeni ad\"", HttpStatusCode.NoContent)]
    [InlineData("Kullanicilar/{id}", """{"UserName":"Yeni","Para":100000,"Seviye":1,"GenelPuan":0}""", HttpStatusCode.NoContent)]
    public async Task With_the_economy_on_the_server_a_client_cannot_write_money_points_level_or_karts(string path, string body, HttpStatusCode status)
    {
        await using var bed = await StartAsync("sqlite");

        var answer = await bed.Put(path, body);

        Assert.Equal(status, answer.Status);
        Assert.Equal(100000, await bed.Money());
        Assert.Single((await bed.Stored("Arabalar/{id}"))!.AsObject());
        // Deleting the record would also remove the money and points in it, so it is refused like
        // a write of them.
        Assert.Equal(HttpStatusCode.Forbidden, (await SendAsync(bed.Server, HttpMethod.Delete, TreeRoute($"Kullanicilar/{bed.Player.Id}"), token: bed.Player.Token)).Status);
    }

    [Fact]
    public async Task Without_the_setting_the_client_still_writes_its_money_as_before()
    {
        // Only this setting differs from the other tests, so it alone decides whether the client's
        // write of money passes.
        await using var bed = await StartAsync("sqlite", authoritative: false);

        Assert.Equal(HttpStatusCode.NoContent, (await bed.Put("Kullanicilar/{id}/Para", "5")).Status);
        Assert.Equal(5, await bed.Money());
    }

    [Fact]
    public async Task The_remote_client_speaks_the_operations_and_reports_a_price_it_cannot_pay()
    {
        await using var bed = await StartAsync("sqlite", para: 60000);
        // Starts with an empty session store of its own, so the client has to sign in to the
        // account that StartAsync created.
        await using var client = new RemoteBackend(new(bed.Server.Address, new Kartal.Cloud.Testing.InMemorySessionStore()));
        await client.InitializeAsync(default);
        await client.SignInAsync("oyuncu@example.com", "1234567", default);

        var bought = await client.BuyKartAsync(2, default);
        // Uses the key returned by the purchase, so the order of these calls matters, and so do
        // the balances below.
        var raised = await client.UpgradeKartAsync(bought.Kart!, "HizSeviye", default);
        var painted = await client.RepaintKartAsync(bought.Kart!, 3, default);
        var advert = await client.PayAdvertAsync(default);

        // From 60000 the kart takes 50000, the upgrade 1000 and the repaint 6000, and the video
        // adds 2500. Upgrade and repaint cost twice what they do for model 1, so both prices
        // depend on the model.
        Assert.Equal((10000, 9000, 3000, 5500), (bought.Para, raised.Para, painted.Para, advert.Para));
        Assert.Equal(2, raised.Level);
        await Expect.Fails(Kartal.Cloud.CloudErrorCode.NotEnoughMoney, client.BuyKartAsync(3, default));
        Assert.Equal(5500, await bed.Money());
    }
}
