using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Game.Tests.State.Cloud;

namespace Kartal.Game.Tests.RaceFlow;

public sealed class LevelRaceTests : IDisposable
{
    private const int Frames = 60;

    public LevelRaceTests() => SahneBilgi.yeniOyunMu = true;

    public void Dispose() => SahneBilgi.yeniOyunMu = true;

    public static TheoryData<int> Levels() => [.. Enumerable.Range(1, 20)];

    /// <summary>
    /// A signed-in player opens the level from the level selection and the race bot drives it to the finish; then
    /// the computer karts come home too, and the reward reaches the player's record in the embedded database.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public async Task The_race_bot_finishes_every_level_the_computer_karts_finish_too_and_the_reward_is_stored(int level)
    {
        await using var bed = await CloudGameBed.StartAsync();
        string userId = await bed.SignUpAndLoadAsync();
        var engine = bed.Engine;
        engine.Store.SetString(StoreKeys.Bolum(level), StoreKeys.AcilmisBolumSuresi);
        bed.Game.Table.Add(level, "Bolum" + level, RaceLevelScene.For(level));
        engine.Scenes.LoadBlocking(level);
        bed.Game.Host.RunFrame();

        var race = engine.Scenes.FindComponents<GeriSayim>().Single();
        race.bizimAraba!.SceneObject.AddComponent(new RaceBot { Kart = race.bizimAraba });
        string Standings() => string.Join(", ", race.CarEngine.Select(a => $"{a.SceneObject.Name} lap {a.turCount} wp {a.sayici}"));

        bool finished = bed.Game.Host.RunUntil(() => race.pnlBitis!.ActiveSelf, 8 * 60 * Frames);
        Assert.True(finished, $"level {level}: player lap {race.bizimAraba.turCount} wp {race.bizimAraba.sayici}; {Standings()}");
        // The standings stop with the player's finish, so the computer karts' own lap counts tell when they are home.
        Assert.True(bed.Game.Host.RunUntil(() => race.CarEngine.All(a => a.turCount > race.toplamTur), 4 * 60 * Frames),
            $"level {level}: a computer kart did not finish: {Standings()}");

        // The bot drives cleanly: its kart never needs setting upright; the computer karts only now and then.
        Assert.Equal(0, race.bizimAraba.SceneObject.GetComponent<KartRighter>()!.Dogrultma);
        int righted = race.CarEngine.Sum(a => a.SceneObject.GetComponent<KartRighter>()!.Dogrultma);
        Assert.True(righted <= 2, $"level {level}: computer karts were set upright {righted} times");

        Assert.Equal(level.ToString(), race.txtBolumNo!.Text);
        Assert.True(RaceTimeText.TryOku(engine.Store.GetString(StoreKeys.Bolum(level)), out var best));
        Assert.Equal(race.t, best, 0.001f); // the stored text keeps seven digits

        int place = int.Parse(race.txtPos!.Text);
        int money = place <= 3 ? 1500 / place * level : 0;
        int points = place <= 3 ? level : 0;
        Assert.Equal(money.ToString(), race.txtOdulBitis!.Text);
        Assert.Equal(place <= 3, engine.Store.HasKey(StoreKeys.BolumDerece(level)));
        bed.RunUntil(() => bed.User.Para == 100000 + money && bed.User.GenelPuan == points, "the reward in memory");
        bed.Drain();
        Assert.Equal(100000 + money, await bed.StoredNumber($"Kullanicilar/{userId}/Para"));
        Assert.Equal(points, await bed.StoredNumber($"Kullanicilar/{userId}/GenelPuan"));
    }
}
