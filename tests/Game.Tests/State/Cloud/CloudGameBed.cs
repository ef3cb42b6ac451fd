using System.Diagnostics;
using System.Runtime.CompilerServices;
using Kartal.Cloud;
using Kartal.Cloud.Embedded;
using Kartal.Cloud.Testing;
using Kartal.Cloud.Tree;
using Kartal.Game.Config;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Tests.Support;
using Kartal.Platform.Core;
using Kartal.Platform.Logging;
using Kartal.Platform.Scenes;
using Kartal.Platform.Storage;

namespace Kartal.Game.Tests.State.Cloud;

/// <summary>
/// The game's cloud on a headless engine: the real embedded backend in a temporary folder, wrapped so a test can make
/// any operation fail or hang. The login scene is loaded; "AnaMenu" is in the scene table. <see cref="RestartAsync"/>
/// plays a new run of the game on the same data folder and credential storage.
/// </summary>
internal sealed class CloudGameBed : IAsyncDisposable
{
    public const int FastIterations = 10;

    // A worker's completion runs the caller's continuations before its work item counts as finished, so a few quiet
    // frames in a row mean nothing is still on its way.
    private const int QuietFrames = 3;

    private readonly string root = Path.Combine(Path.GetTempPath(), "kartal-game-cloud-tests", Guid.NewGuid().ToString("N"));

    private CloudGameBed()
    {
        Directory.CreateDirectory(root);
    }

    public GameTestBed Game { get; private set; } = null!;

    public Engine Engine => Game.Engine;

    public Log Log => Engine.Log;

    public FaultInjectingBackend Faults { get; private set; } = null!;

    public GameCloudConnection Connection { get; private set; } = null!;

    public DbManager Db => DbManager.Instance!;

    public AuthManager Auth => AuthManager.Instance!;

    public UserData User => UserData.Instance!;

    public string DataFolder => Path.Combine(root, "data");

    /// <summary>A second client on the same database file, to look at what the game stored.</summary>
    public TreeDatabase Store => Connection.Database;

    /// <param name="waitForInit">Run frames until the database service is ready (and consume <c>initTamam</c>).</param>
    /// <param name="beforeOpen">Rules for the backend that must hold from its opening on.</param>
    public static async Task<CloudGameBed> StartAsync(bool waitForInit = true, Action<FaultInjectingBackend>? beforeOpen = null)
    {
        var bed = new CloudGameBed();
        await bed.BootAsync(waitForInit, beforeOpen);
        return bed;
    }

    /// <summary>Closes this run's cloud and boots a new engine on the same folder.</summary>
    public async Task RestartAsync(bool waitForInit = true, Action<FaultInjectingBackend>? beforeOpen = null)
    {
        await Connection.DisposeAsync().Within();
        await BootAsync(waitForInit, beforeOpen);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails the test after a generous wall-clock wait.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Bounded.Patience, "timed out waiting for " + what);
            Game.Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Runs frames until the game has nothing left to do with the cloud: no call at the backend but held ones, no work
    /// queued for the frame thread, none queued for the thread pool and none finished there, over
    /// <see cref="QuietFrames"/> frames in a row. What a test finds then is all that happens until a held call is let go.
    /// </summary>
    public void Drain()
    {
        var clock = Stopwatch.StartNew();
        long finished = ThreadPool.CompletedWorkItemCount;
        for (int quiet = 0; quiet < QuietFrames;)
        {
            Assert.True(clock.Elapsed < Bounded.Patience, "timed out waiting for the cloud's work to drain");
            Game.Host.RunFrame();
            Thread.Sleep(1);
            long now = ThreadPool.CompletedWorkItemCount;
            bool idle = Faults.InFlightCount == 0 && Engine.FrameContext.PendingCount == 0 && ThreadPool.PendingWorkItemCount == 0 && now == finished;
            quiet = idle ? quiet + 1 : 0;
            finished = now;
        }
    }

    /// <summary>Starts <paramref name="start"/> on the frame thread, as a screen would, and returns what it started.</summary>
    public T OnFrameThread<T>(Func<T> start)
    {
        T? result = default;
        var ran = false;
        Engine.FrameContext.Post(
            _ =>
            {
                result = start();
                ran = true;
            },
            null);
        RunUntil(() => ran, "the frame thread");
        return result!;
    }

