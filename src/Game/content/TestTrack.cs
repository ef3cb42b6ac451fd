using Kartal.Game.Names;
using System.Numerics;
using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Content;

/// <summary>
/// A small closed test track: road with kerbs on "Terrain" grass, "Bariyer" walls on both sides, the waypoint
/// container "AiYol", the finish trigger "bitisCizgisi", the player's kart "Araba1" with four computer karts
/// tagged "AkilliKart" on a grid behind the line, and a camera that follows the player. The karts drive as soon as
/// the scene runs, with the values of a level 1 race.
/// </summary>
public static class TestTrack
{
    public const float RoadHalfWidth = 7f;
    public const float BarrierOffset = 9f;
    public const int ComputerKarts = 4;
    public const int Level = 1;

    public static LoopPath CreatePath() => new(halfStraightX: 50f, halfStraightZ: 25f, cornerRadius: 30f, spacing: 2f);

    /// <summary>Fills <paramref name="scene"/>, yielding the fraction done after each part.</summary>
    public static IEnumerable<float> Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var path = CreatePath();
        var track = new TrackGeometry(path.Points, RoadHalfWidth, TrackThemes.Meadow, seed: 7);
        TrackWorld.SetLook(scene, track.Theme);
        yield return 0.05f;

        TrackWorld.BuildGround(scene, track);
        yield return 0.2f;

        TrackWorld.BuildBarriers(scene, track, BarrierOffset - RoadHalfWidth);
        yield return 0.5f;

        TrackWorld.BuildScenery(scene, track);
        yield return 0.65f;

        var yol = TrackWorld.BuildWaypoints(scene, track);
        TrackWorld.BuildFinishLine(scene, track, BarrierOffset - RoadHalfWidth);
        yield return 0.75f;

        var sounds = KartSounds.Create();
        var player = PlaceKarts(scene, path, yol, sounds);
        yield return 0.95f;

        var cameraObject = scene.CreateObject("KameraTakip");
        cameraObject.AddComponent(new Camera { FieldOfView = 65f, Near = 0.2f, Far = 600f });
        cameraObject.AddComponent(new FollowCamera { Target = player.Transform });
        var (start, direction) = path.At(-20f);
        cameraObject.Transform.Position = start - direction * 7f + Vector3.UnitY * 3f;
        yield return 1f;
    }

    /// <summary>The grid: the player in front, then the computer karts two by two.</summary>
    private static ArabaKontrol PlaceKarts(Scene scene, LoopPath path, Transform yol, KartSounds.Clips sounds)
    {
        var random = RaceRandom.For(scene);
        ArabaKontrol? player = null;
        for (int slot = 0; slot <= ComputerKarts; slot++)
        {
            var (p, d) = path.At(-6f - 5f * slot);
            var right = new Vector3(d.Z, 0, -d.X);
            var at = p + right * (slot % 2 == 0 ? -2.5f : 2.5f) + new Vector3(0, KartFactory.RideHeight + 0.05f, 0);
            float yaw = LoopPath.YawOf(d);
            if (slot == 0)
            {
                player = KartFactory.CreatePlayerKart(scene, ObjectNames.Araba(1), at, yaw, 1, sounds);
                continue;
            }
            var kart = KartFactory.CreateComputerKart(scene, "AiKart" + slot, at, yaw, 1 + slot % KartLooks.Models, 1 + slot % KartLooks.Colours, yol, sounds);
            // A level race: torque and top speed grow with the level; the top speed is drawn per kart.
            kart.maxMotorTorque = Level * 40 + 875;
            kart.maxSpeed = random.RangeInclusive(75, 86) + 5 * Level;
        }
        return player!;
    }
}
