using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Kartal.Game.Content.Levels;
using Kartal.Game.Names;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;
using Kartal.Platform.Logging;

namespace Kartal.Bench.Race;

/// <summary>
/// Whether the races are a contest: `dotnet run -c Release --project bench/Kartal.Bench -- contest [--level N]
/// [--difficulty 1|2|3] [--karts owned|1,3,5] [--seeds N] [--seconds S] [--parallel N]`.
/// Every level at every difficulty, raced headless with the race bot on the player's kart (by default the kart a
/// player owns by then: the starter kart until the first prizes buy a better one) and once with no key pressed.
/// For each race: the finish times, the true order (by finish time, then by how far round), the place the race
/// showed, the spread of the first three, and for the computer karts the waypoints they missed (came near, never
/// reached, drove away), the laps they drove without being given them, how far they drove against the road, their
/// seconds against a wall and how often they were set upright. The race code is not changed by any of this: the
/// survey only watches, frame by frame, from outside.
/// </summary>
public static class ContestSurvey
{
    private const double CountdownSeconds = 4.0;

    public static int Run(string[] args)
    {
        int only = BenchOptions.Int(args, "--level", 0);
        int onlyDifficulty = BenchOptions.Int(args, "--difficulty", 0);
        int seconds = BenchOptions.Int(args, "--seconds", 420);
        int seeds = BenchOptions.Int(args, "--seeds", 1);
        int parallel = BenchOptions.Int(args, "--parallel", Math.Max(1, Environment.ProcessorCount / 3));
        var karts = KartChoice(args);
        var levels = only > 0 ? [only] : Enumerable.Range(TrackPlanner.FirstLevel, TrackPlanner.LastLevel).ToArray();
        var difficulties = onlyDifficulty > 0 ? [onlyDifficulty] : new[] { 1, 2, 3 };

        var jobs = new List<Job>();
        foreach (int d in difficulties)
            foreach (int level in levels)
                for (int s = 0; s < seeds; s++)
                {
                    foreach (int kart in karts ?? [OwnedKart(level)]) jobs.Add(new Job(level, d, kart, s, Bot: true));
                    if (s == 0) jobs.Add(new Job(level, d, 1, s, Bot: false));
                }

        // The single-instance records are made on whichever engine is current when first asked for; made here first,
        // so that races run side by side never make them in another race's engine halfway through its frame.
        Race(new Job(1, 2, 1, 0, Bot: false), 1);

        var results = new ConcurrentDictionary<Job, Result>();
        var started = DateTime.UtcNow;
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = parallel }, job => results[job] = Race(job, seconds));
        Console.WriteLine($"{jobs.Count} races in {(DateTime.UtcNow - started).TotalSeconds:0} s wall, {parallel} at once");

        foreach (int d in difficulties) Table(d, levels, results.Where(r => r.Key.Difficulty == d).ToList());
        return 0;
    }

    /// <summary>The kart a player can own on a level: the starter kart, then the dearest model the prizes so far buy.</summary>
    public static int OwnedKart(int level)
    {
        // Starting money plus a win on every earlier level; no upgrades bought.
        long money = new UserData().Para;
        for (int l = 1; l < level; l++) money += 1500L * l;
        if (level <= 5) return 1;
        int best = 1;
        foreach (var m in Game.Catalog.KartCatalog.Models) if (m.PurchasePrice is int price && price <= money) best = m.Model;
        return best;
    }

    private static int[]? KartChoice(string[] args)
    {
        int at = Array.IndexOf(args, "--karts");
        if (at < 0 || at + 1 >= args.Length || args[at + 1] == "owned") return null;
        return [.. args[at + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))];
    }

    public readonly record struct Job(int Level, int Difficulty, int Kart, int Seed, bool Bot);

    public sealed class Result
    {
        public double? PlayerTime;
        public int TruePlace;
        public string ShownPlace = "";
        public double?[] AiTimes = [];
        public int Missed, LapsLost, Uprights;
        public double WrongWayMetres, WallSeconds;
        public int WrongWayLaps;
        public int PlayerLap, PlayerWaypoints;
        public bool Finished => PlayerTime is not null;
    }

    // What the survey keeps per kart while it watches.
    private sealed class Watch
    {
        public required Component Driver;
        public int LastNode = -1;
        public float Nearest = float.MaxValue;
        public bool MissCounted;
        public int Missed;
        public float LastSide;
        public int NetCrossings;
        public double WrongWay;
        public double WallTime;
        public double? Finish;
    }

    private static Result Race(Job job, int seconds)
    {
        var host = new HeadlessHost(new Engine(new Log()));
        host.Engine.Store.SetInt(StoreKeys.Zorluk, job.Difficulty);
        host.Engine.Store.SetInt(StoreKeys.seciliKart, job.Kart);
        var layout = TrackPlanner.ForLevel(job.Level);
        var track = TrackGeometry.Of(layout);
        string name = "Bolum" + job.Level;
        host.Engine.Scenes.Table.Add(job.Level, name, RaceLevelScene.For(job.Level));
        // Seed 0 is the level's own draw; the others vary it, as races the player starts do.
        if (job.Seed > 0) RaceSeed.For(host.Engine).Next = job.Level * 1_000_003 + job.Seed * 7_777 + job.Difficulty * 131;
        host.Engine.Scenes.LoadNow(name);
        var race = host.Engine.Scenes.FindComponents<GeriSayim>().Single();
        var player = race.bizimAraba!;
        if (job.Bot) player.SceneObject.AddComponent(new RaceBot { Kart = player });
        var line = host.Engine.Scenes.FindByName(ObjectNames.BitisCizgisi)!.Transform;

        var watches = race.CarEngine.Select(ai => new Watch { Driver = ai }).ToList();
        var playerWatch = new Watch { Driver = player };
        var all = watches.Append(playerWatch).ToList();
        string shown = "";
        int frames = (int)((seconds + CountdownSeconds) / host.FrameSeconds);
        for (int f = 0; f < frames; f++)
        {
            host.RunFrame();
            double now = host.Engine.Time.Time - CountdownSeconds;
            float dt = host.Engine.Time.DeltaTime;
            foreach (var w in all) Observe(w, race, line, track, now, dt);
            if (shown.Length == 0 && race.pnlBitis is { ActiveSelf: true }) shown = race.txtPosBitis?.Text ?? "?";
            bool aiHome = watches.All(w => w.Finish is not null);
            if (aiHome && (shown.Length > 0 || !job.Bot)) break;
        }

        int place = 1 + watches.Count(w => Ahead(w, playerWatch));
        return new Result
        {
            PlayerTime = playerWatch.Finish,
            TruePlace = place,
            ShownPlace = shown,
            AiTimes = [.. watches.Select(w => w.Finish)],
            Missed = watches.Sum(w => w.Missed),
            // The start counts one crossing too, and the lap counter starts at 1.
            LapsLost = watches.Sum(w => Math.Max(0, w.NetCrossings - ((CarEngine)w.Driver).turCount)),
            WrongWayMetres = watches.Sum(w => w.WrongWay),
            WrongWayLaps = watches.Sum(w => (int)(w.WrongWay / layout.LapLength)),
            WallSeconds = watches.Sum(w => w.WallTime),
            Uprights = watches.Sum(w => w.Driver.SceneObject.GetComponent<KartRighter>()!.Dogrultma),
            PlayerLap = player.turCount,
            PlayerWaypoints = player.sayici,
        };
    }

    private static bool Ahead(Watch ai, Watch player)
    {
        if (ai.Finish is double a) return player.Finish is not double p || a < p;
        if (player.Finish is not null) return false;
        var (aiLap, aiWp) = Progress(ai.Driver);
        var (pLap, pWp) = Progress(player.Driver);
        return aiLap != pLap ? aiLap > pLap : aiWp > pWp;
    }

    private static (int Lap, int Waypoints) Progress(Component driver) => driver switch
    {
        CarEngine ai => (ai.turCount, ai.sayici),
        ArabaKontrol p => (p.turCount, p.sayici),
        _ => (0, 0),
    };

    private static void Observe(Watch w, GeriSayim race, Transform line, TrackGeometry track, double now, float dt)
    {
        var t = w.Driver.Transform;
        var pos = t.Position;
        var (lap, _) = Progress(w.Driver);
        // The crossing time the kart's lap was given, when it has one; the frame otherwise. Both are checked against
        // what the race showed: the crossing decides a photo finish inside one frame.
        if (w.Finish is null && lap > race.toplamTur) w.Finish = LapTime(w.Driver, race.toplamTur + 1) is double at ? at - race.startTime : now;
        if (now < 0) { w.LastSide = Side(line, pos); return; }

        // Crossings of the finish line's plane near the road, whatever the trigger said.
        float side = Side(line, pos);
        float across = MathF.Abs(Vector3.Dot(pos - line.Position, line.Right));
        if (across < 20f && w.LastSide != 0f && MathF.Sign(side) != MathF.Sign(w.LastSide))
        {
            w.NetCrossings += side > 0 ? 1 : -1;
        }
        w.LastSide = side;

        var body = w.Driver.SceneObject.GetComponent<Platform.Physics.RigidBody>();
        var v = body?.Velocity ?? Vector3.Zero;
        v.Y = 0;
        int near = track.NearestPoint(pos);
        var road = track.Directions[near];
        float along = Vector3.Dot(v, road);
        if (v.Length() > 2f && along < -0.5f * v.Length()) w.WrongWay += -along * dt;
        if (w.Driver.SceneObject.GetComponent<BarrierScrape>() is { Temasta: true }) w.WallTime += dt;

        if (w.Driver is CarEngine ai && ai.Nodes.Count > 0)
        {
            if (ai.CurrentNode != w.LastNode)
            {
                w.LastNode = ai.CurrentNode;
                w.Nearest = float.MaxValue;
                w.MissCounted = false;
            }
            float d = Vector3.Distance(pos, ai.Nodes[ai.CurrentNode].Position);
            w.Nearest = MathF.Min(w.Nearest, d);
            // Came within twice the reach, never reached it, and is now driving away from it.
            if (!w.MissCounted && w.Nearest < 2f * ai.noktaYakinlik && d > w.Nearest + 10f)
            {
                w.MissCounted = true;
                w.Missed++;
            }
        }
    }

    private static double? LapTime(Component driver, int lap)
    {
        var mark = driver switch { CarEngine ai => ai.LastLap, ArabaKontrol p => p.LastLap, _ => default };
        return mark.Lap == lap ? mark.Time : null;
    }

    private static float Side(Transform line, Vector3 pos)
    {
        float s = Vector3.Dot(pos - line.Position, line.Forward);
        return s == 0f ? 1e-6f : s;
    }

    private static void Table(int difficulty, int[] levels, List<KeyValuePair<Job, Result>> rows)
    {
        Console.WriteLine();
        Console.WriteLine($"difficulty {difficulty}");
        Console.WriteLine("level kart seed | bot time  place shown | 1st-3rd  margin | ai times                         | missed lost wrong-m wrong-laps wall-s upright | no input");
        int close = 0, top3 = 0, beaten = 0, levelsSeen = 0, missed = 0, lost = 0, wrongLaps = 0, dnf = 0, noInputHome = 0, wrongShown = 0;
        double wrongM = 0;
        foreach (int level in levels)
        {
            var noInput = rows.FirstOrDefault(r => r.Key.Level == level && !r.Key.Bot).Value;
            foreach (var (job, r) in rows.Where(r => r.Key.Level == level && r.Key.Bot).OrderBy(r => r.Key.Kart).ThenBy(r => r.Key.Seed))
            {
                levelsSeen++;
                var times = r.AiTimes.Where(x => x is not null).Select(x => x!.Value).ToList();
                if (r.PlayerTime is double pt) times.Add(pt);
                times.Sort();
                double? spread = times.Count >= 3 ? times[2] - times[0] : null;
                double? margin = r.PlayerTime is double p ? p - r.AiTimes.Where(x => x is not null).Select(x => x!.Value).DefaultIfEmpty(double.NaN).Min() : null;
                if (spread is < 3.0) close++;
                if (r.Finished && r.TruePlace <= 3) top3++;
                if (r.TruePlace > 1 || !r.Finished) beaten++;
                if (r.Finished && r.ShownPlace != r.TruePlace.ToString(CultureInfo.InvariantCulture)) wrongShown++;
                missed += r.Missed; lost += r.LapsLost; wrongLaps += r.WrongWayLaps; wrongM += r.WrongWayMetres;
                dnf += r.AiTimes.Count(x => x is null);
                string ai = string.Join(" ", r.AiTimes.Select(x => x is null ? "DNF" : x.Value.ToString("0.0", CultureInfo.InvariantCulture)));
                string bot = r.PlayerTime is double b ? $"{b,6:0.00} {r.TruePlace,5} {r.ShownPlace,5}" : $"{"DNF",6} {r.TruePlace,5} {"-",5} (lap {r.PlayerLap} wp {r.PlayerWaypoints})";
                string ni = noInput is null ? "" : noInput.Finished ? "FINISHED" : $"lap {noInput.PlayerLap} wp {noInput.PlayerWaypoints}";
                Console.WriteLine($"{level,5} {job.Kart,4} {job.Seed,4} | {bot} | {Fmt(spread),7} {Fmt(margin),7} | {ai,-32} | {r.Missed,6} {r.LapsLost,4} {r.WrongWayMetres,7:0} {r.WrongWayLaps,10} {r.WallSeconds,6:0} {r.Uprights,7} | {ni}");
            }
            if (noInput is { Finished: true }) noInputHome++;
        }
        Console.WriteLine($"difficulty {difficulty}: {levelsSeen} races; first three within 3 s in {close}; bot in the first three in {top3}, beaten in {beaten}; " +
            $"shown place wrong in {wrongShown}; ai: {missed} missed waypoints, {lost} laps lost, {wrongLaps} wrong-way laps ({wrongM:0} m), {dnf} not home; no-input kart home in {noInputHome}");
    }

    private static string Fmt(double? x) => x is double v && !double.IsNaN(v) ? v.ToString("0.00", CultureInfo.InvariantCulture) : "-";
}
