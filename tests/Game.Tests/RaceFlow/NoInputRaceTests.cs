using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Game.Tests.Support;

namespace Kartal.Game.Tests.RaceFlow;

public sealed class NoInputRaceTests : IDisposable
{
    public NoInputRaceTests() => SahneBilgi.yeniOyunMu = true;

    public void Dispose() => SahneBilgi.yeniOyunMu = true;

    // Every level at the default difficulty, and a few at the easiest, whose catch-up slows the field most.
    public static TheoryData<int, int> Levels()
    {
        var levels = new TheoryData<int, int>();
        for (int level = 1; level <= 20; level++) levels.Add(level, 0);
        foreach (int level in new[] { 1, 8, 15 }) levels.Add(level, 1);
        return levels;
    }

    /// <summary>
    /// A player who presses nothing drives straight on at full throttle: into the first bend's run-off and along its
    /// wall. Such a kart must not finish, however long the field takes to come home; the computer karts all do, and
    /// none of them needs setting upright more than now and then.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Driving_ahead_without_steering_never_finishes_a_race(int level, int zorluk)
    {
        var bed = new GameTestBed();
        if (zorluk != 0) bed.Engine.Store.SetInt(StoreKeys.Zorluk, zorluk);
        bed.Table.Add(level, "Bolum" + level, RaceLevelScene.For(level));
        bed.Engine.Scenes.LoadNow("Bolum" + level);
        var race = bed.Engine.Scenes.FindComponents<GeriSayim>().Single();

        bool fieldHome = bed.Host.RunUntil(() => race.CarEngine.All(a => a.turCount > race.toplamTur), 6 * 60 * 60);
        string Standings() => string.Join(", ", race.CarEngine.Select(a => $"{a.SceneObject.Name} lap {a.turCount} wp {a.sayici}"));
        Assert.True(fieldHome, $"level {level}: the field did not finish: {Standings()}");
        // A little longer, for a finish the standings would notice late.
        bed.Host.RunSeconds(20);
        Assert.False(race.pnlBitis!.ActiveSelf, $"level {level}: a kart with no key pressed finished, place {race.txtPos!.Text}");
        Assert.True(race.bizimAraba!.turCount <= race.toplamTur, $"level {level}: lap {race.bizimAraba.turCount}");
        int righted = race.CarEngine.Sum(a => a.SceneObject.GetComponent<KartRighter>()!.Dogrultma);
        Assert.True(righted <= 2, $"level {level}: computer karts were set upright {righted} times");
    }
}
