using System.Globalization;
using System.Numerics;
using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Platform.Hosting;
using Kartal.Platform.Input;
using Kartal.Platform.Logging;

namespace Kartal.Bench.Race;

/// <summary>
/// Whether a player with keys can learn to drive: `dotnet run -c Release --project bench/Kartal.Bench -- keydriver
/// [--level N] [--seconds S] [--reaction MS]`. A scripted driver holds and lets go of the arrow keys as a person
/// would: it sees only the player's dot on the minimap (whole pixels of the map at its reference size) and the track
/// drawn there, and it acts on what it saw a reaction time ago (150 ms by default). It steers toward a point ahead on
/// the line, holds Up, lets go on a sharp bend and brakes on a sharper one, and backs out when it stops getting
/// anywhere. Levels 1 to 5 by default, each in a headless race; the report gives, per level: finished or not, the race
/// time and place, and how often the kart was set upright.
/// </summary>
public static class KeyDriverBench
{
    public static int Run(string[] args)
    {
        int only = BenchOptions.Int(args, "--level", 0);
        int seconds = BenchOptions.Int(args, "--seconds", 300);
        int reactionMs = BenchOptions.Int(args, "--reaction", 150);
        int decideMs = BenchOptions.Int(args, "--decide", 100);
        var levels = only > 0 ? [only] : Enumerable.Range(1, 5).ToArray();
        var lines = new string[levels.Length];
        Parallel.For(0, levels.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(levels.Length, 5) }, i =>
            lines[i] = Race(levels[i], seconds, reactionMs, decideMs));
        Console.WriteLine($"key driver, reaction {reactionMs} ms, a key decision every {decideMs} ms, minimap dot only:");
        foreach (var line in lines) Console.WriteLine(line);
        return 0;
    }

    private static string Race(int level, int seconds, int reactionMs, int decideMs)
    {
        var host = new HeadlessHost(new Platform.Core.Engine(new Log()));
        host.Engine.Scenes.Table.Add(level, "Bolum" + level, RaceLevelScene.For(level));
        host.Engine.Scenes.LoadNow("Bolum" + level);
        var race = host.Engine.Scenes.FindComponents<GeriSayim>().Single();
        var gauges = host.Engine.Scenes.FindComponents<RaceGauges>().Single();
        var player = race.bizimAraba!;
        var driver = new Driver(host.Engine.Input, gauges, Math.Max(0, (int)Math.Round(reactionMs / 1000.0 / host.FrameSeconds)),
            Math.Max(1, (int)Math.Round(decideMs / 1000.0 / host.FrameSeconds)));
        var layout = TrackPlanner.ForLevel(level);
        float halfRoad = layout.RoadWidth / 2f;
        int racing = 0, offRoad = 0;

        double raceStart = 3.0;
        double? time = null;
        int frames = (int)((seconds + raceStart + 1) / host.FrameSeconds);
        for (int f = 0; f < frames && time is null; f++)
        {
            if (player.IsStarted && player.Nodes.Count > 0) driver.Step(player, host.Engine.Time.Time, (float)host.FrameSeconds);
            host.RunFrame();
            if (race.isYaris)
            {
                racing++;
                var p = player.Transform.Position;
                if (DistanceToLine(layout.Centre, new Vector2(p.X, p.Z)) > halfRoad) offRoad++;
            }
            if (player.turCount > race.toplamTur) time = race.t;
        }
        int upright = player.SceneObject.GetComponent<KartRighter>()!.Dogrultma;
        var inv = CultureInfo.InvariantCulture;
        string result = time is { } t ? $"finished in {t.ToString("0.0", inv)} s, place {race.txtPos!.Text}" : $"not finished in {seconds} s (lap {player.turCount} of {race.toplamTur}, {player.sayici} waypoints)";
        string off = (racing == 0 ? 0 : 100.0 * offRoad / racing).ToString("0", inv);
        return $"  level {level}: {result,-46} set upright {upright}, off the road {off} % of the time";
    }

    private static float DistanceToLine(IReadOnlyList<Vector2> line, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < line.Count; i++)
        {
            var a = line[i];
            var b = line[(i + 1) % line.Count];
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>The person at the keys.</summary>
    private sealed class Driver(InputState input, RaceGauges gauges, int delayFrames, int decideFrames)
    {
        private readonly Queue<Vector2> seen = new();
        private readonly List<Vector2> history = [];
        private Vector2[] line = [];
        private Vector2 heading;
        private double lastProgress;
        private Vector2 progressAt;
        private double reverseUntil = -1;
        private int steer;
        private bool gas, brake;
        private int frame;

        public void Step(ArabaKontrol kart, double now, float dt)
        {
            if (line.Length == 0)
            {
                line = [.. kart.Nodes.Select(n => new Vector2(n.Position.X, n.Position.Z))];
                var f = kart.Transform.Forward;
                heading = Vector2.Normalize(new Vector2(f.X, f.Z));
                progressAt = Flat(kart.Transform.Position);
                lastProgress = now;
            }

            // What the minimap shows now, in whole pixels, read back into the world; acted on a reaction time later.
            seen.Enqueue(MapDot(kart.Transform.Position));
            if (seen.Count <= delayFrames) return;
            var at = seen.Dequeue();
            history.Add(at);
            if (history.Count > 60) history.RemoveAt(0);
            frame++;

            // Heading and speed from the dot's track over the last quarter second.
            int back = Math.Min(history.Count - 1, 15);
            var moved = at - history[^(back + 1)];
            float speed = back > 0 ? moved.Length() / (back * dt) : 0f;
            if (moved.Length() > 1.5f) heading = Vector2.Normalize(moved);

            if (Vector2.Distance(at, progressAt) > 4f)
            {
                progressAt = at;
                lastProgress = now;
            }

            int nearest = Nearest(at);
            var aim = Ahead(nearest, 7f + 0.55f * speed);
            var far = Ahead(nearest, 16f + 1.6f * speed);
            float angle = SignedAngle(heading, aim - at);
            float bend = MathF.Abs(SignedAngle(heading, far - at));

            bool reversing = now < reverseUntil;
            if (!reversing && now - lastProgress > 2.5)
            {
                reverseUntil = now + 1.2;
                lastProgress = now + 1.2;
                reversing = true;
            }

            // A hand does not flick keys every frame: the decision is taken now and then and held till the next.
            if (frame % decideFrames == 0)
            {
                const float deadBand = 5f;
                steer = angle > deadBand ? 1 : angle < -deadBand ? -1 : 0;
                if (reversing) steer = -Math.Sign(angle);
                gas = !reversing && !(bend > 35f && speed > 11f);
                brake = reversing || (bend > 55f && speed > 13f);
            }

            input.SetHeld(Key.Right, steer > 0);
            input.SetHeld(Key.Left, steer < 0);
            input.SetHeld(Key.Up, gas);
            input.SetHeld(Key.Down, brake);
        }

        private Vector2 MapDot(Vector3 world)
        {
            float s = gauges.HaritaOlcegi;
            var corner = gauges.HaritaKosesi;
            float px = MathF.Round((world.X - corner.X) * s), py = MathF.Round((corner.Y - world.Z) * s);
            return new Vector2(corner.X + px / s, corner.Y - py / s);
        }

        private int Nearest(Vector2 at)
        {
            int best = 0;
            float bestDistance = float.MaxValue;
            for (int i = 0; i < line.Length; i++)
            {
                float d = Vector2.DistanceSquared(line[i], at);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = i;
                }
            }
            return best;
        }

        // The point a distance ahead along the line from waypoint i.
        private Vector2 Ahead(int i, float distance)
        {
            var p = line[i];
            for (int n = 0; n < line.Length; n++)
            {
                var next = line[(i + 1) % line.Length];
                float seg = Vector2.Distance(p, next);
                if (seg >= distance) return p + (next - p) * (distance / MathF.Max(seg, 1e-3f));
                distance -= seg;
                p = next;
                i = (i + 1) % line.Length;
            }
            return p;
        }

        private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

        // Positive when the target lies to the right of the heading (x right, z ahead).
        private static float SignedAngle(Vector2 heading, Vector2 to)
        {
            if (to.LengthSquared() < 1e-6f) return 0f;
            float cross = heading.Y * to.X - heading.X * to.Y;
            float dot = Vector2.Dot(heading, to);
            return MathF.Atan2(cross, dot) * 180f / MathF.PI;
        }
    }
}
