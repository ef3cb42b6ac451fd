/*
 * Holds the SQLite and PostgreSQL stores to the same behaviour for accounts, sessions, resets,
 * throttle counts and the JSON tree. A test gets its store from StoreUnderTest and calls it
 * directly, with no server in between. Times are plain numbers handed in by the test, so expiry
 * and windows need no clock. Several tests start the same call many times at once, to show that
 * checking and writing happen as one step. The last class works on PostgreSQL alone: it fills the
 * tree and reads the plan of the leaderboard query.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tree;
using Kartal.Server.Stores;

namespace Kartal.Server.Tests.Stores;

/// <summary>Both stores keep the same promises; PostgreSQL runs where the tests have one.</summary>
public sealed class ServerStoreTests
{
    /// <summary>
    /// No password is checked against these bytes; the store only has to keep them. The iteration
    /// count of 10 is what a later test changes to recognise a new password.
    /// </summary>
    private static readonly PasswordHash Password = new([1, 2, 3], [4, 5, 6], 10);

    private static StoredAccount Account(string id, string email) => new(id, email, string.Empty, Password);

    /// <summary>
    /// The random bytes make each session distinct and are the key it is found by. With the
    /// defaults it expires at 1,000 + 10,000 = 11,000.
    /// </summary>
    private static NewSession Session(string accountId, long now = 1_000, long lifetime = 10_000) =>
        new(RandomNumberGenerator.GetBytes(32), accountId, now, now + lifetime, now);

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Accounts_sessions_and_the_tree_last_across_a_reopen(string kind)
    {
        await using var under = await StoreUnderTest.StartAsync(kind);
        var session = Session("u1");
        // The account and its first session are stored by one call, so both are looked up again
        // after the reopen.
        Assert.True(await under.Store.Accounts.CreateAccountAsync(Account("u1", "a@example.com"), 1_000, session, default));
        await under.Store.Tree.SetAsync(TreePath.Parse("Kullanicilar/u1"), JsonNode.Parse("""{"Para":5,"UserName":"Ş"}"""), default);

        await under.ReopenAsync();

        Assert.Equal("u1", (await under.Store.Accounts.FindAccountByEmailAsync("a@example.com", default))?.Id);
        Assert.Equal("u1", (await under.Store.Sessions.FindSessionAsync(session.TokenHash, 2_000, default))?.Account.Id);
        // The relaxed encoder writes Ş as it is; the default one would escape it, and the
        // comparison would fail although the stored text is right.
        Assert.Equal("""{"Para":5,"UserName":"Ş"}""", (await under.Store.Tree.GetAsync(TreePath.Parse("Kullanicilar/u1"), default))!.ToJsonString(new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task One_address_gives_one_account_also_when_created_at_the_same_time(string kind)
    {
        await using var under = await StoreUnderTest.StartAsync(kind);

        // Task.Run gives each call its own work item. A store call that runs to its end without
        // yielding would otherwise make the eight run one after another, and the race would not be
        // tested.
        var created = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            Task.Run(() => under.Store.Accounts.CreateAccountAsync(Account($"u{i}", "same@example.com"), 1_000, Session($"u{i}"), default))));

        // Exactly one caller wins. The others must get false and not an exception, which WhenAll
        // would pass on.
        Assert.Single(created, ok => ok);
        Assert.True(await under.Store.Accounts.CreateAccountAsync(Account("other", "other@example.com"), 1_000, Session("other"), default));
        // The rule also covers changing an email: an address in use is refused with false.
        Assert.False(await under.Store.Accounts.UpdateEmailAsync("other", "same@example.com", default));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Sessions_end_when_they_expire_and_a_new_password_ends_all_but_the_kept_one(string kind)
    {
        await using var under = await StoreUnderTest.StartAsync(kind);
        var first = Session("u1");
        await under.Store.Accounts.CreateAccountAsync(Account("u1", "a@example.com"), 1_000, first, default);
        // Starts 500 later than the first session and so expires at 11,500 instead of 11,000.
        var second = Session("u1", now: 1_500);
        await under.Store.Sessions.AddSessionAsync(second, default);

        // A session is already over at the very moment it expires: 11,000 finds the first one no
        // more, while the second has 500 left.
        Assert.Null(await under.Store.Sessions.FindSessionAsync(first.TokenHash, 11_000, default));
        Assert.NotNull(await under.Store.Sessions.FindSessionAsync(second.TokenHash, 11_000, default));

        // The token hash passed along names the one session that survives the change.
        await under.Store.Accounts.SetPasswordAsync("u1", Password with { Iterations = 11 }, second.TokenHash, default);
        // Looks at 2,000, before either session expires, so the time given cannot be why the first
        // is missing.
        Assert.Null(await under.Store.Sessions.FindSessionAsync(first.TokenHash, 2_000, default));
        var kept = await under.Store.Sessions.FindSessionAsync(second.TokenHash, 2_000, default);
        // Finding 11 iterations shows that the new hash was stored and that the session's account
        // is read with it.
        Assert.Equal(11, kept!.Account.Password.Iterations);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_reset_token_is_used_once_also_by_requests_at_the_same_time_and_never_after_it_expires(string kind)
    {
        await using var under = await StoreUnderTest.StartAsync(kind);
        var session = Session("u1");
        await under.Store.Accounts.CreateAccountAsync(Account("u1", "a@example.com"), 1_000, session, default);
        var token = RandomNumberGenerator.GetBytes(32);
        var expired = RandomNumberGenerator.GetBytes(32);
        // One token lives until 5,000 and the other until 1,500; both are tried at 2,000.
        await under.Store.Resets.AddResetAsync(token, "u1", 5_000, default);
        await under.Store.Resets.AddResetAsync(expired, "u1", 1_500, default);

        Assert.False(await under.Store.Resets.UseResetAsync(expired, 2_000, Password, default));
        // Six requests race for one token. If looking it up and using it up were separate steps,
        // two could both succeed.
        var used = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => under.Store.Resets.UseResetAsync(token, 2_000, Password, default))));

        Assert.Single(used, ok => ok);
        // Using the token also ends the account's sessions; this one would have lasted until
        // 11,000.
        Assert.Null(await under.Store.Sessions.FindSessionAsync(session.TokenHash, 2_000, default));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Failures_count_until_a_window_passes_without_one_and_then_start_again(string kind)
    {
        await using var under = await StoreUnderTest.StartAsync(kind);

        // The arguments are the key, the time and the window. The gaps of 200 and 400 are below
        // 500, so the count reaches 3 although the last failure is 600 after the first: the window
        // runs from the latest failure.
        await under.Store.Throttle.RecordFailureAsync("k", 1_000, 500, default);
        await under.Store.Throttle.RecordFailureAsync("k", 1_200, 500, default);
        await under.Store.Throttle.RecordFailureAsync("k", 1_600, 500, default);
        Assert.Equal(new FailureWindow(1_600, 3), await under.Store.Throttle.ReadFailuresAsync("k", default));

        // From 1,600 to 2,100 is exactly the window of 500, and that already counts as passed, so
        // the count starts again at 1.
        await under.Store.Throttle.RecordFailureAsync("k", 2_100, 500, default);
        Assert.Equal(new FailureWindow(2_100, 1), await under.Store.Throttle.ReadFailuresAsync("k", default));

        await under.Store.Throttle.ClearFailuresAsync("k", default);
        Assert.Null(await under.Store.Throttle.ReadFailuresAsync("k", default));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_refused_take_changes_nothing_and_a_try_given_back_leaves_the_count_as_it_was(string kind)
    {
        await using var under = await StoreUnderTest.StartAsync(kind);
        var throttle = under.Store.Throttle;
        for (var i = 0; i < 3; i++)
        {
            await throttle.RecordFailureAsync("k", 1_000, 10_000, default);
        }

        // Fixes the window at 10,000 and lets the test choose what the wait callback returns,
        // whatever failures it is given.
        Task<ThrottleTake> Take(string key, long now, long wait) => throttle.TakeTryAsync(key, now, 10_000, _ => wait, default);

        // The callback returns the time still to wait, not a length measured from the last
        // failure: 500 refuses the try at 2,000 although the last failure was at 1,000. The count
        // must stay as it was.
        Assert.Equal(ThrottleTake.Refused(500), await Take("k", 2_000, 500));
        Assert.Equal(new FailureWindow(1_000, 3), await throttle.ReadFailuresAsync("k", default));

        // A try counts as a failure at once; given back, the count and its time are as before, and a key never
        // counted is left without a row.
        var taken = await Take("k", 2_000, 0);
        // The key has no failures yet, so the try is granted even though the callback would ask
        // for 500.
        var fresh = await Take("fresh", 2_000, 500);
        Assert.Equal((ThrottleTake.Granted(new FailureWindow(1_000, 3)), ThrottleTake.Granted(null)), (taken, fresh));
        Assert.Equal(new FailureWindow(2_000, 4), await throttle.ReadFailuresAsync("k", default));
        // Giving back takes the state from before the try and the try's own time, which is how a
        // later try can be noticed. For the fresh key that earlier state is null, so its row has
        // to go.
        await throttle.GiveBackTryAsync("k", taken.Before, 2_000, default);
        await throttle.GiveBackTryAsync("fresh", fresh.Before, 2_000, default);
        Assert.Equal(new FailureWindow(1_000, 3), await throttle.ReadFailuresAsync("k", default));
        Assert.Null(await throttle.ReadFailuresAsync("fresh", default));

        // A try taken after the one given back keeps its failure and its time.
        var first = await Take("k", 3_000, 0);
        await Take("k", 3_500, 0);
        // The takes at 3,000 and 3,500 raised the count from 3 to 5. Giving the first back leaves
        // 4 and keeps 3,500; restoring its earlier state whole would wipe out the later failure.
        await throttle.GiveBackTryAsync("k", first.Before, 3_000, default);
        Assert.Equal(new FailureWindow(3_500, 4), await throttle.ReadFailuresAsync("k", default));

        // A window without a failure forgets the count: the take starts again at one.
        Assert.Equal(ThrottleTake.Granted(null), await Take("k", 20_000, 500));
        // From 3,500 to 20,000 is 16,500, beyond the window of 10,000. The old failures are gone,
        // so the callback's 500 did not refuse the take.
        Assert.Equal(new FailureWindow(20_000, 1), await throttle.ReadFailuresAsync("k", default));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task The_ordered_query_ranks_plain_values_of_every_kind_like_the_embedded_backend(string kind)
    {
        await using var under = await StoreUnderTest.StartAsync(kind);
        var users = TreePath.Parse("Kullanicilar");
        // Covers a missing member, both booleans, whole and fractional numbers, text, and a tie
        // between n5 and n5b. The big number is 2^53 + 1, which a double cannot hold.
        await under.Store.Tree.SetAsync(users, JsonNode.Parse("""
            {"n5":{"GenelPuan":5},"real":{"GenelPuan":2.5},"text":{"GenelPuan":"x"},"yes":{"GenelPuan":true},
             "no":{"GenelPuan":false},"none":{"UserName":"a"},"n5b":{"GenelPuan":5},"big":{"GenelPuan":9007199254740993}}
            """), default);

        var all = await under.Store.Tree.QueryLastByChildAsync(users, "GenelPuan", 20, default);
        var top = await under.Store.Tree.QueryLastByChildAsync(users, "GenelPuan", 3, default);

        // The order rises from a missing member through false, true and the numbers by value to
        // text; equal values are ordered by key.
        Assert.Equal(["none", "no", "yes", "real", "n5", "n5b", "big", "text"], all!.Select(child => child.Key));
        // The limit keeps the last three of that order, and they still come lowest first.
        Assert.Equal(["n5b", "big", "text"], top!.Select(child => child.Key));
        // Had the value passed through a double, it would come back ending in 992.
        Assert.Equal("9007199254740993", top!["big"]!["GenelPuan"]!.ToJsonString());
        // A branch that holds nothing gives null, not an empty result.
        Assert.Null(await under.Store.Tree.QueryLastByChildAsync(TreePath.Parse("Bos"), "GenelPuan", 10, default));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Writes_to_one_node_at_the_same_time_leave_one_whole_record(string kind)
    {
        await using var under = await StoreUnderTest.StartAsync(kind);
        var node = TreePath.Parse("Kullanicilar/u1");

        // Eight of the 24 tasks write only Para and sixteen replace the whole record, with the
        // same number in A, B and C/D. The raw string needs three braces around a value because
        // the JSON itself closes with two.
        await Task.WhenAll(Enumerable.Range(0, 24).Select(i => Task.Run(() => i % 3 == 0
            ? under.Store.Tree.SetAsync(node.Append("Para"), JsonValue.Create(i), default)
            : under.Store.Tree.SetAsync(node, JsonNode.Parse($$$"""{"A":{{{i}}},"B":{{{i}}},"C":{"D":{{{i}}}}}"""), default))));

        var record = (await under.Store.Tree.GetAsync(node, default))!.AsObject();
        // Any of the sixteen numbers may win, but all three places must agree; a difference would
        // mean that two writes were mixed. Para is not checked, as it may or may not outlast the
        // last whole write.
        var a = (int)record["A"]!;
        Assert.Equal(a, (int)record["B"]!);
        Assert.Equal(a, (int)record["C"]!["D"]!);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_tree_that_cannot_be_stored_is_invalid_data_and_changes_nothing(string kind)
    {
        await using var under = await StoreUnderTest.StartAsync(kind);
        var node = TreePath.Parse("Kullanicilar/u1");
        await under.Store.Tree.SetAsync(node, JsonNode.Parse("""{"Para":1}"""), default);

        // The key a] makes the whole value unacceptable, while the Para beside it is fine. A store
        // that wrote member by member could leave Para at 2 before failing.
        var error = await Assert.ThrowsAsync<CloudException>(() => under.Store.Tree.SetAsync(node, JsonNode.Parse("""{"Para":2,"a]":1}"""), default));

        Assert.Equal(CloudErrorCode.InvalidData, error.Code);
        Assert.Equal(1, (int)(await under.Store.Tree.GetAsync(node, default))!["Para"]!);
    }
}

/// <summary>The leaderboard is one backward range of an index on PostgreSQL too, never a sort of every record.</summary>
public sealed class PostgresQueryPlanTests
{
    [SkippableFact]
    public async Task The_top_query_reads_the_member_index_in_order_without_sorting()
    {
        await using var postgres = await Support.PostgresForTests.StartAsync();
        await using var store = new PostgresServerStore(postgres.ConnectionString);
        await store.InitializeAsync(default);
        // 7919 and 2000 share no factor, so the 2000 players get each score from 0 to 1999 once,
        // in scattered order: u1 has 1919 and u2 has 1838. The order of insertion is thus no help
        // to the query.
        var leaves = Enumerable.Range(0, 2000).SelectMany(i => Kartal.Cloud.Storage.TreeFlattener.Flatten(
            TreePath.Parse($"Kullanicilar/u{i}"),
            JsonNode.Parse($$"""{"UserName":"p{{i}}","GenelPuan":{{(i * 7919) % 2000}}}"""))).ToList();
        // The cast is needed to reach SeedLeavesAsync, which loads the prepared leaves in one call
        // instead of one write per player.
        await ((PostgresTreeStore)store.Tree).SeedLeavesAsync(leaves, default);

        await using var connection = new Npgsql.NpgsqlConnection(postgres.ConnectionString);
        await connection.OpenAsync();
        // Makes the planner avoid a sequential scan wherever it has another way, so the test asks
        // whether the index can serve the query and not whether it looks cheaper at this table
        // size. The setting belongs to the database session, so EXPLAIN must use the same
        // connection.
        await using (var off = new Npgsql.NpgsqlCommand("SET enable_seqscan = off", connection))
        {
            await off.ExecuteNonQueryAsync();
        }

        // Explains the query text held by PostgresSchema, so a change to it is tested here as
        // well. EXPLAIN returns the plan without running the query, one line of text per row.
        await using var explain = new Npgsql.NpgsqlCommand("EXPLAIN " + PostgresSchema.RankedChildren, connection);
        explain.Parameters.AddWithValue("parent", "Kullanicilar");
        explain.Parameters.AddWithValue("member", "GenelPuan");
        explain.Parameters.AddWithValue("limit", 10);
        var plan = new List<string>();
        await using (var reader = await explain.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                plan.Add(reader.GetString(0));
            }
        }

        // The plan names the index it scans, so renaming the index in the schema means changing
        // this text too.
        Assert.Contains(plan, line => line.Contains("tree_leaves_by_child_member", StringComparison.Ordinal));
        Assert.DoesNotContain(plan, line => line.TrimStart().StartsWith("Sort", StringComparison.Ordinal) || line.Contains("-> Sort", StringComparison.Ordinal));
    }
}
