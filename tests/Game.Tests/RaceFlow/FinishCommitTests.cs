using Kartal.Cloud.Testing;
using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Game.Tests.State.Cloud;
using Kartal.Platform.Storage;

namespace Kartal.Game.Tests.RaceFlow;

/// <summary>
/// A won race's unlock, best time and reward reach the disk in one commit: a game stopped right after the finish,
/// before any write landed and before the store would commit on its own, leaves all of them, and the next start
/// pays the reward.
/// </summary>
public sealed class FinishCommitTests : IDisposable
{
    private const int Frames = 60;
    private readonly string _file = Path.Combine(Directory.CreateTempSubdirectory("kartal-finish-").FullName, "tercihler.json");

    public void Dispose()
    {
        SahneBilgi.yeniOyunMu = true;
        Directory.Delete(Path.GetDirectoryName(_file)!, recursive: true);
    }

    [Fact]
    public async Task A_stop_right_after_a_won_finish_keeps_the_unlock_with_its_reward_and_the_next_load_pays_it()
    {
        await using var bed = await CloudGameBed.StartAsync();
        string userId = await bed.SignUpAndLoadAsync();
        var engine = bed.Engine;
        // A store on disk that commits only when told: what a kill finds is what the game committed itself.
        engine.Store = new LocalStore(_file, bed.Log) { CommitDelay = Timeout.InfiniteTimeSpan };
        engine.SetService(new RewardOutbox(engine.Store));
        engine.Store.SetString(StoreKeys.Bolum(1), StoreKeys.AcilmisBolumSuresi);
        bed.Game.Table.Add(1, "Bolum1", RaceLevelScene.For(1));
        engine.Scenes.LoadBlocking(1);
        bed.Game.Host.RunFrame();
        var race = engine.Scenes.FindComponents<GeriSayim>().Single();
        race.bizimAraba!.SceneObject.AddComponent(new RaceBot { Kart = race.bizimAraba });
        race.toplamTur = 1;
        bed.Faults.Hang(CloudOperation.Write); // no reward lands before the stop

        Assert.True(bed.Game.Host.RunUntil(() => race.pnlBitis!.ActiveSelf, 8 * 60 * Frames));
        int place = int.Parse(race.txtPos!.Text);
        Assert.InRange(place, 1, 3);

        // What the disk holds at this moment, as a start after a kill reads it.
        var onDisk = new LocalStore(_file, new Platform.Logging.Log());
        Assert.Equal(place, onDisk.GetInt(StoreKeys.BolumDerece(1)));
        Assert.True(RaceTimeText.TryOku(onDisk.GetString(StoreKeys.Bolum(1)), out _));
        string waiting = onDisk.GetString(StoreKeys.BekleyenYazmalar);
        Assert.Contains("\"Member\":\"Para\"", waiting);
        Assert.Contains("\"Member\":\"GenelPuan\"", waiting);

        await bed.RestartAsync();
        bed.Engine.Store = onDisk;
        bed.Engine.SetService(new RewardOutbox(onDisk));
        bed.User.UserID = userId;
        await bed.LoadAsync();
        await bed.Finish(bed.Db.SonTeslim);

        Assert.Equal(100000 + 1500 / place, await bed.StoredNumber($"Kullanicilar/{userId}/Para"));
        Assert.Equal(1, await bed.StoredNumber($"Kullanicilar/{userId}/GenelPuan"));
    }
}
