using Kartal.Cloud.Testing;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.State.Cloud;

public sealed class LeaderboardTests : IAsyncLifetime
{
    private CloudGameBed bed = null!;

    public async Task InitializeAsync() => bed = await CloudGameBed.StartAsync();

    public async Task DisposeAsync() => await bed.DisposeAsync();

    private Task Put(string id, string json) => bed.Store.GetReference("Kullanicilar/" + id).SetRawJsonValueAsync(json).Within();

    private async Task Query()
    {
        bed.OnFrameThread(bed.Db.GetSGenelSiralama);
        await bed.Finish(bed.Db.SonSiralama);
    }

    [Fact]
    public async Task Rows_come_best_first_with_names_and_points_only()
    {
        await Put("a", """{"UserID":"a","UserName":"Kırk","GenelPuan":40,"Seviye":5,"SezonPuan":3}""");
        await Put("b", """{"UserID":"b","UserName":"OnBes","GenelPuan":15}""");
        await Put("c", """{"UserID":"c","UserName":"Yetmis","GenelPuan":70}""");

        await Query();

        Assert.Equal([("Yetmis", 70), ("Kırk", 40), ("OnBes", 15)], bed.Db.genelSiralamaListe.Select(r => (r.UserName, r.GenelPuan)));
        Assert.All(bed.Db.genelSiralamaListe, r => Assert.Equal((null, 1, 0), (r.UserID, r.Seviye, r.SezonPuan)));
        Assert.Equal("Yetmis", bed.Db.siralama!.UserName);
        Assert.True(bed.TakeFlag());
    }

    [Fact]
    public async Task Only_the_ten_best_are_rows()
    {
        for (var i = 1; i <= 13; i++)
        {
            await Put($"u{i:00}", $$"""{"UserName":"p{{i}}","GenelPuan":{{i * 10}}}""");
        }

        await Query();

        Assert.Equal(Enumerable.Range(4, 10).Reverse().Select(i => i * 10), bed.Db.genelSiralamaListe.Select(r => r.GenelPuan));
    }

    [Fact]
    public async Task Querying_twice_shows_each_player_once()
    {
        await Put("a", """{"UserName":"A","GenelPuan":1}""");
        await Put("b", """{"UserName":"B","GenelPuan":2}""");

        await Query();
        await Query();

        Assert.Equal(["B", "A"], bed.Db.genelSiralamaListe.Select(r => r.UserName));
    }

    [Theory]
    [InlineData("""{"UserID":"abcdeXYZ","GenelPuan":1}""", "Guest XYZ")]
    [InlineData("""{"UserID":"abcdeXYZ","UserName":"","GenelPuan":1}""", "")]
    [InlineData("""{"UserID":"abc","GenelPuan":1}""", "Guest ")]
    [InlineData("""{"GenelPuan":1}""", "Guest ")]
    public async Task Names_of_records_without_a_name(string record, string shown)
    {
        await Put("x", record);

        await Query();

        Assert.Equal(shown, Assert.Single(bed.Db.genelSiralamaListe).UserName);
    }

    [Fact]
    public async Task Equal_scores_keep_the_database_order()
    {
        await Put("k1", """{"UserName":"Ilk","GenelPuan":5}""");
        await Put("k2", """{"UserName":"Ikinci","GenelPuan":5}""");
        await Put("k3", """{"UserName":"Ust","GenelPuan":9}""");

        await Query();

        Assert.Equal(["Ust", "Ilk", "Ikinci"], bed.Db.genelSiralamaListe.Select(r => r.UserName));
    }

    [Theory]
    [InlineData("""{"UserName":"Z"}""", "has no GenelPuan.")]
    [InlineData("""{"UserName":"Z","GenelPuan":"abc"}""", "has a GenelPuan that is not a 32-bit number")]
    [InlineData("""{"UserName":"Z","GenelPuan":99999999999}""", "has a GenelPuan that is not a 32-bit number")]
    public async Task A_record_it_cannot_read_is_left_out_and_the_other_rows_show(string record, string problem)
    {
        await Put("a", """{"UserName":"A","GenelPuan":1}""");
        await Put("z", record);
        await Put("b", """{"UserName":"B","GenelPuan":7}""");

        await Query();

        Assert.Equal(["B", "A"], bed.Db.genelSiralamaListe.Select(r => r.UserName));
        Assert.Contains(bed.Messages(LogLevel.Warning), line => line.StartsWith("GetSGenelSiralama: the user record z " + problem, StringComparison.Ordinal));
        Assert.True(bed.TakeFlag());
    }

    [Fact]
    public async Task A_failed_query_is_logged_keeps_the_rows_and_leaves_the_flag_down()
    {
        await Put("a", """{"UserName":"A","GenelPuan":1}""");
        await Query();
        bed.TakeFlag();
        bed.Faults.Fail(CloudOperation.Query);

        await Query();

        Assert.Contains("GetSGenelSiralama failed: injected failure of Query", bed.Messages(LogLevel.Error));
        Assert.Equal(["A"], bed.Db.genelSiralamaListe.Select(r => r.UserName));
        Assert.False(bed.TakeFlag());
    }

    [Fact]
    public async Task The_players_own_record_is_a_row_only_among_the_ten()
    {
        var id = await bed.SignUpAndLoadAsync(name: "Ben");
        for (var i = 1; i <= 10; i++)
        {
            await Put($"u{i:00}", $$"""{"UserName":"p{{i}}","GenelPuan":{{i}}}""");
        }

        await Query();
        Assert.DoesNotContain("Ben", bed.Db.genelSiralamaListe.Select(r => r.UserName));

        await bed.Finish(bed.OnFrameThread(() => bed.Db.UpdatePuan(50)));
        await Query();
        Assert.Equal(("Ben", 50), (bed.Db.genelSiralamaListe[0].UserName, bed.Db.genelSiralamaListe[0].GenelPuan));
        Assert.NotNull(id);
    }
}
