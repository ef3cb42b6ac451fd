/*
 * Checks the leaderboard screen's rows, own score and status text against players written to the
 * embedded database. Tests store players with Put, then call Open, which loads the scene and waits
 * until the query's result has reached the screen. The last test loads the scene itself, because
 * it holds the query back to look at the screen before any result. DbManager's gorevTamamlandi
 * flag is what tells the screen to lay its rows.
 */
using System.Numerics;
using Kartal.Cloud.Testing;
using Kartal.Game.Content;
using Kartal.Game.Frontend;
using Kartal.Game.Garage;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Tests.State.Cloud;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Frontend;

/// <summary>The leaderboard screen over the real embedded database.</summary>
public sealed class SiralamaTests : IAsyncLifetime
{
    private CloudGameBed bed = null!;

    private Engine Engine => bed.Engine;
    private SiralamaYonetim Ekran => Engine.Scenes.FindComponents<SiralamaYonetim>().Single();

    public async Task InitializeAsync()
    {
        bed = await CloudGameBed.StartAsync();
        bed.Game.Table.Add(24, SceneNames.SiralamaMenu, LeaderboardScene.Builder);
    }

    public async Task DisposeAsync() => await bed.DisposeAsync();

    /// <summary>
    /// The name goes into the JSON without escaping, so it must not contain quotes or backslashes.
    /// </summary>
    private Task Put(string id, string name, int points) =>
        bed.Store.GetReference("Kullanicilar/" + id).SetRawJsonValueAsync($$"""{"UserID":"{{id}}","UserName":"{{name}}","GenelPuan":{{points}}}""").Within();

    /// <summary>Opens the screen and waits until it has taken the completion of its query.</summary>
    private void Open()
    {
        Engine.Scenes.LoadBlocking(SceneNames.SiralamaMenu);
        bed.RunUntil(() => Engine.Scenes.ActiveScene.Name == SceneNames.SiralamaMenu, "the leaderboard scene");
        bed.Game.Host.RunFrame();
        // The flag alone is not enough, since it can also be false before the query ends. The
        // screen must also hold the database manager's current list, and the last ranking task
        // must be complete. A missing dbManager compares as not false, so the wait goes on.
        bed.RunUntil(() => Ekran.dbManager?.gorevTamamlandi == false && Ekran.genelListe == bed.Db.genelSiralamaListe && bed.Db.SonSiralama.IsCompleted, "the rows");
    }

    private static string Text(SceneObject row, string name) => row.Transform.FindChild(name)!.SceneObject.GetComponent<Label>()!.Text;

    private string YourScore => Engine.Scenes.FindByName("txtYourScore")!.GetComponent<Label>()!.Text;

