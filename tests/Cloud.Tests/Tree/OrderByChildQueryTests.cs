/*
 * Checks the query that ranks a node's children by one member and keeps the last of them. xUnit
 * makes a new instance for each test, so each starts on an empty bed from InitializeAsync. Most
 * tests write users with AddUser and read the ranking with TopAsync; those that need the snapshot
 * itself run the query directly. The last test asks SQLite how it would run the ranking SQL.
 */
using Kartal.Cloud.Storage;
using Kartal.Cloud.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Kartal.Cloud.Tests.Tree;

public sealed class OrderByChildQueryTests : IAsyncLifetime
{
    private CloudTestBed bed = null!;

    public async Task InitializeAsync() => bed = await CloudTestBed.StartAsync();

    public async Task DisposeAsync() => await bed.DisposeAsync();

    /// <summary>
    /// The id and name go into the JSON text unescaped, so they must not contain quotes or
    /// backslashes.
    /// </summary>
    private Task AddUser(string id, int points, string name = "p") =>
        bed.Database.GetReference("Kullanicilar").Child(id)
            .SetRawJsonValueAsync($$"""{"UserID":"{{id}}","UserName":"{{name}}","GenelPuan":{{points}}}""");

    private async Task<List<(string Key, long Points)>> TopAsync(int count)
    {
        var snapshot = await bed.Database.GetReference("Kullanicilar").OrderByChild("GenelPuan").LimitToLast(count).GetValueAsync().Within();
        // The cast unboxes a long, so a child without GenelPuan would throw here. A test with such
        // a child has to read the snapshot itself.
        return snapshot.Children.Select(child => (child.Key!, (long)child.Child("GenelPuan").Value!)).ToList();
    }

    [Fact]
    public async Task Limit_to_last_gives_the_largest_values_in_ascending_order()
    {
        for (var i = 0; i < 15; i++)
        {
            // 7 and 15 share no factor, so the scores are 0 to 14, each once, in mixed order: 0,
            // 7, 14, 6, 13 and so on. Neither insertion order nor key order can pass for score
            // order, and the last ten are 5 to 14.
            await AddUser($"u{i:00}", (i * 7) % 15);
        }

        var top = await TopAsync(10);

        Assert.Equal(Enumerable.Range(5, 10).Select(p => (long)p), top.Select(row => row.Points));
    }

    [Fact]
    public async Task Fewer_children_than_the_limit_gives_all_of_them()
    {
        await AddUser("a", 40);
        await AddUser("b", 15);
        await AddUser("c", 70);

        var top = await TopAsync(10);

        Assert.Equal([("b", 15L), ("a", 40L), ("c", 70L)], top);
    }

    [Fact]
    public async Task Equal_values_are_ordered_by_key()
    {
        await AddUser("m", 5);
        await AddUser("z", 5);
        await AddUser("a", 5);
        await AddUser("q", 9);

        var top = await TopAsync(3);

        // The full order is a, m, z (all 5), then q (9). Keeping three from the end drops a, the
        // smallest key among the equals.
        Assert.Equal(["m", "z", "q"], top.Select(row => row.Key));
    }

    [Fact]
    public async Task Children_without_the_member_come_first_and_fill_a_short_result()
    {
        await AddUser("a", 3);
        await bed.Database.GetReference("Kullanicilar/nopoints").SetRawJsonValueAsync("""{"UserName":"x"}""").Within();

        var snapshot = await bed.Database.GetReference("Kullanicilar").OrderByChild("GenelPuan").LimitToLast(10).GetValueAsync().Within();

        // By key "a" would come before "nopoints", so the order here can only come from the
        // missing member.
        Assert.Equal(["nopoints", "a"], snapshot.Children.Select(child => child.Key));
        Assert.False(snapshot.Children.First().Child("GenelPuan").Exists);
    }

    [Fact]
    public async Task A_query_on_an_empty_branch_yields_an_empty_snapshot()
    {
        var snapshot = await bed.Database.GetReference("Kullanicilar").OrderByChild("GenelPuan").LimitToLast(10).GetValueAsync().Within();

        Assert.False(snapshot.Exists);
        Assert.Empty(snapshot.Children);
    }

    [Fact]
    public async Task A_changed_score_moves_the_child()
    {
        await AddUser("a", 1);
        await AddUser("b", 2);
        // Only the leaf below the child is written, yet a must rise from 1 past b's 2 in the
        // ranking.
        await bed.Database.GetReference("Kullanicilar/a/GenelPuan").SetValueAsync(9).Within();

        var top = await TopAsync(1);

        Assert.Equal([("a", 9L)], top);
    }

    [Fact]
    public async Task The_top_query_is_served_by_the_member_index()
    {
        await AddUser("a", 1);
        await bed.Services.DisposeAsync().Within();

        // Without pooling the file is released when this connection is disposed, so no idle
        // connection keeps hold of it.
        using var connection = new SqliteConnection($"Data Source={bed.DatabasePath};Pooling=False");
        connection.Open();
        using var explain = connection.CreateCommand();
        explain.CommandText = "EXPLAIN QUERY PLAN " + Kartal.Cloud.Storage.EmbeddedTree.RankedChildrenSql;
        explain.Parameters.AddWithValue("$parent", "Kullanicilar");
        explain.Parameters.AddWithValue("$member", "GenelPuan");
        explain.Parameters.AddWithValue("$limit", 10);
        using var reader = explain.ExecuteReader();
        var plan = new List<string>();
        while (reader.Read())
        {
            // Column 3 of EXPLAIN QUERY PLAN is the text that describes the step.
            plan.Add(reader.GetString(3));
        }

        Assert.Contains(plan, line => line.Contains("tree_leaves_by_child_member", StringComparison.Ordinal));
        // SQLite reports a temporary B-tree when it must sort the rows itself. Its absence shows
        // that the index gives the order as well as the rows.
        Assert.DoesNotContain(plan, line => line.Contains("TEMP B-TREE", StringComparison.Ordinal));
        await bed.RestartAsync();
    }
}
