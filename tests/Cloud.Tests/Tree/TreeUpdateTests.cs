/*
 * Checks writes to several nodes in one step. UpdateChildrenAsync is called on the root, so the
 * dictionary keys are full paths and may lie in different branches. The tests store a value first,
 * run the update and then read back both the named nodes and their neighbours. Overlapping paths
 * are tested on TreeUpdate alone, without a backend call.
 */
using System.Text.Json.Nodes;
using Kartal.Cloud.Tests.Support;

namespace Kartal.Cloud.Tests.Tree;

/// <summary>Several nodes written together: on the embedded backend all of them land or none does.</summary>
public sealed class TreeUpdateTests : IAsyncLifetime
{
    private CloudTestBed bed = null!;

    public async Task InitializeAsync() => bed = await CloudTestBed.StartAsync();

    public async Task DisposeAsync() => await bed.DisposeAsync();

    [Fact]
    public async Task The_writes_of_one_update_land_together_across_branches()
    {
        await bed.Database.GetReference("Kullanicilar/u1").SetRawJsonValueAsync("""{"Para":100000,"Seviye":1}""");

        await bed.Database.Root.UpdateChildrenAsync(new Dictionary<string, JsonNode?>
        {
            ["Kullanicilar/u1/Para"] = 50000,
            ["Arabalar/u1/k2"] = JsonNode.Parse("""{"Model":2,"Renk":1}"""),
        });

        Assert.Equal(50000L, (await bed.Database.GetReference("Kullanicilar/u1/Para").GetValueAsync()).Value);
        // Seviye was not named in the update and stays. Writing {"Para":50000} to u1 itself would
        // have removed it.
        Assert.Equal(1L, (await bed.Database.GetReference("Kullanicilar/u1/Seviye").GetValueAsync()).Value);
        Assert.Equal(2L, (await bed.Database.GetReference("Arabalar/u1/k2/Model").GetValueAsync()).Value);
    }

    [Fact]
    public async Task An_update_with_one_write_that_cannot_be_stored_changes_nothing()
    {
        await bed.Database.GetReference("Kullanicilar/u1").SetRawJsonValueAsync("""{"Para":100000}""");

        // The first write is valid alone; the second has a member name with a dot. Para must still
        // read 100000 afterwards, so the good write is not kept when the other fails.
        var error = await Assert.ThrowsAsync<CloudException>(() => bed.Database.Root.UpdateChildrenAsync(new Dictionary<string, JsonNode?>
        {
            ["Kullanicilar/u1/Para"] = 50000,
            ["Arabalar/u1/k2"] = JsonNode.Parse("""{"a.b":1}"""),
        }));

        Assert.Equal(CloudErrorCode.InvalidData, error.Code);
        Assert.Equal(100000L, (await bed.Database.GetReference("Kullanicilar/u1/Para").GetValueAsync()).Value);
        Assert.False((await bed.Database.GetReference("Arabalar/u1").GetValueAsync()).Exists);
    }

    [Fact]
    public void Writes_that_overlap_are_refused_before_anything_is_sent()
    {
        var update = new Kartal.Cloud.Tree.TreeUpdate().Set(Kartal.Cloud.Tree.TreePath.Parse("Kullanicilar/u1"), JsonNode.Parse("""{"Para":1}"""));
        // Para lies below u1, which the update already writes whole, so the result would depend on
        // which write came last. Set throws as soon as the second path is added.
        var error = Assert.Throws<ArgumentException>(() => update.Set(Kartal.Cloud.Tree.TreePath.Parse("Kullanicilar/u1/Para"), 2));
        Assert.Contains("overlap", error.Message);
    }

    [Fact]
    public async Task A_text_with_a_lone_surrogate_is_refused_by_the_database()
    {
        var error = await Assert.ThrowsAsync<CloudException>(() => bed.Database.GetReference("Kullanicilar/u1/UserName").SetValueAsync("Ali\uD800"));
        Assert.Equal(CloudErrorCode.InvalidData, error.Code);
        // Reads the parent, so the failed write must not leave an empty u1 behind either.
        Assert.False((await bed.Database.GetReference("Kullanicilar/u1").GetValueAsync()).Exists);
    }
}
