/*
 * Checks how the stored tree behaves when it is written and read through database references. A
 * test writes whole JSON or a single value, reads a snapshot back and compares members, numbers
 * and order. Writing a node replaces all that was below it, and writing null or an empty object
 * removes it. Bad JSON faults the returned task, while a bad key throws at the call. Each test has
 * its own bed, so paths can be reused freely.
 */
using System.Text.Json.Nodes;
using Kartal.Cloud.Tests.Support;

namespace Kartal.Cloud.Tests.Tree;

public sealed class TreeReadWriteTests : IAsyncLifetime
{
    private CloudTestBed bed = null!;

    public async Task InitializeAsync() => bed = await CloudTestBed.StartAsync();

    public async Task DisposeAsync() => await bed.DisposeAsync();

    [Fact]
    public async Task Json_written_whole_reads_back_with_members_and_numbers()
    {
        var user = bed.Database.GetReference("Kullanicilar").Child("u1");
        await user.SetRawJsonValueAsync("""{"UserID":"u1","UserName":"Ali","Para":100000,"Seviye":1}""").Within();

        var snapshot = await user.GetValueAsync().Within();

        Assert.True(snapshot.Exists);
        Assert.Equal("u1", snapshot.Key);
        Assert.Equal("Ali", snapshot.Child("UserName").Value);
        // Whole numbers come back as a boxed long, so the expected value needs the L suffix; a
        // boxed int would not be equal.
        Assert.Equal(100000L, snapshot.Child("Para").Value);
        Assert.Equal(4, snapshot.ChildrenCount);
    }

    [Fact]
    public async Task Writing_json_replaces_the_node_and_leaves_siblings_alone()
    {
        var users = bed.Database.GetReference("Kullanicilar");
        await users.Child("u1").SetRawJsonValueAsync("""{"Para":1,"Seviye":2}""").Within();
        await users.Child("u2").SetRawJsonValueAsync("""{"Para":7}""").Within();

        await users.Child("u1").SetRawJsonValueAsync("""{"GenelPuan":5}""").Within();

        var u1 = await users.Child("u1").GetValueAsync().Within();
        // The second write names only GenelPuan, so Para from the first must be gone: members are
        // replaced, not merged.
        Assert.False(u1.HasChild("Para"));
        Assert.Equal(5L, u1.Child("GenelPuan").Value);
        // Child also takes a path of several keys, here the member Para of u2.
        Assert.Equal(7L, (await users.Child("u2/Para").GetValueAsync().Within()).Value);
    }

    [Fact]
    public async Task A_value_write_sets_one_member_only()
    {
        var user = bed.Database.GetReference("Kullanicilar/u1");
        await user.SetRawJsonValueAsync("""{"Para":100000,"Seviye":1}""").Within();

        // Zero is a value like any other and is stored; only null or an empty object removes a
        // node.
        await user.Child("Para").SetValueAsync(0).Within();

        var snapshot = await user.GetValueAsync().Within();
        Assert.Equal(0L, snapshot.Child("Para").Value);
        Assert.Equal(1L, snapshot.Child("Seviye").Value);
    }

    [Fact]
    public async Task A_value_below_a_plain_value_turns_it_into_an_object()
    {
        var node = bed.Database.GetReference("a");
        await node.SetValueAsync(3).Within();

        await node.Child("b").SetValueAsync(4).Within();

        // The 3 is gone. A node holds either a plain value or children, and the later write
        // decides which.
        Assert.Equal("""{"b":4}""", (await node.GetValueAsync().Within()).GetRawJsonValue());
    }

    [Fact]
    public async Task Reading_a_path_with_nothing_stored_yields_an_empty_snapshot()
    {
        var snapshot = await bed.Database.GetReference("Arabalar/nobody").GetValueAsync().Within();

        Assert.False(snapshot.Exists);
        Assert.Null(snapshot.Value);
        Assert.Empty(snapshot.Children);
        // Asking an empty snapshot for a child gives another empty snapshot, so callers can go
        // down a missing branch without checking each level.
        Assert.False(snapshot.Child("DonusSeviye").Exists);
    }