    public void OnFrameThread(Action action) => OnFrameThread(() =>
    {
        action();
        return 0;
    });

    /// <summary>Runs frames until the task has finished, then gives its outcome; a task that never finishes is named.</summary>
    public async Task<T> Finish<T>(Task<T> task, [CallerArgumentExpression(nameof(task))] string what = "")
    {
        RunUntil(() => task.IsCompleted, what);
        return await task;
    }

    public async Task Finish(Task task, [CallerArgumentExpression(nameof(task))] string what = "")
    {
        RunUntil(() => task.IsCompleted, what);
        await task;
    }

    /// <summary>Reads and clears the shared completion flag, as a screen does.</summary>
    public bool TakeFlag()
    {
        var set = Db.gorevTamamlandi;
        Db.gorevTamamlandi = false;
        return set;
    }

    /// <summary>The node's JSON as stored, or null.</summary>
    public async Task<string?> StoredJson(string path) =>
        (await Faults.Inner.GetAsync(TreePath.Parse(path), CancellationToken.None).Within())?.ToJsonString();

    public async Task<long?> StoredNumber(string path) =>
        (await Faults.Inner.GetAsync(TreePath.Parse(path), CancellationToken.None).Within()) is { } node ? node.GetValue<long>() : null;

    /// <summary>Runs frames until something is stored at <paramref name="path"/>.</summary>
    public async Task WaitStored(string path)
    {
        var clock = Stopwatch.StartNew();
        while (await StoredJson(path) is null)
        {
            Assert.True(clock.Elapsed < Bounded.Patience, "timed out waiting for " + path);
            Game.Host.RunFrame();
            await Task.Delay(1);
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>Signs a new account up through the game and waits until its records are loaded into memory.</summary>
    public async Task<string> SignUpAndLoadAsync(string email = "oyuncu@example.com", string name = "Oyuncu", string password = "1234567")
    {
        var user = await Finish(OnFrameThread(() => Auth.SignUpEposta(email, name, password)));
        Assert.NotNull(user);

        // The record writes of a sign-up are not waited for; a test loads only what has arrived.
        await WaitStored("Kullanicilar/" + user!.Id);
        await WaitStored("Arabalar/" + user.Id);
        await LoadAsync();
        return user.Id;
    }

    /// <summary>Both loads, as the main menu starts them, finished.</summary>
    public async Task LoadAsync()
    {
        OnFrameThread(() =>
        {
            Db.GetAracBilgi();
            Db.GetKullaniciBilgi();
        });
        await Finish(Db.SonAracYukleme);
        await Finish(Db.SonKullaniciYukleme);
        TakeFlag();
    }

    public async ValueTask DisposeAsync()
    {
        await Connection.DisposeAsync().Within();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system to clean.
        }
    }

    private Task BootAsync(bool waitForInit, Action<FaultInjectingBackend>? beforeOpen)
    {
        Game = new GameTestBed();
        Game.Table.Add(0, "Giris", SceneTable.Simple(_ => { }));
        Game.Table.Add(21, SceneNames.AnaMenu, SceneTable.Simple(_ => { }));
        Engine.Scenes.LoadNow("Giris");
        Engine.Credentials = new CredentialStorage(Path.Combine(root, "credentials"), Log);

        var sessions = new GameCloudSessionStore(Engine.Credentials);
        var options = new EmbeddedBackendOptions(DataFolder, sessions) { PasswordIterations = FastIterations };
        Faults = new FaultInjectingBackend(new EmbeddedBackend(options));
        beforeOpen?.Invoke(Faults);
        Connection = GameCloud.Install(Engine, DatabaseAddress.Parse("embedded"), () => Faults, sessions);

        // The login screen's first request creates AuthManager; its first frame and DbManager's bring the rest.
        _ = AuthManager.Instance;
        Game.Host.RunFrames(2);
        if (waitForInit)
        {
            RunUntil(() => Db.initTamam, "initTamam");
            RunUntil(() => Connection.IsReady, "the cloud to open");
            Db.initTamam = false;
        }

        return Task.CompletedTask;
    }
}
