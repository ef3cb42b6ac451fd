/*
 * Boots the game's cloud code on a windowless engine and lets a caller time its money update.
 * StartAsync loads an empty scene, installs the cloud, waits for the database manager and signs up
 * one account, whose user data the other members then read. Work is posted to the frame context by
 * OnFrameThread, and Pump runs frames on the calling thread until it finishes. The game's
 * singletons are shared by the whole process, so a second instance would reset the first one's.
 */
using Kartal.Game.Config;
using Kartal.Game.State;
using Kartal.Platform.Core;
using Kartal.Platform.Hosting;
using Kartal.Platform.Scenes;

namespace Kartal.Bench.Cloud;

/// <summary>
/// The game's own money update on a headless engine: started on the frame thread, finished when the frame loop has
/// run its continuation. Frames are run back to back, so the figure is the cloud's cost, not a frame's length.
/// </summary>
internal sealed class GameMoneyBench : IAsyncDisposable
{
    private readonly HeadlessHost host;
    private readonly GameCloudConnection connection;

    private GameMoneyBench(HeadlessHost host, GameCloudConnection connection)
    {
        this.host = host;
        this.connection = connection;
    }

    public int MemoryMoney => UserData.Instance!.Para;

    public static async Task<GameMoneyBench> StartAsync(string dataFolder)
    {
        // Must come before the new engine is set up, so that no singleton from an earlier one is
        // picked up.
        SingletonRegistry.ResetAllForTests();
        var host = new HeadlessHost();
        host.Engine.Scenes.Table.Add(0, "Giris", SceneTable.Simple(_ => { }));
        host.Engine.Scenes.LoadNow("Giris");
        var connection = GameCloud.Install(host.Engine, new GameSettings(), Path.Combine(dataFolder, "game"));
        var bench = new GameMoneyBench(host, connection);
        _ = AuthManager.Instance;
        bench.Pump(() => DbManager.Instance is { initTamam: true });
        var user = await bench.OnFrameThread(() => AuthManager.Instance!.SignUpEposta("bench@kartal.example", "Bench", "1234567"));
        if (user is null)
        {
            throw new InvalidOperationException("the benchmark account could not be made");
        }

        return bench;
    }

    public Task UpdateParaAsync(int para) => OnFrameThread(() => DbManager.Instance!.UpdatePara(para));

    public async Task<long> StoredMoneyAsync() =>
        (long)(await connection.Database.GetReference($"Kullanicilar/{UserData.Instance!.UserID}/Para").GetValueAsync()).Value!;

    public ValueTask DisposeAsync() => connection.DisposeAsync();

    /// <summary>
    /// The task stays null until a frame runs the posted callback. A failed task also counts as
    /// completed, so the final await rethrows its exception.
    /// </summary>
    private async Task<T> OnFrameThread<T>(Func<Task<T>> start)
    {
        Task<T>? started = null;
        host.Engine.FrameContext.Post(_ => started = start(), null);
        Pump(() => started is { IsCompleted: true });
        return await started!;
    }

    /// <summary>
    /// Returning 0 makes the lambda a Func&lt;Task&lt;int&gt;&gt;, which selects the generic
    /// overload rather than this one again.
    /// </summary>
    private async Task OnFrameThread(Func<Task> start) => await OnFrameThread(async () =>
    {
        await start();
        return 0;
    });

    /// <summary>
    /// Tests the condition before each frame, so nothing runs if it already holds.
    /// </summary>
    private void Pump(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(1))
            {
                throw new TimeoutException("the game's cloud did not answer within a minute");
            }

            host.RunFrame();
        }
    }
}
