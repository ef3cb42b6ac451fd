/*
 * Builds a looped track with barriers, aims a player kart at the wall and lets the physics run for
 * 360 frames. No touches are set, which the player's controls treat as full throttle straight
 * ahead. Extremes are gathered on each frame and judged after the loop, so a brief tip or hop
 * counts even if the kart has settled by the end.
 */
using System.Numerics;
using Kartal.Game.Content;
using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.Tests.Support;
using Kartal.Platform.Core;

namespace Kartal.Game.Tests.Race;

/// <summary>A kart driven at full throttle into the wall of a long straight, at a few angles, with no steering.</summary>
public class BarrierHandlingTests
{
    [Theory]
    [InlineData(1, 12f)]
    [InlineData(1, 30f)]
    [InlineData(3, 50f)]
    [InlineData(5, 25f)]
    [InlineData(5, 80f)]
    public void A_kart_meeting_a_wall_slides_along_it_and_stays_on_its_wheels(int model, float angle)
    {
        // Assigned inside the scene callback, which has to run before the kart is used below.
        ArabaKontrol? kart = null;
        var path = new LoopPath(halfStraightX: 150f, halfStraightZ: 20f, cornerRadius: 30f, spacing: 2f);
        var bed = GameTestBed.Start(scene =>
        {
            var track = new TrackGeometry(path.Points, 6f, TrackThemes.Meadow, seed: 1);
            TrackWorld.BuildGround(scene, track);
            TrackWorld.BuildBarriers(scene, track);
            var yol = scene.CreateObject("AiYol");
            yol.CreateChild("Nokta0").Transform.Position = new Vector3(140f, 0f, -50f);
            // On the start straight (heading +x, the right-hand wall at -z), turned toward that wall.
            var (start, _) = path.At(-100f);
            // A yaw of 90 looks along the straight and the angle is added to it, so 30 gives a yaw
            // of 120. The extra 0.05 starts the kart just above its ride height.
            kart = KartFactory.CreatePlayerKart(scene, "Araba" + model, start + new Vector3(0, KartFactory.RideHeight + 0.05f, 0), 90f + angle, model, KartSounds.Create());
            kart.hizAyar = RaceLevelScene.HizAyar;
        });
                var dogrultucu = kart!.SceneObject.GetComponent<KartRighter>()!;
        float lowestUp = 1f, highest = 0f;
        // The wall stands to the side of the centre line by the track's 6 plus the barrier gap,
        // the same 6 given to TrackGeometry; change both together.
        float wallZ = path.At(-100f).Point.Z - 6f - TrackWorld.BarrierGap;
        bool touched = false;
        for (int frame = 0; frame < 6 * 60; frame++)
        {
            bed.Host.RunFrame();
            var t = kart.Transform;
            lowestUp = MathF.Min(lowestUp, t.Up.Y);
            highest = MathF.Max(highest, t.Position.Y);
            // The position is the kart's own origin, so contact is counted from 1.2 short of the
            // wall line. Once true, it stays true after the kart slides away.
            touched |= t.Position.Z < wallZ + 1.2f;
        }
        var end = kart.Transform;
        Assert.True(touched, "the kart reached the wall");
        // An up.y of 0.8 is a lean of about 37 degrees.
        Assert.True(lowestUp > 0.8f, $"the kart leaned over to up.y {lowestUp:0.00}");
        Assert.True(highest < KartFactory.RideHeight + 0.5f, $"the kart climbed to {highest:0.00} m");
        Assert.True(end.Position.Z > wallZ, "the kart stayed on the track's side of the wall");
        Assert.True(end.Position.X > path.At(-100f).Point.X + 8f, "the kart slid on along the wall");
        Assert.True(dogrultucu.Dogrultma <= 1, "a kart stuck nose first is set free once, not again and again");
    }
}
