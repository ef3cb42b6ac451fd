using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.Tests.Support;
using Kartal.Platform.Audio;
using Kartal.Platform.Cameras;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;
using Kartal.Platform.Rendering;
using Kartal.Platform.Scenes;

namespace Kartal.Game.Tests.RaceFlow;

/// <summary>
/// A race scene without a track: the race manager with its real controls, five player kart objects and a few
/// computer karts that do not move, so a test sets their counters by hand and watches the race manager.
/// </summary>
internal sealed class RaceFixture
{
    private RaceFixture(GameTestBed bed) => Bed = bed;

    public GameTestBed Bed { get; }
    public Engine Engine => Bed.Engine;
    public GeriSayim Race { get; private set; } = null!;
    public List<CarEngine> Ai { get; } = [];
    public ArabaKontrol Player => Race.bizimAraba!;

    public static RaceFixture Start(int level = 3, int laps = 3, int aiCount = 3, Action<Engine>? before = null)
    {
        var bed = new GameTestBed();
        before?.Invoke(bed.Engine);
        var fixture = new RaceFixture(bed);
        bed.Table.Add(0, "Menu", SceneTable.Simple(_ => { }));
        bed.Table.Add(level, "Bolum" + level, SceneTable.Simple(scene => fixture.Build(scene, level, laps, aiCount)));
        bed.Table.Add(21, "AnaMenu", SceneTable.Simple(_ => { }));
        bed.Engine.Scenes.LoadNow("Bolum" + level);
        return fixture;
    }

    private void Build(Scene scene, int level, int laps, int aiCount)
    {
        RaceRandom.Seed(scene, 11);
        for (int model = 1; model <= 5; model++)
        {
            var kart = scene.CreateObject("Araba" + model);
            var wheels = new WheelCollider[4];
            for (int w = 0; w < 4; w++) wheels[w] = kart.CreateChild("Teker" + w).AddComponent<WheelCollider>();
            kart.AddComponent(new ArabaKontrol
            {
                maxHiz = 100, MaxMotorGucu = 1000, MaxDonusAcisi = 15, maxBreakTorque = 60,
                OnSolCol = wheels[0], OnSagCol = wheels[1], ArkaSagCol = wheels[2], ArkaSolCol = wheels[3],
            });
        }
        for (int i = 0; i < aiCount; i++)
        {
            var ai = scene.CreateObject("AiKart" + i);
            ai.Tag = "AkilliKart";
            Ai.Add(ai.AddComponent<CarEngine>());
        }

        var brain = scene.CreateObject("CM StateDrivenCamera1");
        brain.AddComponent<Camera>();
        var first = scene.CreateObject("CM vcam1").AddComponent<VirtualCamera>();
        scene.CreateObject("CM vcam2").AddComponent<VirtualCamera>();
        brain.AddComponent<StateDrivenCamera>().ChildCameras.Add(first);

        var manager = scene.CreateObject("GeriSayim");
        manager.AddComponent<AudioSource>();
        Race = manager.AddComponent(new GeriSayim { korna = new AudioClip("korna", new float[2205], 22050) });
        RaceHud.Build(scene, Race, level, laps);
    }

    /// <summary>Runs until the countdown has released the karts.</summary>
    public void RunCountdown() => Assert.True(Bed.Host.RunUntil(() => Race.isYaris, maxFrames: 5 * 60));

    /// <summary>
    /// Brings the player home. Computer karts given at least the player's waypoints come home first (a tie: the same
    /// moment, which the computer kart wins), the others are still racing.
    /// </summary>
    public void FinishPlayer(int playerWaypoints, params int[] aiWaypoints)
    {
        double home = Engine.Time.Time + 0.1;
        for (int i = 0; i < aiWaypoints.Length; i++)
        {
            Ai[i].sayici = aiWaypoints[i];
            if (aiWaypoints[i] < playerWaypoints) continue;
            Ai[i].turCount = Race.toplamTur + 1;
            Ai[i].LastLap = new LapMark(Ai[i].turCount, home - (aiWaypoints[i] - playerWaypoints) * 0.01);
        }
        Player.sayici = playerWaypoints;
        Player.turCount = Race.toplamTur + 1;
        Player.LastLap = new LapMark(Player.turCount, home);
        Assert.True(Bed.Host.RunUntil(() => !Race.isYaris, maxFrames: 2 * 60));
    }
}
