using System.Globalization;
using System.Numerics;
using Kartal.Game.Content.Levels;
using Kartal.Game.Race.Rooms;
using Kartal.Platform.Hosting;

namespace Kartal.Bench.RemoteKarts;

/// <summary>
/// How far from its true place a remote kart is drawn: `dotnet run -c Release --project bench/Kartal.Bench --
/// remote-kart [--level N] [--seed S]` races the bot on the level (1 by default) and keeps the kart's true pose every
/// frame; then, for each network of the table (added delay, jitter, loss), sends the kart's movement as the room's race
/// does (25 a second, on the frames of a 60 Hz race), delays or drops every message by its own draw, and draws the
/// kart on a 60 Hz receiver with the race's own buffer at the race's draw delay. It prints, per network, the error
/// against the true pose of the instant drawn (what the buffer adds) and against the true pose of the moment shown
/// (what the player sees: the delay itself included), with how the frames were drawn.
/// </summary>
public static class DrawnErrorBench
{
    private readonly record struct Truth(double Ms, Vector3 Position, Quaternion Rotation, float Speed);

    /// <param name="DrawnBehindMs">How far behind the clock the kart is drawn: the race's own delay, or another to compare.</param>
    private sealed record Network(string Name, double DelayMs, double JitterMs, double Loss, double DrawnBehindMs = RemoteKart.DrawDelayMs);

    private static readonly Network[] Networks =
    [
        new("loopback", 0.5, 0.2, 0),
        new("100 ms", 100, 0, 0),
        new("100 ms, 5 % loss", 100, 0, 0.05),
        new("100 ms +-10, 5 % loss", 100, 10, 0.05),
        new("100 ms +-10, 5 % loss, drawn 200 behind", 100, 10, 0.05, 200),
        new("250 ms +-25, 5 % loss", 250, 25, 0.05),
        new("250 ms +-25, 5 % loss, drawn 350 behind", 250, 25, 0.05, 350),
        new("100 ms +-10, 20 % loss", 100, 10, 0.20),
    ];

    public static int Run(string[] args)
    {
        int level = BenchOptions.Int(args, "--level", 1);
        int seed = BenchOptions.Int(args, "--seed", 29);
        var truth = RaceTruth(level);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level}: the bot's race, {truth.Count} frames ({truth[^1].Ms / 1000:0.0} s from the start), top speed {truth.Max(t => t.Speed):0.0} m/s; load {File.ReadAllText("/proc/loadavg").Trim()}"));
        Console.WriteLine("network                                    | drawn instant: mean  p95   max (m) | shown moment: mean  p95   max (m) | interpolated extrapolated   held");
        foreach (var network in Networks) Report(network, truth, new Random(seed));
        return 0;
    }

    // The player's kart every frame of the race, from the moment the karts go.
    private static List<Truth> RaceTruth(int level)
    {
        var host = new HeadlessHost();
        var truth = new List<Truth>(20000);
        BotRace.Record(host, level, (race, _) =>
        {
            if (race.isYaris && race.bizimAraba is { } kart)
                truth.Add(new Truth((host.Engine.Time.Time - race.startTime) * 1000, kart.Transform.Position, kart.Transform.Rotation, kart.KartBody?.LocalVelocity.Z ?? 0f));
            return host.FrameSeconds;
        });
        host.Engine.Scenes.ActiveScene.Physics?.Dispose();
        return truth;
    }

    private static void Report(Network network, List<Truth> truth, Random random)
    {
        // Sent on the race's beat, each message delayed by the network or lost.
        var arrivals = new List<(double At, KartMove Move)>();
        double last = double.MinValue;
        foreach (var t in truth)
        {
            if (t.Ms - last < 1000.0 / RoomRace.SendsPerSecond) continue;
            last = last == double.MinValue ? t.Ms : Math.Max(last + 1000.0 / RoomRace.SendsPerSecond, t.Ms - 1000.0 / RoomRace.SendsPerSecond);
            if (random.NextDouble() < network.Loss) continue;
            double transit = network.DelayMs + (random.NextDouble() * 2 - 1) * network.JitterMs;
            arrivals.Add((t.Ms + transit, new KartMove((int)Math.Round(t.Ms), t.Position, t.Rotation, t.Speed)));
        }
        arrivals.Sort((a, b) => a.At.CompareTo(b.At));

        var buffer = new MoveBuffer();
        var drawnErrors = new List<double>();
        var shownErrors = new List<double>();
        var kinds = new int[Enum.GetValues<MoveSampleKind>().Length];
        int next = 0;
        for (int i = 0; i < truth.Count; i++)
        {
            double now = truth[i].Ms;
            // Taken on the receiver's frame, as the race takes them from the link.
            for (; next < arrivals.Count && arrivals[next].At <= now; next++) buffer.Add(arrivals[next].Move);
            double at = now - network.DrawnBehindMs;
            if (at < 1000) continue; // the first second: the grid
            var drawn = buffer.Sample(at);
            if (drawn.Kind == MoveSampleKind.None) continue;
            kinds[(int)drawn.Kind]++;
            drawnErrors.Add(Vector3.Distance(drawn.Position, TruthAt(truth, at)));
            shownErrors.Add(Vector3.Distance(drawn.Position, truth[i].Position));
        }
        int frames = drawnErrors.Count;
        string Share(MoveSampleKind k) => string.Create(CultureInfo.InvariantCulture, $"{100.0 * kinds[(int)k] / frames:0.0} %");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{network.Name,-42} | {drawnErrors.Average(),17:0.000} {P(drawnErrors, 0.95),5:0.000} {drawnErrors.Max(),5:0.000} | {shownErrors.Average(),17:0.000} {P(shownErrors, 0.95),5:0.000} {shownErrors.Max(),5:0.000} | {Share(MoveSampleKind.Interpolated),12} {Share(MoveSampleKind.Extrapolated),12} {Share(MoveSampleKind.Held),6}"));
    }

    // The true place at an instant between two frames.
    private static Vector3 TruthAt(List<Truth> truth, double ms)
    {
        int lo = 0, hi = truth.Count - 1;
        if (ms <= truth[0].Ms) return truth[0].Position;
        if (ms >= truth[hi].Ms) return truth[hi].Position;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (truth[mid].Ms < ms) lo = mid;
            else hi = mid;
        }
        var (a, b) = (truth[hi - 1], truth[hi]);
        return Vector3.Lerp(a.Position, b.Position, (float)((ms - a.Ms) / (b.Ms - a.Ms)));
    }

    private static double P(List<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }
}