    [Fact]
    public void An_empty_ranking_shows_no_rows_and_still_the_players_points()
    {
        // Set only on the loaded user and not stored, so the score shown cannot come from a
        // ranking row.
        bed.User.GenelPuan = 37;
        Open();

        Assert.Empty(Ekran.Satirlar);
        Assert.Equal("37", YourScore);
        Assert.False(Ekran.VeriContainer!.ActiveSelf);
        Assert.StartsWith("Henüz sıralamada kimse yok", Engine.Scenes.FindByName("txtDurum")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Places_count_from_one_in_list_order_with_rows_25_units_apart()
    {
        await Put("a", "Kırk", 40);
        await Put("b", "OnBes", 15);
        await Put("c", "Yetmis", 70);
        await Put("d", "DeKirk", 40);
        Open();

        var rows = Ekran.Satirlar;
        // Two players share 40 points. Their order is compared with the manager's own list, and
        // only the first and last rows are checked by name, so the test does not fix how a tie is
        // broken.
        Assert.Equal(bed.Db.genelSiralamaListe.Select(r => (r.UserName ?? "", r.GenelPuan.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            rows.Select(r => (Text(r, "txtName"), Text(r, "txtScore"))));
        Assert.Equal(["1", "2", "3", "4"], rows.Select(r => Text(r, "txtPos")));
        Assert.Equal("Yetmis", Text(rows[0], "txtName"));
        Assert.Equal("OnBes", Text(rows[3], "txtName"));
        // For the four rows the vertical positions are 0, 25, 50 and 75.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => new Vector2(0, 25 * i)), rows.Select(r => r.GetComponent<LayoutRect>()!.AnchoredPosition));
        Assert.All(rows, r => Assert.True(r.ActiveInHierarchy && ReferenceEquals(r.Transform.Parent, Ekran.AnaContainer!.Transform)));
        Assert.Equal([SiralamaYonetim.SatirRengi, SiralamaYonetim.AraSatirRengi, SiralamaYonetim.SatirRengi, SiralamaYonetim.AraSatirRengi],
            rows.Select(r => r.GetComponent<Image>()!.Color));
        Assert.False(Ekran.VeriContainer!.ActiveSelf);
        Assert.False(Engine.Scenes.FindByName("txtDurum") is not null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_players_own_points_show_whether_or_not_the_player_is_a_row(bool among)
    {
        var id = await bed.SignUpAndLoadAsync("ben@example.com", "Ben", "1234567");
        // The points are needed in both places: the ranking reads the stored value, while the
        // score line shows the loaded user's.
        await bed.Store.GetReference($"Kullanicilar/{id}/GenelPuan").SetValueAsync(55).Within();
        bed.User.GenelPuan = 55;
        // Among the rows, the rivals have 30, 50 and 70, so 55 comes second after 70. Otherwise
        // ten rivals have 100 to 109 and fill the ten rows, leaving the player out.
        for (int i = 0; i < (among ? 3 : 10); i++) await Put("p" + i, "Rakip" + i, among ? 30 + i * 20 : 100 + i);
        Open();

        Assert.Equal("55", YourScore);
        var marked = Ekran.Satirlar.Where(r => r.Transform.FindChild("imgSen")!.SceneObject.ActiveSelf).ToList();
        if (among)
        {
            var row = Assert.Single(marked);
            Assert.Equal(("Ben", "55", "2"), (Text(row, "txtName"), Text(row, "txtScore"), Text(row, "txtPos")));
            Assert.Equal(SiralamaYonetim.KendiSatirRengi, row.GetComponent<Image>()!.Color);
        }
        else
        {
            Assert.Empty(marked);
            Assert.Equal(10, Ekran.Satirlar.Count);
            Assert.DoesNotContain(Ekran.Satirlar, r => Text(r, "txtName") == "Ben");
        }
    }

    [Fact]
    public async Task No_rows_before_a_completion_and_a_later_completion_lays_a_new_set_over_the_old()
    {
        await Put("a", "A", 5);
        bed.Faults.Hang(CloudOperation.Query);
        Engine.Scenes.LoadBlocking(SceneNames.SiralamaMenu);
        // Waiting for the held query proves it was really asked, so the empty list below is not
        // just a screen that has yet to start.
        bed.RunUntil(() => bed.Faults.HeldCount == 1, "the held query");
        bed.Game.Host.RunFrames(5);
        Assert.Empty(Ekran.Satirlar);
        Assert.Equal("Yükleniyor…", Engine.Scenes.FindByName("txtDurum")!.GetComponent<Label>()!.Text);

        bed.Faults.Release(CloudOperation.Query);
        bed.RunUntil(() => Ekran.Satirlar.Count == 1, "the first rows");

        bed.Db.gorevTamamlandi = true; // another operation finishing while the screen is open
        bed.Game.Host.RunFrame();
        // A completion lays rows from the list again without removing the earlier ones: one old
        // and one new make two, both at the first row's position.
        Assert.Equal(2, Ekran.Satirlar.Count);
        Assert.Equal(Ekran.Satirlar[0].GetComponent<LayoutRect>()!.AnchoredPosition, Ekran.Satirlar[1].GetComponent<LayoutRect>()!.AnchoredPosition);
    }
}
