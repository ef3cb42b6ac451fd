/*
 * Sends requests that a signed-in player may address to its own nodes but whose content can be
 * wrong, and checks both the HTTP answer and what the tree store holds afterwards. A table maps a
 * readable name to a request and its expected status, and the first theory runs every name against
 * both databases. Two further tests cover the limit on the number of karts and the ranking of a
 * text stored as points. Each case starts its own server and signs up its own player, so cases
 * share only constants and the read-only table.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kartal.Cloud.Tree;
using Kartal.Server.Tests.Support;
using static Kartal.Server.Tests.Support.ServerClient;

namespace Kartal.Server.Tests.Rules;

/// <summary>
/// Requests a hostile client sends to its own records, with the answer each must get, on SQLite and on PostgreSQL:
/// the records keep their shape, bad text is a 400 and never a 5xx, and nothing refused is stored.
/// </summary>
public sealed class AttackListTests
{
    /// <summary>
    /// A plain raw string, not an interpolated one, so "{id}" stays in the text until the test puts
    /// the signed-up player's id in its place.
    /// </summary>
    private const string GameUserRecord = """{"UserID":"{id}","UserName":"kd12345","AktifAracID":1,"Para":100000,"Seviye":1,"SezonPuan":0,"GenelPuan":0}""";
    /// <summary>
    /// Stands alone as a whole kart in the tests and is also the value that ManyKarts repeats. Renk
    /// starts at 1, so a later write of 2 can be told from the stored default.
    /// </summary>
    private const string GameKart = """{"Araba_ID":"","DonusSeviye":1,"FrenSeviye":1,"HizSeviye":1,"LastikSeviye":1,"Model":1,"Renk":1}""";

    public sealed record Attack(string Method, string Path, string? Body, HttpStatusCode Status);

    // "{id}" is the attacker's own id. Every request here goes to the attacker's own node, which the rules allow.
    private static readonly Dictionary<string, Attack> Attacks = new()
    {
        ["points as a text"] = new("PUT", "Kullanicilar/{id}/GenelPuan", "\"abc\"", HttpStatusCode.BadRequest),
        ["points beyond 32 bits"] = new("PUT", "Kullanicilar/{id}/GenelPuan", "4294967296", HttpStatusCode.BadRequest),
        ["points with a fraction"] = new("PUT", "Kullanicilar/{id}/GenelPuan", "1.5", HttpStatusCode.BadRequest),
        ["points as an object"] = new("PUT", "Kullanicilar/{id}/GenelPuan", """{"a":1}""", HttpStatusCode.BadRequest),
        ["a record with text points"] = new("PUT", "Kullanicilar/{id}", """{"UserName":"x","GenelPuan":"999"}""", HttpStatusCode.BadRequest),
        ["a level beyond 32 bits"] = new("PUT", "Kullanicilar/{id}/Seviye", "-2147483649", HttpStatusCode.BadRequest),
        ["a name holding U+0000"] = new("PUT", "Kullanicilar/{id}/UserName", "\"a\\u0000b\"", HttpStatusCode.BadRequest),
        ["a name holding a lone surrogate"] = new("PUT", "Kullanicilar/{id}/UserName", "\"a\\ud800b\"", HttpStatusCode.BadRequest),
        ["a record holding a lone low surrogate"] = new("PUT", "Kullanicilar/{id}", """{"UserName":"\udc00"}""", HttpStatusCode.BadRequest),
        ["a kart key holding U+0000"] = new("PUT", "Arabalar/{id}", """{"a\u0000":{"Model":1}}""", HttpStatusCode.BadRequest),
        ["a member name holding a lone surrogate"] = new("PUT", "Arabalar/{id}/k1", """{"\ud800":1}""", HttpStatusCode.BadRequest),
        ["a 60 KB name"] = new("PUT", "Kullanicilar/{id}/UserName", $"\"{new string('x', 60_000)}\"", HttpStatusCode.BadRequest),
        ["a name one past the limit"] = new("PUT", "Kullanicilar/{id}/UserName", $"\"{new string('x', 65)}\"", HttpStatusCode.BadRequest),
        ["an unknown member of the user record"] = new("PUT", "Kullanicilar/{id}/Yuk", "\"x\"", HttpStatusCode.BadRequest),
        ["an unknown member inside the record"] = new("PUT", "Kullanicilar/{id}", """{"UserName":"x","Yuk":"x"}""", HttpStatusCode.BadRequest),
        ["a tree below a member"] = new("PUT", "Kullanicilar/{id}/UserName/a", "1", HttpStatusCode.BadRequest),
        ["a tree below a kart's member"] = new("PUT", "Arabalar/{id}/k1/Renk/a", "1", HttpStatusCode.BadRequest),
        ["a user record that is a number"] = new("PUT", "Kullanicilar/{id}", "5", HttpStatusCode.BadRequest),
        ["a kart with an unknown member"] = new("PUT", "Arabalar/{id}/k1", """{"Model":1,"Turbo":9}""", HttpStatusCode.BadRequest),
        ["a kart level as a text"] = new("PUT", "Arabalar/{id}/k1/HizSeviye", "\"10\"", HttpStatusCode.BadRequest),
        ["the karts node as a list"] = new("PUT", "Arabalar/{id}", "[1,2]", HttpStatusCode.BadRequest),
        ["33 karts at once"] = new("PUT", "Arabalar/{id}", ManyKarts(33), HttpStatusCode.BadRequest),
        ["the game's own user record"] = new("PUT", "Kullanicilar/{id}", GameUserRecord, HttpStatusCode.NoContent),
        ["the game's money write"] = new("PUT", "Kullanicilar/{id}/Para", "0", HttpStatusCode.NoContent),
        ["the game's first kart"] = new("PUT", "Arabalar/{id}/-Nk1", GameKart, HttpStatusCode.NoContent),
        ["the game's repaint"] = new("PUT", "Arabalar/{id}/-Nk1/Renk", "4", HttpStatusCode.NoContent),
        ["a name with a whole surrogate pair"] = new("PUT", "Kullanicilar/{id}/UserName", "\"Kartal \\ud83d\\ude97\"", HttpStatusCode.NoContent),
        ["32 karts at once"] = new("PUT", "Arabalar/{id}", ManyKarts(32), HttpStatusCode.NoContent),
        ["a delete of the own record"] = new("DELETE", "Kullanicilar/{id}", null, HttpStatusCode.NoContent),
    };

    /// <summary>
    /// Pairs each store with each key of the table, so a new entry in the table runs on both
    /// databases without another change. Only the name is passed, which keeps the cases readable in
    /// the test list; the test looks the request up again by that name.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in new[] { "sqlite", "postgresql" })
        {
            foreach (var name in Attacks.Keys)
            {
                data.Add(store, name);
            }
        }

        return data;
    }

    /// <summary>
    /// Builds one object with the keys k01, k02 and so on up to the count, two digits each, so 32
    /// gives k01 to k32 and k33 is free for a further kart. The kart is parsed anew for each key
    /// because a JsonNode can have only one parent.
    /// </summary>
    private static string ManyKarts(int count) =>
        new JsonObject(Enumerable.Range(1, count).Select(i => KeyValuePair.Create($"k{i:00}", (JsonNode?)JsonNode.Parse(GameKart)))).ToJsonString();

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task An_attack_on_the_own_records_gets_its_answer_and_a_refused_one_stores_nothing(string store, string name)
    {
        var attack = Attacks[name];
        // Declared before the server so that it is disposed after it: the database must outlive
        // the server that uses it. For SQLite it is null, which "await using" accepts, and the
        // host then gets no connection string.
        await using var postgres = store == "postgresql" ? await PostgresForTests.StartAsync() : null;
        await using var server = await TestServerHost.StartAsync(postgres: postgres?.ConnectionString);
        var attacker = await SignUpAsync(server, "saldirgan@example.com");
        var path = attack.Path.Replace("{id}", attacker.Id, StringComparison.Ordinal);
        // Taken after the sign-up and before the request, so that the comparison at the end shows
        // only what the request changed.
        var before = await server.Store.Tree.GetAsync(TreePath.Parse("Arabalar"), default);

        var answer = await SendAsync(server, new HttpMethod(attack.Method), TreeRoute(path), attack.Body?.Replace("{id}", attacker.Id, StringComparison.Ordinal), attacker.Token);

        // The server's log lines are the failure message, since the two status codes alone would
        // not tell why a request was answered otherwise.
        Assert.True(attack.Status == answer.Status, string.Join("\n", server.Logs));
        if (attack.Status == HttpStatusCode.BadRequest)
        {
            Assert.Equal("InvalidData", answer.ErrorCode);
            // Signing up writes no user record, so the whole node must still be absent. Reading
            // the root and not only the player's id also catches a record stored under another
            // key.
            Assert.Null(await server.Store.Tree.GetAsync(TreePath.Parse("Kullanicilar"), default));
            // Compared as JSON text because JsonNode has no equality by value; the
            // null-conditional calls let an absent node equal an absent node.
            Assert.Equal(before?.ToJsonString(), (await server.Store.Tree.GetAsync(TreePath.Parse("Arabalar"), default))?.ToJsonString());
        }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_33rd_kart_is_refused_while_the_32_stay_and_can_change(string store)
    {
        await using var postgres = store == "postgresql" ? await PostgresForTests.StartAsync() : null;
        await using var server = await TestServerHost.StartAsync(postgres: postgres?.ConnectionString);
        var player = await SignUpAsync(server, "koleksiyoncu@example.com");
        // Fills the node to the limit in one write; the three requests that follow depend on
        // exactly these 32 keys being there.
        Assert.Equal(HttpStatusCode.NoContent, (await SendAsync(server, HttpMethod.Put, TreeRoute($"Arabalar/{player.Id}"), ManyKarts(32), player.Token)).Status);

        var extra = await SendAsync(server, HttpMethod.Put, TreeRoute($"Arabalar/{player.Id}/k33"), GameKart, player.Token);
        // Writes a single member below a key that does not exist. Storing it would create k34 as a
        // side effect, so the count must be checked for deep paths too, not only for whole karts.
        var extraMember = await SendAsync(server, HttpMethod.Put, TreeRoute($"Arabalar/{player.Id}/k34/Renk"), "2", player.Token);
        // The key k32 exists already, so the count stays at 32 and the write must pass even though
        // the node is full.
        var change = await SendAsync(server, HttpMethod.Put, TreeRoute($"Arabalar/{player.Id}/k32/Renk"), "2", player.Token);

        Assert.Equal((HttpStatusCode.BadRequest, HttpStatusCode.BadRequest, HttpStatusCode.NoContent), (extra.Status, extraMember.Status, change.Status));
        var karts = (await server.Store.Tree.GetAsync(TreePath.Parse($"Arabalar/{player.Id}"), default))!.AsObject();
        Assert.Equal(32, karts.Count);
        Assert.Equal(2, (int)karts["k32"]!["Renk"]!);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task The_leaderboard_ranks_only_numbers_so_a_stored_text_cannot_top_it(string store)
    {
        await using var postgres = store == "postgresql" ? await PostgresForTests.StartAsync() : null;
        await using var server = await TestServerHost.StartAsync(postgres: postgres?.ConnectionString);
        var player = await SignUpAsync(server, "oyuncu@example.com");

        // Records from before the shape was checked, put straight into the store.
        await server.Store.Tree.SetAsync(TreePath.Parse("Kullanicilar/eski"), JsonNode.Parse("""{"UserName":"Eski","GenelPuan":"abc"}"""), default);
        for (var i = 1; i <= 3; i++)
        {
            // Gives u1, u2 and u3 the points 10, 20 and 30.
            await server.Store.Tree.SetAsync(TreePath.Parse($"Kullanicilar/u{i}"), JsonNode.Parse($$"""{"UserName":"p{{i}}","GenelPuan":{{i * 10}}}"""), default);
        }

        var top3 = await SendAsync(server, HttpMethod.Get, TopRoute(limit: "3"), token: player.Token);
        var top10 = await SendAsync(server, HttpMethod.Get, TopRoute(limit: "10"), token: player.Token);

        // Four records compete for three places. If the text ranked above numbers, "eski" would be
        // in this list and u1, with the fewest points, would drop out.
        Assert.Equal(["u1", "u2", "u3"], top3.Body!["value"]!.AsObject().Select(row => row.Key));
        // With room for all four the text record is still returned, so it is ranked below the
        // numbers and not filtered out.
        Assert.Equal(["eski", "u1", "u2", "u3"], top10.Body!["value"]!.AsObject().Select(row => row.Key));
    }
}
