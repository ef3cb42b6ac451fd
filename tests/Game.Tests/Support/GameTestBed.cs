using Kartal.Game.State;
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;
using Kartal.Platform.Scenes;

namespace Kartal.Game.Tests.Support;

/// <summary>
/// A headless engine for one test, with every holder back to its never-used state. The scene table holds the
/// scenes the test adds; <see cref="Start"/> loads the first one.
/// </summary>
internal sealed class GameTestBed
{
    public GameTestBed()
    {
        SingletonRegistry.ResetAllForTests();
        Host = new HeadlessHost();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public SceneTable Table => Engine.Scenes.Table;

    public static GameTestBed Start(Action<Scene>? build = null, string name = "Test")
    {
        var bed = new GameTestBed();
        bed.Table.Add(0, name, SceneTable.Simple(build ?? (_ => { })));
        bed.Engine.Scenes.LoadNow(name);
        return bed;
    }
}
