/*
 * Checks what TestTrack builds: the names, tags and components that other code looks up, the
 * make-up and tuning of the karts, the camera's resting place and the normals of generated boxes.
 * The track tests load a TrackRace, without the bot where nothing needs to move, and inspect its
 * scene objects. The box test works on mesh data alone.
 */
using System.Numerics;
using Kartal.Game.Content;
using Kartal.Game.Race;
using Kartal.Platform.Animation;
using Kartal.Platform.Audio;
using Kartal.Platform.Physics;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Tests.Race;

public sealed class TestTrackContentTests
{
    [Fact]
    public void The_track_has_the_names_and_tags_the_karts_look_for()
    {
        var race = new TrackRace(withBot: false);
        var objects = race.Scene.Objects;

        var yol = Assert.Single(objects, o => o.Name == "AiYol");
        Assert.NotNull(yol.GetComponent<YolAi>());
        Assert.InRange(yol.Transform.Children.Count, 15, 30);

        var line = Assert.Single(objects, o => o.Name == LapRule.FinishLineName);
        Assert.True(line.GetComponent<Collider>()!.IsTrigger);

        var barriers = objects.Where(o => o.Tag == CarEngine.BarrierTag).ToList();
        Assert.True(barriers.Count > 100);
        Assert.All(barriers, b => Assert.NotNull(b.GetComponent<BoxCollider>()));
        Assert.All(barriers, b => Assert.True(b.GetComponent<MeshRenderer>()!.Instanced));

        var ground = Assert.Single(objects, o => o.Tag == CarEngine.GroundTag);
        Assert.NotNull(ground.GetComponent<MeshCollider>());

        Assert.Single(objects, o => o.GetComponent<Camera>() is not null && o.GetComponent<FollowCamera>() is not null);
        // Only the four computer karts carry KartTag; the player's kart is found by its name,
        // Araba1. TrackRace relies on the same split, so a tag on the player would put it among
        // the computers.
        Assert.Equal(4, objects.Count(o => o.Tag == CarEngine.KartTag));
        Assert.Single(objects, o => o.Name == "Araba1" && o.GetComponent<ArabaKontrol>() is not null);
    }

    [Fact]
    public void A_kart_is_one_body_with_a_front_and_a_rear_part_four_wheels_a_driver_and_an_engine_sound()
    {
        var race = new TrackRace(withBot: false);
        foreach (var root in race.Scene.Objects.Where(o => o.Name == "Araba1" || o.Tag == CarEngine.KartTag))
        {
            Assert.NotNull(root.GetComponent<RigidBody>());
            var parts = root.GetComponentsInChildren<Collider>();
            // Exactly two colliders, although the kart has four WheelColliders as well: those are
            // not found as Collider and are counted separately below.
            Assert.Equal(2, parts.Count);
            Assert.Contains(parts, p => p.SceneObject.Tag == CarEngine.FrontTag);
            // The rear part uses one constant both as name and as tag, and both must match.
            Assert.Contains(parts, p => p.SceneObject.Name == CarEngine.RearName && p.SceneObject.Tag == CarEngine.RearName);
            Assert.Equal(4, root.GetComponentsInChildren<WheelCollider>().Count);
            var driver = root.GetComponentInChildren<AnimationController>()!;
            Assert.True(driver.HasState("turnleft") && driver.HasState("turnright") && driver.HasState("raisehand"));
            Assert.NotNull(root.GetComponent<AudioSource>());
            // The player's kart and the computer karts have different sound components, so either
            // one will do.
            Assert.True(root.GetComponent<MotorSesiKontrol>() is not null || root.GetComponent<AiMotorSesi>() is not null);
        }
        var player = race.Player;
        var tuning = KartModels.For(1, 1, 1, 1, 1); // the test track's kart: model 1, every level at 1
        Assert.Equal((tuning.MaxMotorGucu, tuning.MaxDonusAcisi, tuning.MaxHiz, tuning.MaxBreakTorque),
            (player.MaxMotorGucu, player.MaxDonusAcisi, player.maxHiz, player.maxBreakTorque));
        // The friction is read from the wheel colliders themselves, which shows that the tuning
        // was passed on to the wheels and not just stored on the kart.
        Assert.Equal(tuning.FrontSidewaysStiffness, player.OnSagCol!.SidewaysFriction.Stiffness);
        Assert.Equal(tuning.RearSidewaysStiffness, player.ArkaSolCol!.SidewaysFriction.Stiffness);
        Assert.Equal(tuning.RearForwardStiffness, player.ArkaSagCol!.ForwardFriction.Stiffness);
        Assert.All(race.Computers, c => Assert.Equal(915f, c.maxMotorTorque));
        Assert.All(race.Computers, c => Assert.InRange(c.maxSpeed, 80f, 91f));
    }

    [Fact]
    public void The_camera_settles_behind_and_above_the_player_looking_at_it()
    {
        var race = new TrackRace();
        // The camera needs time to catch up with the moving kart, so the pose is measured after 6
        // s of driving with the bot.
        race.Host.RunSeconds(6);
        var camera = race.Scene.Objects.Single(o => o.GetComponent<Camera>() is not null).Transform;
        var kart = race.Player.Transform;
        var toKart = kart.Position - camera.Position;
        Assert.InRange(toKart.Length(), 4f, 12f);
        Assert.True(camera.Position.Y > kart.Position.Y + 1.5f);
        // A dot product above 0.9 between unit vectors keeps the kart within about 26 degrees of
        // the middle of the view.
        Assert.True(Vector3.Dot(Vector3.Normalize(toKart), camera.Forward) > 0.9f, "the camera looks at the kart");
        // The way from camera to kart runs along the kart's forward direction, which is so only if
        // the camera is behind it.
        Assert.True(Vector3.Dot(kart.Forward, toKart) > 0f, "from behind");
    }

    [Fact]
    public void Generated_boxes_face_outward()
    {
        var box = MeshFactory.Box(new Vector3(2, 1, 3), WorldPalette.Barrier);
        // Takes the indices three at a time, one triangle per turn, with the normal of its first
        // corner.
        for (int i = 0; i < box.Indices.Length; i += 3)
        {
            var a = box.Positions[box.Indices[i]];
            var n = box.Normals[box.Indices[i]];
            var centre = (a + box.Positions[box.Indices[i + 1]] + box.Positions[box.Indices[i + 2]]) / 3f;
            // In a box around the origin, an outward normal points the same way as the face's
            // centre. On the +x face of this box, x is 1 and the normal (1, 0, 0) gives 1; an
            // inward one would give -1.
            Assert.True(Vector3.Dot(n, centre) > 0f);
        }
    }
}
