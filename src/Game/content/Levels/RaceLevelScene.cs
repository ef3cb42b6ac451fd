using System.Numerics;
using Kartal.Game.Names;
using Kartal.Game.Race;
using Kartal.Game.Race.Rooms;
using Kartal.Platform.Audio;
using Kartal.Platform.Cameras;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.Scenes;

namespace Kartal.Game.Content.Levels;

/// <summary>
/// Builds the race scene of one level from its plan: the world, the track and its line, the grid with the five
/// player kart objects "Araba1" to "Araba5" and the computer karts, the cameras, the race manager and its controls.
/// The same level always builds the same scene.
/// </summary>
public static class RaceLevelScene
{
    /// <summary>Computer karts on the grid.</summary>
    public const int ComputerKarts = 5;

    /// <summary>
    /// Speed values per metre per second of every kart in the levels. The speed values of the kart tables reach
    /// about 190; at this factor that is about 21 m/s, a speed the bends of the later tracks are drawn for.
    /// </summary>
    public const float HizAyar = 8.5f;

    public static SceneBuilder For(int level) => For(level, ComputerKarts);

    /// <summary>The level with another number of computer karts on the grid (for measuring how the cost grows with the field).</summary>
    public static SceneBuilder For(int level, int computerKarts)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(computerKarts);
        return scene => Build(scene, level, computerKarts);
    }

    private static IEnumerable<float> Build(Scene scene, int level, int computerKarts)
    {
        var layout = TrackPlanner.ForLevel(level);
        RaceRandom.Seed(scene, layout.Seed);
        var track = TrackGeometry.Of(layout);
        TrackWorld.SetLook(scene, layout.Theme);
        yield return 0.05f;

        TrackWorld.BuildGround(scene, track);
        yield return 0.2f;
        TrackWorld.BuildBarriers(scene, track, TrackWorld.BarrierGap, TrackWorld.RunOffTo);
        yield return 0.45f;
        TrackWorld.BuildScenery(scene, track);
        yield return 0.6f;
        var yol = TrackWorld.BuildWaypoints(scene, track);
        var (leftWalls, rightWalls) = track.Walls(TrackWorld.BarrierGap);
        RoadLine.Set(scene, new RoadLine(track.Points, track.Directions, leftWalls, rightWalls));
        TrackWorld.BuildFinishLine(scene, track);
        yield return 0.7f;

        BuildEffects(scene, layout.Theme);
        var sounds = KartSounds.Create();
        var rivals = new List<RaceHud.Rival>();
        // A room's race (or a replay of one) lays the grid out for the room: fewer computer karts, the player in the
        // place the room gives.
        var playback = RacePlayback.Playing(scene.Engine);
        var room = playback is null ? RoomRaceSession.For(scene.Engine).Take() : null;
        var grid = playback is not null ? playback.Setup.Grid : room is null ? null : RoomGrid.Of(room);
        var player = PlaceKarts(scene, track, layout, yol, sounds, grid?.ComputerKarts ?? computerKarts, grid?.PlayerSlot, rivals);
        yield return 0.9f;

        BuildCameras(scene, player);
        var manager = scene.CreateObject("GeriSayim");
        manager.AddComponent(new AudioSource { Volume = 0.9f });
        manager.AddComponent<KayitliBoya>();
        var race = manager.AddComponent(new GeriSayim { korna = sounds.Horn, Grid = grid, DonusSahnesi = room?.ReturnSceneIndex, OdadanAyril = room?.Leave });
        var hud = RaceHud.Build(scene, race, level, layout.Laps, track, rivals);
        var raceClips = KartSounds.CreateRaceClips();
        var signals = scene.CreateObject("RaceSignals");
        signals.AddComponent(new AudioSource { Volume = 0.7f });
        signals.AddComponent(new RaceSignals { Yaris = race, Bip = raceClips.Beep, Basla = raceClips.Go, Fanfar = raceClips.Fanfare });
        // Made after the race manager, so it is set up (its kart chosen) when the recorder is made.
        var recorder = scene.CreateObject("RaceRecorder").AddComponent(new RaceRecorder { Race = race });
        ReplayBar.Build(hud, race, recorder);
        scene.CreateObject("HayaletKart").AddComponent(new GhostKart { Race = race, BuildLook = KartFactory.CreateGhostLook });
        if (room is not null) RoomRaceField.Build(scene, room, race, recorder, hud, p => GridSlot(track, p));
        yield return 1f;
    }

    /// <summary>The computer karts' drivers, as the finish order names them.</summary>
    public static readonly string[] Drivers = ["Ayşe", "Mert", "Zeynep", "Emre", "Elif", "Burak", "Deniz", "Selin"];

    /// <summary>
    /// The grid behind the line, two by two: the computer karts in front, the player's slot at the back (or, in a
    /// room's race, the place the room gives; the other members take the places left). All five player kart objects
    /// wait in that slot; the race set-up keeps the one the player chose and hides the others.
    /// </summary>
    private static Transform PlaceKarts(Scene scene, TrackGeometry track, TrackLayout layout, Transform yol, KartSounds.Clips sounds, int computerKarts, int? playerSlot, List<RaceHud.Rival> rivals)
    {
        for (int slot = 0; slot < computerKarts; slot++)
        {
            var (at, yaw) = GridSlot(track, slot);
            // Each computer kart its own model and colour, drawn from the level's seed.
            int model = 1 + (slot + layout.Seed) % KartLooks.Models;
            int colour = 1 + (slot * 2 + layout.Level) % KartLooks.Colours;
            var kart = KartFactory.CreateComputerKart(scene, "AiKart" + (slot + 1), at, yaw, model, colour, yol, sounds, number: 2 + (slot * 7 + layout.Level * 3) % 97);
            kart.hizAyar = HizAyar;
            rivals.Add(new RaceHud.Rival(KartLooks.Paints[colour - 1], Drivers[(slot + layout.Level) % Drivers.Length]));
        }

        var (playerAt, playerYaw) = GridSlot(track, playerSlot ?? computerKarts);
        Transform? first = null;
        for (int model = 1; model <= 5; model++)
        {
            var kart = KartFactory.CreatePlayerKart(scene, ObjectNames.Araba(model), playerAt, playerYaw, model, sounds);
            kart.hizAyar = HizAyar;
            first ??= kart.Transform;
        }
        return first!;
    }

    internal static (Vector3 Position, float Yaw) GridSlot(TrackGeometry track, int slot)
    {
        var (p, d) = track.At(-8f - 5.5f * slot);
        var right = new Vector3(d.Z, 0, -d.X);
        float side = slot % 2 == 0 ? -2.6f : 2.6f;
        return (p + right * side + new Vector3(0, KartFactory.RideHeight + 0.05f, 0), LoopPath.YawOf(d));
    }

    // The pools of skid marks, dust and sparks, in the theme's colours.
    private static void BuildEffects(Scene scene, TrackTheme theme)
    {
        var skid = new MeshFactory.Builder();
        skid.Quad(new(-0.5f, 0f, -0.5f), new(-0.5f, 0f, 0.5f), new(0.5f, 0f, 0.5f), new(0.5f, 0f, -0.5f), new Color(28, 28, 32), faceUp: true);
        var dust = new MeshFactory.Builder();
        MeshFactory.Ball(dust, Vector3.Zero, new Vector3(0.32f), SceneryMeshes.Mix(theme.RunOff, Color.White, 0.6f), 8, 5);
        var spark = MeshFactory.Box(new Vector3(0.07f, 0.07f, 0.16f), new Color(255, 214, 90), "spark");
        RaceEffects.Build(scene.CreateObject("Efektler"), skid.Build("skid"), dust.Build("dust"), spark);
    }

    /// <summary>The state-driven camera with a chase view and a higher view, both following the player's kart.</summary>
    private static void BuildCameras(Scene scene, Transform player)
    {
        var brain = scene.CreateObject(ObjectNames.RaceCamera);
        brain.AddComponent(new Camera { FieldOfView = 64f, Near = 0.2f, Far = 700f });
        var chase = scene.CreateObject(ObjectNames.ChaseView).AddComponent(new VirtualCamera
        {
            Follow = player, FollowOffset = new Vector3(0f, 2.4f, -6.5f), LookAtOffset = new Vector3(0f, 0.9f, 3f), PositionDamping = 0.15f, FieldOfView = 64f,
        });
        scene.CreateObject(ObjectNames.HighView).AddComponent(new VirtualCamera
        {
            Follow = player, FollowOffset = new Vector3(0f, 9f, -11f), LookAtOffset = new Vector3(0f, 0f, 6f), PositionDamping = 0.3f, FieldOfView = 58f,
        });
        brain.AddComponent<StateDrivenCamera>().ChildCameras.Add(chase);
        brain.AddComponent<PlayerCameraTarget>();
    }
}
