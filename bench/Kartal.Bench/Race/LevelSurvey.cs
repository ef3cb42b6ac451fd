using System.Collections.Concurrent;
using System.Globalization;
using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Platform.Hosting;
using Kartal.Platform.Logging;

namespace Kartal.Bench.Race;

/// <summary>
/// How every level drives, for tuning tracks and handling: `dotnet run -c Release --project bench/Kartal.Bench --
/// levels [--level N] [--seconds S]`. Each level is raced twice headless, levels in parallel: once with the bot on
/// the player's kart (its race time and place, the computer karts' times, how often each kart was set upright) and
/// once with no key pressed at all (how far that kart got, and whether it finished, which it must not).
/// </summary>
public static class LevelSurvey
{
    public static int Run(string[] args)
    {
        int only = BenchOptions.Int(args, "--level", 0);
        int seconds = BenchOptions.Int(args, "--seconds", 420);
        var levels = only > 0 ? [only] : Enumerable.Range(TrackPlanner.FirstLevel, TrackPlanner.LastLevel).ToArray();
        var lines = new ConcurrentDictionary<int, string>();
        Parallel.ForEach(levels, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, level =>
        {
            lines[level] = Survey(level, seconds, bot: true) + "\n         " + Survey(level, seconds, bot: false);
        });
        foreach (var level in levels) Console.WriteLine($"level {level,2}: {lines[level]}");
        return 0;
    }

    private static string Survey(int level, int seconds, bool bot)
    {
        var host = new HeadlessHost(new Platform.Core.Engine(new Log()));
        host.Engine.Scenes.Table.Add(level, "Bolum" + level, RaceLevelScene.For(level));
        host.Engine.Scenes.LoadNow("Bolum" + level);
        var race = host.Engine.Scenes.FindComponents<GeriSayim>().Single();
        var player = race.bizimAraba!;
        if (bot) player.SceneObject.AddComponent(new RaceBot { Kart = player });
        var aiTimes = new double?[race.CarEngine.Length];
        double? playerTime = null;
        double raceStart = 4.0;
        int frames = (int)((seconds + raceStart) / host.FrameSeconds);
        for (int f = 0; f < frames; f++)
        {
            host.RunFrame();
            double now = host.Engine.Time.Time - raceStart;
            for (int i = 0; i < aiTimes.Length; i++) if (aiTimes[i] is null && race.CarEngine[i].turCount > race.toplamTur) aiTimes[i] = now;
            if (playerTime is null && player.turCount > race.toplamTur) playerTime = now;
            if (playerTime is not null && aiTimes.All(t => t is not null)) break;
            if (!bot && aiTimes.All(t => t is not null)) break; // the field is home: the kart without a driver has lost
        }
        var lay = TrackPlanner.ForLevel(level);
        string Upright(Kartal.Platform.Core.Component c) => c.SceneObject.GetComponent<KartRighter>()!.Dogrultma.ToString(CultureInfo.InvariantCulture);
        string ai = string.Join(" ", aiTimes.Select((t, i) => $"{(t is null ? "DNF" : t.Value.ToString("0", CultureInfo.InvariantCulture))}/{Upright(race.CarEngine[i])}"));
        string who = bot ? "bot     " : "no input";
        string result = playerTime is null ? $"not home, lap {player.turCount} wp {player.sayici}" : $"home in {playerTime:0.0} s place {race.txtPos!.Text}";
        return $"{who} {result,-28} upright {Upright(player)}  ai {ai}  ({lay.LapLength:0} m x {lay.Laps}, tightest bend {lay.TightestRadius():0} m)";
    }
}
