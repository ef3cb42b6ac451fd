/*
 * Runs whole races on the test track and checks that they finish, repeat and recover from a crash.
 * TrackRace builds the scene and the karts; the tests step its host frame by frame or until a
 * condition holds, with a frame limit so that a stuck race fails instead of hanging. Describe
 * supplies the text for the log and the failure messages.
 */
using System.Numerics;
using Kartal.Game.Content;
using Kartal.Game.Race;
using Kartal.Platform.Core;
using Xunit.Abstractions;

namespace Kartal.Game.Tests.Race;

public sealed class TestTrackRaceTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(null)]
    [InlineData(3)]
    [InlineData(11)]
    public void The_bot_driven_player_and_four_computer_karts_complete_three_laps_without_getting_stuck(int? seed)
    {
        var race = new TrackRace(seed);
        Assert.Equal(4, race.Computers.Count);
        var karts = new List<Transform> { race.Player.Transform };
        karts.AddRange(race.Computers.Select(c => c.Transform));
        // These two arrays run parallel to karts, with the player at index 0.
        var still = new double[karts.Count];
        var longestStill = new double[karts.Count];
        var path = TestTrack.CreatePath();
        float widest = 0f;

        int frames = 0;
        // 18,000 frames, or 300 s at 60 frames a second.
        const int limit = 60 * 300;
        while (!race.AllFinished(3) && frames < limit)
        {
            race.Host.RunFrame();
            frames++;
            if (frames % 1200 == 0) output.WriteLine(race.Describe());
            for (int i = 0; i < karts.Count; i++)
            {
                var body = karts[i].SceneObject.GetComponent<Kartal.Platform.Physics.RigidBody>()!;
                // Adds up the time a kart stays below 0.5 m/s and starts again from 0 as soon as
                // it moves faster. The first 3 s are left out, since the karts stand at the start.
                still[i] = body.Velocity.Length() < 0.5f && race.Engine.Time.Time > 3 ? still[i] + race.Host.FrameSeconds : 0;
                longestStill[i] = Math.Max(longestStill[i], still[i]);
                // Up.Y is the cosine of the tilt, so 0.7 allows a lean of about 45 degrees.
                Assert.True(karts[i].Up.Y > 0.7f, $"{karts[i].SceneObject.Name} rolled over at {race.Engine.Time.Time:0.0} s");
                widest = MathF.Max(widest, DistanceFromLine(path, karts[i].Position));
            }
        }
        output.WriteLine(race.Describe());
        output.WriteLine($"longest stand-still {string.Join(", ", longestStill.Select(s => s.ToString("0.0")))} s; widest {widest:0.0} m from the line");
        Assert.True(race.AllFinished(3), "Not every kart finished three laps: " + race.Describe());
        Assert.All(longestStill, s => Assert.True(s < 3.0, $"a kart stood still for {s:0.0} s"));
        Assert.True(widest < TestTrack.BarrierOffset, "every kart stays between the barriers");

        int nodes = race.Player.Nodes.Count;
        // AllFinished(3) asks for a turCount above 3, so 4 means three laps done. The exact match
        // also shows that no kart had counted a further lap when the last one finished.
        Assert.Equal(4, race.Player.turCount);
        // Allows three waypoints to be missed per lap: on a path of 20, at least 3 * 17 = 51 must
        // have been counted.
        Assert.True(race.Player.sayici >= 3 * (nodes - 3));
        foreach (var kart in race.Computers)
        {
            Assert.Equal(4, kart.turCount);
            Assert.True(kart.sayici >= 3 * (nodes - 3));
        }
    }

    /// <summary>
    /// Measures on the ground plane, without height, to the nearest point of the path and not to
    /// the segments between points, so the result can be a little too large but not too small.
    /// </summary>
    private static float DistanceFromLine(LoopPath path, Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var q in path.Points) best = MathF.Min(best, Vector2.Distance(new(p.X, p.Z), new(q.X, q.Z)));
        return best;
    }

    [Fact]
    public void The_same_seed_and_inputs_replay_the_same_race()
    {
        static string Run()
        {
            var race = new TrackRace(seed: 99);
            race.Host.RunSeconds(25);
            // Describe rounds positions to one decimal, so the computer karts' positions are added
            // in the round-trip format, where the smallest difference shows.
            return race.Describe() + string.Join(";", race.Computers.Select(c => c.Transform.Position.ToString("R", null)));
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_computer_kart_that_hits_a_barrier_backs_out_and_drives_on()
    {
        var race = new TrackRace(withBot: false);
        // With the player and the other karts switched off, nothing but the barrier can stop this
        // one.
        race.Player.SceneObject.SetActive(false);
        var kart = race.Computers[0];
        foreach (var other in race.Computers.Skip(1)) other.SceneObject.SetActive(false);
        race.Host.RunFrames(2);
        // Just past the line on the start straight (driving +x, the first waypoint ahead), nose-on to the outer wall.
        var path = TestTrack.CreatePath();
        var (p, d) = path.At(2f);
        Assert.Equal(1f, d.X, 3);
        // For the direction (1, 0, 0) this gives (0, 0, -1), a quarter turn on the ground plane.
        var right = new Vector3(d.Z, 0, -d.X);
        // YawOf gives degrees and CreateFromAxisAngle takes radians, hence the conversion.
        kart.Transform.SetPositionAndRotation(p + right * 5f + new Vector3(0, KartFactory.RideHeight, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, LoopPath.YawOf(right) * MathF.PI / 180f));
        kart.SceneObject.GetComponent<Kartal.Platform.Physics.RigidBody>()!.Velocity = right * 8f;
        int before = kart.sayici;
        bool reversed = race.Host.RunUntil(() => kart.GeriMi, 60 * 5);
        Assert.True(reversed, "hitting the barrier makes the kart back away");
        // Backing away is not enough: three more waypoints must be counted within 1,800 frames, 30
        // s.
        Assert.True(race.Host.RunUntil(() => kart.sayici >= before + 3, 60 * 30), "then it finds its way on along the waypoints: " + race.Describe());
    }
}
