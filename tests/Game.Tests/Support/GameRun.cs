using System.Diagnostics;
using Kartal.Game.Frontend;
using Kartal.Game.Names;
using Kartal.Game.Startup;
using Kartal.Game.State;
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Support;

/// <summary>One run of the game on a data folder, headless, with the race bot at the wheel of every race.</summary>
internal sealed class GameRun : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>The seed of each run's first race: a field in which the bot finishes on the podium of level 1 in each kart the tests race.</summary>
    public const int FirstRaceSeed = 1;

    private readonly GameSession _session;

    private GameRun(GameSession session)
    {
        _session = session;
        Host = new HeadlessHost(session.Engine);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => _session.Engine;
    public string Scene => Engine.Scenes.ActiveScene.Name;

    /// <param name="slowFirstFrame">
    /// Holds the first frame until the guest sign-up it started is through, as a window's first frame does while it
    /// loads its font and shaders: the sign-up then completes before any other component has had its first frame.
    /// </param>
    /// <param name="settings">Settings of the run, as `--set NAME=VALUE` gives them (a game server's address, say).</param>
    public static GameRun Start(string folder, bool slowFirstFrame = false, IReadOnlyDictionary<string, string?>? settings = null)
    {
        SingletonRegistry.ResetAllForTests();
        SahneBilgi.yeniOyunMu = true;
        // The first race of a run draws a known field: the game draws a fresh one for every race, and a journey that
        // expects the bot on the podium must not depend on the draw.
        var run = new GameRun(GameSession.Start(folder, settings ?? new Dictionary<string, string?>(), firstScene: null, autopilot: true, echoLogToConsole: false, raceSeed: FirstRaceSeed));
        if (slowFirstFrame)
        {
            run.Host.RunFrame();
            var clock = Stopwatch.StartNew();
            while (AuthManager.Instance?.kullaniciAuto is null && clock.Elapsed < Patience) Thread.Sleep(5);
        }
        return run;
    }

    public void Until(Func<bool> condition, string what, int frameLimit = 20 * 60 * 60)
    {
        var clock = Stopwatch.StartNew();
        for (int frame = 0; !condition(); frame++)
        {
            Assert.True(clock.Elapsed < Patience && frame < frameLimit, $"timed out waiting for {what}; the scene is {Scene}");
            Host.RunFrame();
            if (frame % 8 == 0) Thread.Sleep(1); // gives the cloud's workers room on a busy machine
        }
    }

    public void Frames(int count) => Host.RunFrames(count);

    public void Click(string name) => UiDriver.Click(Engine, name);

    public SceneObject Find(string name) => Engine.Scenes.FindByName(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public string Text(string name) => Find(name).GetComponent<Label>()!.Text;

    /// <summary>A child of the level button of <paramref name="level"/>.</summary>
    public SceneObject Child(int level, string name) =>
        Find(LevelSelectNames.BtnBolum(level)).Transform.FindChild(name)?.SceneObject ?? throw new InvalidOperationException($"level {level} has no '{name}'");

    public void Dispose() => _session.Dispose();
}
