/*
 * Plays the game from its start to the podium on a data folder of its own, through GameRun, which
 * starts the game, runs frames until a condition holds and clicks objects by name. One test
 * follows a guest through level 1 and then starts again on the same folder to find the same
 * account; the other buys a kart, races it and looks for the reward on the leaderboard. Records
 * arrive some frames after their screen, so a wait on the data comes before the checks that read
 * it. The static flags of SahneBilgi are set back around each test.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Kartal.Game.Frontend;
using Kartal.Game.Garage;
using Kartal.Game.Names;
using Kartal.Game.Race;
using Kartal.Game.Startup;
using Kartal.Game.State;
using Kartal.Game.Tests.Support;
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;
using Kartal.Platform.Logging;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Frontend.Hub;

/// <summary>
/// The whole way in, as a player takes it on a new machine: the game starts on an empty data folder, makes a guest
/// account, lands in the hub, opens the level selection, races level 1 with the race bot, comes home richer, finds
/// level 2 open; then a second start on the same folder comes back to the same account without a new sign-up.
/// </summary>
public sealed partial class HubJourneyTests : IDisposable
{
    /// <summary>
    /// A new name for each test, so the first start finds no store and no account.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kartal-hub-tests", Guid.NewGuid().ToString("N"));

    public HubJourneyTests()
    {
        // Static flags that an earlier test in the same process may have changed; a first start
        // expects these values.
        SahneBilgi.yeniOyunMu = true;
        SahneBilgi.reklamKazandiMi = false;
    }

    public void Dispose()
    {
        SahneBilgi.yeniOyunMu = true;
        SahneBilgi.reklamKazandiMi = false;
        try
        {
            // A folder that was never created ends in the same catch, because
            // DirectoryNotFoundException is an IOException.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system to clean.
        }
    }

    [Fact]
    public void A_first_start_makes_a_guest_who_races_level_one_to_the_podium_and_a_second_start_comes_back_to_the_same_account()
    {
        string userId, name;
        int moneyAfter;
        // The run is disposed at the end of this block, before the second start opens the same
        // folder.
        using (var run = GameRun.Start(_folder))
        {
            run.Until(() => run.Scene == SceneNames.AnaMenu, "the main menu after the guest sign-up");
            var store = run.Engine.Store;
            name = store.GetString(StoreKeys.OyuncuAd);
            userId = store.GetString(StoreKeys.UserId);
            Assert.Matches(GuestName(), name);
            Assert.Matches(GuestAddress(), store.GetString(StoreKeys.EPosta));
            Assert.StartsWith(name, store.GetString(StoreKeys.EPosta));
            // Written without the player choosing anything: control mode 3 is the buttons.
            Assert.Equal(3, store.GetInt(StoreKeys.prfKontrol));
            Assert.Equal(1, store.GetInt(StoreKeys.Tur));
            Assert.Equal(AuthManager.Instance!.auth!.CurrentUser!.Id, userId);
            Assert.Matches(SevenDigits(), run.Engine.Credentials.Read(StoreKeys.Password));
            // The password is kept in the credentials; not even its key may appear in the store's
            // file.
            Assert.DoesNotContain(StoreKeys.Password, File.ReadAllText(Path.Combine(_folder, GameSession.StoreFileName)));

            // The hub loads the records once the database is ready; the bar then shows the stored name and level 1.
            var user = UserData.Instance!;
            // All three must hold: one kart listed, gorevTamamlandi false and the name in place.
            // The bar is read only after two more frames, which let it take the values over.
            run.Until(() => DbManager.Instance!.arabalarListe.Count == 1 && !DbManager.Instance.gorevTamamlandi && user.UserName == name, "the records");
            run.Frames(2);
            // The sign-up wrote the records itself: the load found nothing to make whole.
            Assert.DoesNotContain(run.Engine.Log.Entries, e => e.Message.Contains(" had no ", StringComparison.Ordinal));
            Assert.Equal(name, run.Text("txtIsim"));
            Assert.Equal("100000", run.Text("txtPara"));
            Assert.Equal("1", run.Text("txtSeviye"));

            run.Click(MainMenuNames.BtnYeniOyun);
            run.Until(() => run.Scene == SceneNames.BolumlerMenu, "the level selection");
            run.Frames(1);
            Assert.True(run.Find("pnlZorluk").ActiveSelf);
            run.Click(LevelSelectNames.BtnMedium);
            Assert.Equal(2, store.GetInt(StoreKeys.Zorluk));
            Assert.False(run.Child(1, "kilitliResim").ActiveSelf);
            for (int level = 2; level <= 20; level++) Assert.True(run.Child(level, "kilitliResim").ActiveSelf, $"level {level} shows its lock");
            // A locked level opens the warning instead of the race, and the warning is closed
            // before level 1 is clicked.
            run.Click(LevelSelectNames.BtnBolum(2));
            Assert.True(run.Find("pnlUyari").ActiveSelf);
            run.Click(LevelSelectNames.BtnOk);

            run.Click(LevelSelectNames.BtnBolum(1));
            run.Until(() => run.Engine.Scenes.ActiveScene.BuildIndex == 1, "level 1");
            var race = run.Engine.Scenes.FindComponents<GeriSayim>().Single();
            // 8 * 60 * 60 = 28800 frames, eight minutes at 60 frames a second, which leaves the
            // bot time to finish.
            run.Until(() => race.pnlBitis?.ActiveSelf == true, "the finish of level 1", frameLimit: 8 * 60 * 60);
            int place = int.Parse(race.txtPos!.Text);
            Assert.InRange(place, 1, 3);
            // Read now, because the race's scene is gone by the time the level selection shows the
            // best time.
            float best = race.t;

            // Whole-number division: 1500 for first place, 750 for second, 500 for third.
            int reward = 1500 / place;
            // The points go from 0 to 1 with the first level finished, and both values must be in
            // the record before the player leaves.
            run.Until(() => user.Para == 100000 + reward && user.GenelPuan == 1, "the reward in the record");
            run.Click("btnHomeBitis");
            run.Until(() => run.Scene == SceneNames.AnaMenu, "the hub after the race");
            run.Until(() => run.Text("txtPara") == (100000 + reward).ToString(), "the new money on the bar");
            moneyAfter = 100000 + reward;
            Assert.Equal(user.Seviye.ToString(), run.Text("txtSeviye"));

            run.Click(MainMenuNames.BtnYeniOyun);
            run.Until(() => run.Scene == SceneNames.BolumlerMenu, "the level selection again");
            run.Frames(1);
            Assert.True(run.Find("pnlZorluk").ActiveSelf); // shown at every opening
            Assert.False(run.Child(2, "kilitliResim").ActiveSelf);
            Assert.True(run.Child(2, "txtSure").ActiveSelf);
            // One finished level opens only the next one.
            Assert.True(run.Child(3, "kilitliResim").ActiveSelf);
            Assert.Equal(RaceTimeText.Saat(best), run.Child(1, "txtSure").GetComponent<Label>()!.Text);
        }

        using (var again = GameRun.Start(_folder))
        {
            again.Until(() => again.Scene == SceneNames.AnaMenu, "the main menu on the second start");
            // The field is set by a sign-up, so null shows that the stored account was used.
            Assert.Null(AuthManager.Instance!.kullaniciAuto); // no sign-up this run
            Assert.Equal(userId, AuthManager.Instance.auth!.CurrentUser!.Id);
            Assert.Equal(name, again.Engine.Store.GetString(StoreKeys.OyuncuAd));
            // The amount from the first run, reward included, must come back from the saved
            // records.
            again.Until(() => UserData.Instance!.Para == moneyAfter, "the records of the same account");
            again.Frames(2);
            Assert.Equal(moneyAfter.ToString(), again.Text("txtPara"));
            Assert.Equal(name, again.Text("txtIsim"));
            Assert.DoesNotContain(again.Engine.Log.Entries, e => e.Message.Contains("SignupBaşarısızOldu", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The game played through by a new player: a guest buys a second kart in the garage, races level 1 in it, and
    /// finds the reward on the status bar and their name and points on the leaderboard.
    /// </summary>
    [Fact]
    public void A_new_player_buys_a_kart_races_it_and_finds_the_reward_on_the_bar_and_on_the_leaderboard()
    {
        using var run = GameRun.Start(_folder, slowFirstFrame: true);
        run.Until(() => run.Scene == SceneNames.AnaMenu, "the main menu after the guest sign-up");
        var user = UserData.Instance!;
        var db = DbManager.Instance!;
        run.Until(() => db.arabalarListe.Count == 1 && !db.gorevTamamlandi && user.Para == 100000, "the records");
        // The sign-up wrote the records itself, even though it came in the login screen's first frame.
        Assert.Empty(run.Engine.Log.Entries.Where(e => e.Level != LogLevel.Information).Select(e => e.Message));
        string name = run.Engine.Store.GetString(StoreKeys.OyuncuAd);

        run.Click(MainMenuNames.BtnGaleri);
        run.Until(() => run.Scene == SceneNames.GaleriMenu, "the garage");
        run.Frames(2);
        run.Click(GarageNames.BtnSag);
        // Gives the garage time to move on to the next kart before the purchase is pressed.
        run.Frames(60);
        run.Click(GarageNames.BtnSatinAl);
        run.Click(GarageNames.PnlOnay + "Evet");
        // Model 2 costs 50000, half of the starting money; both the kart and the new amount must
        // have arrived.
        run.Until(() => db.arabalarListe.Any(k => k.Model == 2) && user.Para == 50000, "model 2 bought");
        run.Until(() => run.Text(GarageNames.TxtPara) == "50000", "the garage's money after the purchase");
        run.Click(GarageNames.BtnGeri);
        run.Until(() => run.Scene == SceneNames.AnaMenu, "the hub after the garage");
        // The test never selects the kart itself, so the purchase must have done it.
        Assert.Equal(2, run.Engine.Store.GetInt(StoreKeys.seciliKart));
        // FindByName finds only active objects, so null means the loading panel has gone.
        run.Until(() => run.Engine.Scenes.FindByName(MainMenuNames.PnlLoading) is null && !db.gorevTamamlandi, "the hub's records again");

        run.Click(MainMenuNames.BtnYeniOyun);
        run.Until(() => run.Scene == SceneNames.BolumlerMenu, "the level selection");
        run.Frames(1);
        run.Click(LevelSelectNames.BtnEasy);
        run.Click(LevelSelectNames.BtnBolum(1));
        run.Until(() => run.Engine.Scenes.ActiveScene.BuildIndex == 1, "level 1");
        var race = run.Engine.Scenes.FindComponents<GeriSayim>().Single();
        // The race must use the bought kart, not the one the account began with.
        Assert.Equal(ObjectNames.Araba(2), race.bizimAraba!.SceneObject.Name);
        run.Until(() => race.pnlBitis?.ActiveSelf == true, "the finish of level 1", frameLimit: 8 * 60 * 60);
        int place = int.Parse(race.txtPos!.Text);
        Assert.InRange(place, 1, 3);
        // The division comes first: 51500, 50750 or 50500 for places one to three.
        int money = 50000 + 1500 / place;
        run.Until(() => user.Para == money && user.GenelPuan == 1, "the reward in the record");

        run.Click("btnHomeBitis");
        run.Until(() => run.Scene == SceneNames.AnaMenu, "the hub after the race");
        run.Until(() => run.Text(StatusBarNames.TxtPara) == money.ToString(), "the reward on the bar");

        run.Click(MainMenuNames.BtnLeaderboard);
        run.Until(() => run.Scene == SceneNames.SiralamaMenu, "the leaderboard");
        var board = run.Engine.Scenes.FindComponents<SiralamaYonetim>().Single();
        // The data folder is new, so this player is the only one there is to list.
        run.Until(() => board.Satirlar.Count == 1, "the leaderboard's rows");
        var row = board.Satirlar[0];
        string Cell(string cell) => row.Transform.FindChild(cell)!.SceneObject.GetComponent<Label>()!.Text;
        Assert.Equal(("1", name, "1"), (Cell(LeaderboardNames.TxtPos), Cell(LeaderboardNames.TxtName), Cell(LeaderboardNames.TxtScore)));
        // The marker is shown because the row is the player's own.
        Assert.True(row.Transform.FindChild(LeaderboardNames.ImgSen)!.SceneObject.ActiveSelf);
        Assert.Equal("1", run.Text(LeaderboardNames.TxtYourScore));

        run.Click(ScreenFrame.BtnGeri);
        run.Until(() => run.Scene == SceneNames.AnaMenu, "the hub after the leaderboard");
    }

    /// <summary>
    /// kd and five hex digits, such as kd12345.
    /// </summary>
    [GeneratedRegex("^kd[0-9a-f]{5}$")]
    private static partial Regex GuestName();

    /// <summary>
    /// Twelve to fourteen hex digits, the first five of them the same as in the name.
    /// </summary>
    [GeneratedRegex(@"^kd[0-9a-f]{12,14}@misafir\.kartal\.example$")]
    private static partial Regex GuestAddress();

    [GeneratedRegex("^[0-9]{7}$")]
    private static partial Regex SevenDigits();
}
