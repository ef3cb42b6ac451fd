using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Game.State.Replays;
using Kartal.Platform.Hosting;
using Kartal.Platform.Logging;

namespace Kartal.Bench.Server;

/// <summary>
/// Race records that any new player may claim: a level raced headless by the race bot with kart 1 on the easiest
/// difficulty, as a player who just signed up races it (a new account owns kart 1 and has level 1 open). Races with
/// other seeds are other races to the server, so each record can be claimed once by every player.
/// </summary>
internal static class NewPlayerRaces
{
    /// <summary>One race of <paramref name="level"/>; with a seed, that race's draws, otherwise the level's own.</summary>
    public static byte[] Record(int level, int? seed = null) => Make(level, seed is { } one ? [one] : [null], 1)[0].File;

    /// <summary>
    /// Up to <paramref name="count"/> records of level 1 that pay (a first to third place), from the seeds 1, 2, ...;
    /// a seed whose race the bot finishes out of the paying places is skipped, and at most three times the count are tried.
    /// </summary>
    public static IReadOnlyList<(int Seed, int Place, byte[] File)> Paying(int count)
    {
        var seeds = Enumerable.Range(1, count * 3).Select(seed => (int?)seed).ToArray();
        return Make(1, seeds, count);
    }

    private static List<(int Seed, int Place, byte[] File)> Make(int level, int?[] seeds, int wanted)
    {
        SahneBilgi.yeniOyunMu = true;
        var host = new HeadlessHost(new Platform.Core.Engine(new Log()));
        host.Engine.Store.SetInt(StoreKeys.Zorluk, 1);
        host.Engine.Store.SetInt(StoreKeys.seciliKart, 1);
        (DbManager.Instance ?? throw new InvalidOperationException("no database service")).arabalarListe = [new AracData(1)];
        var made = new List<(int, int, byte[])>();
        foreach (var seed in seeds)
        {
            RaceSeed.For(host.Engine).Next = seed;
            var (record, _) = BotRace.Record(host, level);
            host.Engine.Scenes.ActiveScene.Physics?.Dispose();
            var place = record.Outcome?.Place ?? 0;
            if (seeds.Length == 1 || Contract.RaceReward.Pays(place))
            {
                made.Add((record.Setup.Seed, place, RaceRecordCodec.Write(record)));
            }

            if (made.Count == wanted)
            {
                break;
            }
        }

        return made;
    }
}
