/*
 * Gives the race tests one ready-made race. The constructor builds the host, loads the scene and
 * looks up the karts, so Player and Computers are set once it returns. A test then steps Host and
 * asks AllFinished or Describe how the race stands.
 */
using System.Text;
using Kartal.Game.Content;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;
using Kartal.Platform.Scenes;

namespace Kartal.Game.Tests.Race;

/// <summary>The test track loaded on a headless host, with the race bot driving the player's kart.</summary>
internal sealed class TrackRace
{
    public TrackRace(int? seed = null, bool withBot = true)
    {
        // The singletons must be cleared before the host exists, so that a second race in the same
        // process starts without the first one's state.
        SingletonRegistry.ResetAllForTests();
        Host = new HeadlessHost();
        Host.Engine.Scenes.Table.Add(0, "TestTrack", scene =>
        {
            // The seed is set before the track is built, so random choices made while building
            // depend on it too. Without a seed, RaceRandom is left as it is.
            if (seed is int s) RaceRandom.Seed(scene, s);
            return TestTrack.Build(scene);
        });
        Host.Engine.Scenes.LoadNow("TestTrack");
        Scene = Host.Engine.Scenes.ActiveScene;
        Player = Scene.Objects.First(o => o.Name == "Araba1").GetComponent<ArabaKontrol>()!;
        Computers = Scene.Objects.Where(o => o.Tag == CarEngine.KartTag).Select(o => o.GetComponent<CarEngine>()!).ToList();
        if (withBot) Bot = Player.SceneObject.AddComponent(new RaceBot());
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public Scene Scene { get; }
    public ArabaKontrol Player { get; }
    public List<CarEngine> Computers { get; }
    public RaceBot? Bot { get; }

    /// <summary>
    /// turCount is the lap a kart is on, so three laps are done when it is above 3.
    /// </summary>
    public bool AllFinished(int laps) => Player.turCount > laps && Computers.All(c => c.turCount > laps);

    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append($"t={Engine.Time.Time:0.0} player lap {Player.turCount} sayici {Player.sayici} node {Player.CurrentNode} at {Player.Transform.Position:0.0} hiz {Player.hiz:0}");
        foreach (var c in Computers)
            sb.Append($" | {c.SceneObject.Name} lap {c.turCount} sayici {c.sayici} node {c.CurrentNode} at {c.Transform.Position:0.0} v {c.currentSpeed:0} geri {c.GeriMi}");
        return sb.ToString();
    }
}
