using System.Globalization;
using Kartal.Cloud;
using Kartal.Game.Frontend;
using Kartal.Game.Garage;
using Kartal.Game.Names;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Game.State.Replays;
using Kartal.Game.Tests.Support;
using Kartal.Platform.Logging;
using Kartal.Server.Tests.Support;

namespace Kartal.Game.Tests.AgainstServer;

/// <summary>
/// The stock game, headless with the race bot at the wheel, against the real game server running as a process of its
/// own: on SQLite, and on PostgreSQL when the tests are given one; with the server keeping the money and without.
/// </summary>
public sealed class StockGameAgainstServerTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kartal-game-against-server", Guid.NewGuid().ToString("N"));

    public StockGameAgainstServerTests()
    {
        SahneBilgi.yeniOyunMu = true;
        SahneBilgi.reklamKazandiMi = false;
    }

    public void Dispose()
    {
        SahneBilgi.yeniOyunMu = true;
        SahneBilgi.reklamKazandiMi = false;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system to clean.
        }
    }

    public static TheoryData<string, bool> Servers => new()
    {
        // the server's store, whether it keeps the money itself
        { "sqlite", true },
        { "sqlite", false },
        { "postgres", true },
        { "postgres", false },
    };

    [SkippableTheory]
    [MemberData(nameof(Servers))]
    public async Task A_guest_buys_a_kart_is_paid_a_video_and_a_race_and_finds_it_all_on_the_leaderboard(string store, bool serverKeepsMoney)
    {
        await using var postgres = store == "postgres" ? await PostgresForTests.StartAsync() : null;
        await using var server = await ServerProcess.StartAsync(Settings(serverKeepsMoney), postgres?.ConnectionString);
        using var run = GameRun.Start(folder, settings: GameSettings(server));
        var (user, db) = SignedUp(run);
        Assert.Equal(serverKeepsMoney ? EconomyMode.Server : EconomyMode.Game, db.EkonomiModu);
        string name = run.Engine.Store.GetString(StoreKeys.OyuncuAd);

        // The garage: model 2 for 50000.
        run.Click(MainMenuNames.BtnGaleri);
        run.Until(() => run.Scene == SceneNames.GaleriMenu, "the garage");
        run.Frames(2);
        run.Click(GarageNames.BtnSag);
        run.Frames(60);
        Spend(run, GarageNames.BtnSatinAl);
        run.Until(() => db.arabalarListe.Any(k => k.Model == 2) && user.Para == 50000, "model 2 bought");
        var kart = db.arabalarListe.Single(k => k.Model == 2);
        run.Frames(2);
        Spend(run, GarageNames.BtnHizYukselt);
        run.Until(() => kart.HizSeviye == 2 && user.Para == 49000, "its speed raised for 1000");
        Spend(run, GarageNames.BtnRenk(3));
        run.Until(() => kart.Renk == 3 && user.Para == 43000, "it repainted for 6000");
        run.Click(GarageNames.BtnGeri);
        run.Until(() => run.Scene == SceneNames.AnaMenu, "the hub after the garage");
        run.Until(() => !db.gorevTamamlandi, "the hub's records again");

        // A watched video pays 2500 on the hub's bar.
        SahneBilgi.reklamKazandiMi = true;
        run.Until(() => user.Para == 45500, "the video's pay");

        // The race in the raised and repainted kart: a server that keeps the money pays it only for karts it sold so.
        int place = RaceLevelOne(run);
        int money = 45500 + 1500 / place;
        run.Until(() => user.Para == money && user.GenelPuan == 1, "the race's reward in the record");
        run.Until(() => db.Talepler.Count == 0 && db.Giden.Count == 0, "nothing left to send");

        var stored = await Stored(run, user.UserID!);
        Assert.Equal((money, 1), (stored.Para, stored.GenelPuan));
        Assert.Equal(1, await KartsOfModel(run, user.UserID!, 2));
        var storedKart = await GameCloud.Connection(run.Engine)!.Database.GetReference($"Arabalar/{user.UserID}/{kart.Araba_ID}").GetValueAsync().Within();
        Assert.Equal((2L, 3L), (Convert.ToInt64(storedKart.Child("HizSeviye").Value, CultureInfo.InvariantCulture), Convert.ToInt64(storedKart.Child("Renk").Value, CultureInfo.InvariantCulture)));

        run.Click("btnHomeBitis");
        run.Until(() => run.Scene == SceneNames.AnaMenu, "the hub after the race");
        run.Until(() => run.Text(StatusBarNames.TxtPara) == money.ToString(CultureInfo.InvariantCulture), "the reward on the bar");
        run.Click(MainMenuNames.BtnLeaderboard);
        run.Until(() => run.Scene == SceneNames.SiralamaMenu, "the leaderboard");
        var board = run.Engine.Scenes.FindComponents<SiralamaYonetim>().Single();
        run.Until(() => board.Satirlar.Count == 1, "the leaderboard's rows");
        string Cell(string cell) => board.Satirlar[0].Transform.FindChild(cell)!.SceneObject.GetComponent<Kartal.Platform.UI.Label>()!.Text;
        Assert.Equal(("1", name, "1"), (Cell(LeaderboardNames.TxtPos), Cell(LeaderboardNames.TxtName), Cell(LeaderboardNames.TxtScore)));

        // Not one write the server refused, nothing that had to wait: the game wrote only what this server takes.
        Assert.Empty(run.Engine.Log.Entries.Where(e => e.Level != LogLevel.Information).Select(e => e.Message));
    }

    [Fact]
    public async Task Where_the_server_keeps_the_money_a_client_writing_its_own_is_refused_and_a_race_claimed_twice_pays_once()
    {
        await using var server = await ServerProcess.StartAsync(Settings(serverKeepsMoney: true));
        using var run = GameRun.Start(folder, settings: GameSettings(server));
        var (user, db) = SignedUp(run);
        var connection = GameCloud.Connection(run.Engine)!;
        string id = user.UserID!;

        // A game changed to write its own record, as a game that keeps the money does: every such write is refused.
        // A number beyond 32 bits is no record's number at all; the rest are the server's to change.
        foreach (var (member, value, code) in new[]
        {
            ("Para", "1000000000000", CloudErrorCode.InvalidData),
            ("Para", "1000000", CloudErrorCode.PermissionDenied),
            ("GenelPuan", "1000000", CloudErrorCode.PermissionDenied),
            ("Seviye", "99", CloudErrorCode.PermissionDenied),
        })
        {
            var refused = await Assert.ThrowsAsync<CloudException>(() => connection.Database.GetReference($"Kullanicilar/{id}/{member}").SetRawJsonValueAsync(value).Within());
            Assert.True(refused.Code == code, $"{member} = {value}: {refused.Code}, {refused.Message}");
        }

        var whole = await Assert.ThrowsAsync<CloudException>(() => connection.Database.GetReference($"Kullanicilar/{id}").SetRawJsonValueAsync(
            $$"""{"UserID":"{{id}}","UserName":"x","AktifAracID":1,"Para":2000000000,"Seviye":1,"SezonPuan":0,"GenelPuan":0}""").Within());
        Assert.Equal(CloudErrorCode.PermissionDenied, whole.Code);
        var kart = await Assert.ThrowsAsync<CloudException>(() => connection.Database.GetReference($"Arabalar/{id}/-Nk5").SetRawJsonValueAsync(
            """{"Araba_ID":"","DonusSeviye":99,"FrenSeviye":99,"HizSeviye":99,"LastikSeviye":99,"Model":5,"Renk":1}""").Within());
        Assert.True(kart.Code is CloudErrorCode.PermissionDenied or CloudErrorCode.InvalidData, kart.Message);
        Assert.Equal((100000, 0), await Stored(run, id));
        Assert.Equal(0, await KartsOfModel(run, id, 5));

        int place = RaceLevelOne(run);
        int money = 100000 + 1500 / place;
        run.Until(() => user.Para == money && db.Talepler.Count == 0, "the race's reward");

        // The same record sent again: the server answers as before and pays nothing more.
        var record = await File.ReadAllBytesAsync(Path.Combine(folder, RaceRecordLibrary.FolderName, "last" + RaceRecordLibrary.Extension));
        var economy = (await connection.GetEconomyAsync().Within())!;
        var again = await economy.ClaimRaceAsync(record, CancellationToken.None).Within();
        Assert.True(again.AlreadyClaimed);
        Assert.Equal((money, 1, place), (again.Para, again.GenelPuan, again.Place));
        Assert.Equal((money, 1), await Stored(run, id));
    }

    [Fact]
    public async Task A_purchase_the_server_refuses_for_money_spent_on_another_device_shows_the_game_s_warning_and_the_server_s_money()
    {
        await using var server = await ServerProcess.StartAsync(Settings(serverKeepsMoney: true));
        using var run = GameRun.Start(folder, settings: GameSettings(server));
        var (user, db) = SignedUp(run);

        // Another device of the account spends half the money; this game still shows 100000.
        var economy = (await GameCloud.Connection(run.Engine)!.GetEconomyAsync().Within())!;
        Assert.Equal(50000, (await economy.BuyKartAsync(2, CancellationToken.None).Within()).Para);
        Assert.Equal(100000, user.Para);

        run.Click(MainMenuNames.BtnGaleri);
        run.Until(() => run.Scene == SceneNames.GaleriMenu, "the garage");
        run.Frames(2);
        run.Click(GarageNames.BtnSag);
        run.Frames(30);
        run.Click(GarageNames.BtnSag);
        run.Frames(60);
        Spend(run, GarageNames.BtnSatinAl);
        run.Until(() => run.Engine.Scenes.FindByName(GarageNames.PnlUyari) is { ActiveSelf: true }, "the warning");

        Assert.Equal("Paran yetmiyor", run.Text(GarageNames.PnlUyari + "Baslik"));
        run.Until(() => user.Para == 50000, "the server's money in the record");
        Assert.DoesNotContain(db.arabalarListe, k => k.Model == 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_reward_made_while_the_server_is_down_waits_through_a_restart_of_the_game_and_is_paid_once_when_it_is_back(bool serverKeepsMoney)
    {
        await using var server = await ServerProcess.StartAsync(Settings(serverKeepsMoney));
        string id;
        int money;
        using (var run = GameRun.Start(folder, settings: GameSettings(server)))
        {
            var (user, db) = SignedUp(run);
            id = user.UserID!;
            server.Stop();

            // A purchase does not wait for the server: it is refused at once, with the game's own message.
            run.Click(MainMenuNames.BtnGaleri);
            run.Until(() => run.Scene == SceneNames.GaleriMenu, "the garage");
            run.Frames(2);
            run.Click(GarageNames.BtnSag);
            run.Frames(60);
            Spend(run, GarageNames.BtnSatinAl);
            run.Until(() => run.Engine.Scenes.FindByName(GarageNames.PnlUyari) is { ActiveSelf: true }, "the warning");
            Assert.Equal("Satın alma yapılamadı", run.Text(GarageNames.PnlUyari + "Baslik"));
            Assert.Equal((100000, 1), (user.Para, db.arabalarListe.Count));
            run.Click(GarageNames.BtnOk);
            run.Click(GarageNames.BtnGeri);
            run.Until(() => run.Scene == SceneNames.AnaMenu, "the hub after the garage");

            int place = RaceLevelOne(run);
            money = 100000 + 1500 / place;
            run.Until(() => RewardWaitingBanner.Waiting(run.Engine), "the reward to wait");
            var overlay = new ScriptedOverlay();
            run.Engine.RunOverlayPass(overlay);
            Assert.Contains(RewardWaitingBanner.Text, overlay.Labels);
            Assert.True(run.Find("pnlBitis").ActiveSelf);
            if (serverKeepsMoney)
            {
                run.Until(() => db.Talepler.Of(id).SingleOrDefault()?.Record is not null, "the race's record kept beside its claim");
                Assert.Single(Directory.GetFiles(Path.Combine(folder, EconomyOutbox.FolderName)));
            }
        }

        // The next start, with the server still away: the reward still waits, and the player is still told.
        using (var again = GameRun.Start(folder, settings: GameSettings(server)))
        {
            again.Until(() => again.Scene == SceneNames.AnaMenu, "the hub on the next start");
            again.Until(() => RewardWaitingBanner.Waiting(again.Engine), "the reward to wait after the restart");
            var user = UserData.Instance!;
            var db = DbManager.Instance!;

            await server.StartAgainAsync();
            again.Until(() => user.Para == money && user.GenelPuan == 1, "the waiting reward paid");
            again.Until(() => db.Talepler.Count == 0 && db.Giden.Count == 0 && !RewardWaitingBanner.Waiting(again.Engine), "nothing left to send");

            // Further attempts, were any still made, would pay again.
            var retry = DbManager.TekrarAraligi;
            again.Frames((int)(retry.TotalSeconds * 60) + 60);
            Assert.Equal((money, 1), await Stored(again, id));
            Assert.Equal((money, 1), (user.Para, user.GenelPuan));
            if (serverKeepsMoney) Assert.Empty(Directory.GetFiles(Path.Combine(folder, EconomyOutbox.FolderName)));
        }
    }

    /// <summary>Presses a garage button and says yes to its question.</summary>
    private static void Spend(GameRun run, string button)
    {
        run.Click(button);
        run.Frames(2);
        run.Click(GarageNames.PnlOnay + "Evet");
    }

    private static Dictionary<string, string> Settings(bool serverKeepsMoney) => new()
    {
        ["Economy:ServerAuthoritative"] = serverKeepsMoney ? "true" : "false",
    };

    private static Dictionary<string, string?> GameSettings(ServerProcess server) => new()
    {
        ["DatabaseAddress"] = server.Address.ToString(),
    };

    /// <summary>The first start's guest sign-up, through to the hub with the new account's records loaded.</summary>
    private static (UserData User, DbManager Db) SignedUp(GameRun run)
    {
        run.Until(() => run.Scene == SceneNames.AnaMenu, "the main menu after the guest sign-up");
        var user = UserData.Instance!;
        var db = DbManager.Instance!;
        run.Until(() => db.arabalarListe.Count == 1 && !db.gorevTamamlandi && user.Para == 100000 && db.EkonomiModu != EconomyMode.Unknown, "the records");
        return (user, db);
    }

    /// <summary>Races level 1 from the level selection, easy, to the finish; the player's place, which is on the podium.</summary>
    private static int RaceLevelOne(GameRun run)
    {
        run.Until(() => run.Engine.Scenes.FindByName(MainMenuNames.PnlLoading) is null, "the hub's loading panel to go");
        run.Click(MainMenuNames.BtnYeniOyun);
        run.Until(() => run.Scene == SceneNames.BolumlerMenu, "the level selection");
        run.Frames(1);
        run.Click(LevelSelectNames.BtnEasy);
        // A fresh draw each race would now and then put the bot off the podium: every race here races the runs' first field.
        RaceSeed.For(run.Engine).Next = GameRun.FirstRaceSeed;
        run.Click(LevelSelectNames.BtnBolum(1));
        run.Until(() => run.Engine.Scenes.ActiveScene.BuildIndex == 1, "level 1");
        var race = run.Engine.Scenes.FindComponents<GeriSayim>().Single();
        run.Until(() => race.pnlBitis?.ActiveSelf == true, "the finish of level 1", frameLimit: 8 * 60 * 60);
        int place = int.Parse(race.txtPos!.Text, CultureInfo.InvariantCulture);
        Assert.InRange(place, 1, 3);
        return place;
    }

    /// <summary>The money and points the server holds, read through the game's own signed-in connection.</summary>
    private static async Task<(int Para, int GenelPuan)> Stored(GameRun run, string id)
    {
        var record = await GameCloud.Connection(run.Engine)!.Database.GetReference($"Kullanicilar/{id}").GetValueAsync().Within();
        return (Convert.ToInt32(record.Child("Para").Value, CultureInfo.InvariantCulture), Convert.ToInt32(record.Child("GenelPuan").Value, CultureInfo.InvariantCulture));
    }

    private static async Task<int> KartsOfModel(GameRun run, string id, int model)
    {
        var karts = await GameCloud.Connection(run.Engine)!.Database.GetReference($"Arabalar/{id}").GetValueAsync().Within();
        return karts.Children.Count(k => Convert.ToInt32(k.Child("Model").Value, CultureInfo.InvariantCulture) == model);
    }
}