    [Fact]
    public async Task Children_come_in_key_order()
    {
        var karts = bed.Database.GetReference("Arabalar/u1");
        var first = karts.Push();
        var second = karts.Push();
        // Written in reverse, so insertion order would give second before first. Push keys sort in
        // the order they were made, which is what the read must show.
        await second.SetRawJsonValueAsync("""{"Model":2}""").Within();
        await first.SetRawJsonValueAsync("""{"Model":1}""").Within();

        var keys = (await karts.GetValueAsync().Within()).Children.Select(child => child.Key).ToList();

        Assert.Equal([first.Key, second.Key], keys);
    }

    /// <summary>
    /// After the write an empty object cannot be told from a node that was never there.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("{}")]
    public async Task Writing_null_or_an_empty_object_removes_the_node(string json)
    {
        var node = bed.Database.GetReference("Kullanicilar/u1");
        await node.SetRawJsonValueAsync("""{"Para":1}""").Within();

        await node.SetRawJsonValueAsync(json).Within();

        Assert.False((await node.GetValueAsync().Within()).Exists);
    }

    /// <summary>
    /// The first text does not parse. The other two are valid JSON, but their member names hold a
    /// dot or a slash, which a tree key may not contain.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"a.b":1}""")]
    [InlineData("""{"a/b":1}""")]
    public async Task Bad_json_faults_the_task_with_a_message_and_stores_nothing(string json)
    {
        var node = bed.Database.GetReference("x");

        // Started outside the assertion on purpose: the failure has to arrive through the task,
        // and an exception thrown by the call itself would fail the test here.
        var write = node.SetRawJsonValueAsync(json);

        await Expect.Fails(CloudErrorCode.InvalidData, write);
        Assert.False((await node.GetValueAsync().Within()).Exists);
    }

    [Theory]
    [InlineData("a.b")]
    [InlineData("a#")]
    [InlineData("$x")]
    [InlineData("a\nb")]
    public void Bad_child_keys_are_refused_at_once(string key)
    {
        var root = bed.Database.GetReference("Kullanicilar");

        // A slash is not among the bad keys, because Child reads it as a separator between keys.
        var error = Assert.Throws<ArgumentException>(() => root.Child(key));

        Assert.Contains("Bad tree path", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Text_with_quotes_and_unicode_survives_the_round_trip()
    {
        var node = bed.Database.GetReference("Kullanicilar/u1/UserName");
        // The single quote would end an SQL literal if the text were pasted into a statement, so
        // this also checks that it is stored purely as data.
        const string name = "Şükrü \"Hızlı\" ' OR 1=1; --";

        await node.SetValueAsync(name).Within();

        Assert.Equal(name, (await node.GetValueAsync().Within()).Value);
    }

    [Fact]
    public async Task Stored_tree_lasts_across_a_restart()
    {
        await bed.Database.GetReference("Kullanicilar/u1").SetRawJsonValueAsync("""{"Para":42}""").Within();

        await bed.RestartAsync();

        // The reference is taken anew from bed.Database, since the restart replaced the services
        // behind it.
        Assert.Equal(42L, (await bed.Database.GetReference("Kullanicilar/u1/Para").GetValueAsync().Within()).Value);
    }

    [Fact]
    public async Task A_snapshot_is_not_changed_by_later_writes()
    {
        var node = bed.Database.GetReference("n");
        await node.SetRawJsonValueAsync("""{"v":1}""").Within();
        var before = await node.GetValueAsync().Within();

        await node.Child("v").SetValueAsync(2).Within();

        Assert.Equal(1L, before.Child("v").Value);
        // The expected text is parsed and written out again, so it has the serializer's own
        // spacing.
        Assert.Equal(JsonNode.Parse("""{"v":1}""")!.ToJsonString(), before.GetRawJsonValue());
    }
}
