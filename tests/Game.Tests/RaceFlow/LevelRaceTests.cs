using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Game.Tests.Support;

namespace Kartal.Game.Tests.RaceFlow;

public sealed class LevelRaceTests : IDisposable
{
    public LevelRaceTests() => SahneBilgi.yeniOyunMu = true;

    public void Dispose() => SahneBilgi.yeniOyunMu = true;

    public static TheoryData<int> Levels() => [.. Enumerable.Range(1, 20)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_race_bot_finishes_the_level_and_so_do_the_computer_karts(int level)
    {
        var bed = new GameTestBed();
        bed.Table.Add(level, "Bolum" + level, RaceLevelScene.For(level));
        bed.Engine.Store.SetString(TercihAnahtarlari.Bolum(level), TercihAnahtarlari.AcilmisBolumSuresi);
        bed.Engine.Scenes.LoadNow("Bolum" + level);
        var race = bed.Engine.Scenes.FindComponents<GeriSayim>().Single();
        race.bizimAraba!.SceneObject.AddComponent(new RaceBot { Kart = race.bizimAraba });

        int limit = 60 * 60 * 8;
        bool finished = bed.Host.RunUntil(() => race.pnlBitis!.ActiveSelf, limit);
        string Standings() => string.Join(", ", race.CarEngine.Select(a => $"{a.SceneObject.Name} lap {a.turCount} wp {a.sayici}"));
        Assert.True(finished, $"level {level}: player lap {race.bizimAraba.turCount} wp {race.bizimAraba.sayici}; {Standings()}");

        // The standings stop with the player's finish, so the computer karts' own lap counts tell when they are home.
        Assert.True(bed.Host.RunUntil(() => race.CarEngine.All(a => a.turCount > race.toplamTur), 60 * 60 * 4),
            $"level {level}: not every computer kart finished: {Standings()}");
        Assert.Equal(level.ToString(), race.txtBolumNo!.Text);
        Assert.True(SureMetni.TryOku(bed.Engine.Store.GetString(TercihAnahtarlari.Bolum(level)), out var best));
        Assert.Equal(race.t, best, 0.001f); // the stored text keeps seven digits
    }
}
