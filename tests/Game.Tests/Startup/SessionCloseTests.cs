/*
 * Runs game sessions over a temporary data folder and checks what the log, the store and the
 * folder hold when a session ends or starts badly. All but the signal test build the session in
 * this process through Start, which resets the singletons first. The signal test launches
 * Kartal.dll as a child process, polls with WaitFor until GuestRecordsStored sees the sign-up in
 * the database, and only then sends the signal. xUnit makes a new instance for each test case, so
 * no two cases share a folder.
 */
using System.Diagnostics;
using Kartal.Cloud.Embedded;
using Kartal.Game.Config;
using Kartal.Game.Frontend;
using Kartal.Game.Startup;
using Kartal.Game.State;
using Kartal.Platform.Logging;
using Microsoft.Data.Sqlite;

namespace Kartal.Game.Tests.Startup;

/// <summary>How a run of the game ends: with a log that fails, with lines logged while it closes, and on a signal.</summary>
public sealed class SessionCloseTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kartal-close-").FullName;

    /// <summary>
    /// Runs after the test method has returned, so a session or process held by a using local is
    /// already disposed when the folder goes.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Read from disk at each use, so a test sees lines written since its last look. It throws
    /// while the file is missing, hence the File.Exists check in the signal test.
    /// </summary>
    private string LogText => File.ReadAllText(Path.Combine(_data, GameSession.LogFileName));

    private sealed class FullDiskSink : ILogSink
    {
        public void Write(LogEntry entry) => throw new IOException("No space left on device");
    }

    private GameSession Start(string? scene = null)
    {
        // Clears singletons that outlive a session, so that this one finds no instance left by an
        // earlier test in the same process.
        SingletonRegistry.ResetAllForTests();
        return GameSession.Start(_data, [], scene, echoLogToConsole: false);
    }

    [Fact]
    public void A_scene_load_and_the_close_survive_a_log_that_cannot_be_written()
    {
        var session = Start();
        // Joins the session's own sinks: this one throws on each entry while the file sink keeps
        // working, so lost lines and a complete log file can both be expected.
        session.Log.AddSink(new FullDiskSink());

        session.Engine.Scenes.LoadNow("AnaMenu");
        // A second session reads this value back at the end, which shows that closing saved the
        // store although a sink kept throwing.
        session.Engine.Store.SetInt(StoreKeys.seciliKart, 3);
        session.Dispose();

        Assert.Equal("AnaMenu", session.Engine.Scenes.ActiveScene.Name);
        Assert.True(session.Log.LostLines > 0);
        Assert.Contains("Kartal ends.", LogText);
        SingletonRegistry.ResetAllForTests();
        using var again = GameSession.Start(_data, [], null, echoLogToConsole: false);
        Assert.Equal(3, again.Engine.Store.GetInt(StoreKeys.seciliKart));
    }

    [Fact]
    public void Lines_logged_after_the_session_closed_still_reach_the_log_file()
    {
        var session = Start();
        session.Dispose();

        session.Log.Warning("a worker finished late");

        Assert.EndsWith("a worker finished late", LogText.TrimEnd());
        Assert.Equal(0, session.Log.LostLines);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_game_running_on_the_console_log()
    {
        Directory.CreateDirectory(Path.Combine(_data, GameSession.LogFileName)); // a folder where the file would be

        using var session = Start();
        session.Engine.Scenes.LoadNow("AnaMenu");

        Assert.Contains(session.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The log file cannot be written", StringComparison.Ordinal));
        Assert.Equal("AnaMenu", session.Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The exit codes are 128 plus the signal number: SIGTERM is 15 and gives 143, SIGINT is 2 and
    /// gives 130.
    /// </summary>
    [Theory]
    [InlineData("TERM", 143, "SIGTERM")]
    [InlineData("INT", 130, "SIGINT")]
    public void A_signal_closes_the_game_cleanly_with_the_signals_exit_code(string signal, int exitCode, string name)
    {
        // The huge frame count keeps the child running until the signal arrives.
        using var game = StartGameProcess("--headless", "--frames", "100000000", "--data-dir", _data);
        try
        {
            // The signal comes once the guest sign-up is through and the hub has loaded its records: a write still in
            // flight would be cut short by the close and say so after the last line (the next start makes it whole).
            WaitFor(() => File.Exists(Path.Combine(_data, GameSession.LogFileName)) && LogText.Contains("Scene 'AnaMenu' loaded.") && GuestRecordsStored(), game);

            using (var kill = Process.Start("kill", $"-{signal} {game.Id}")) kill.WaitForExit();

            Assert.True(game.WaitForExit(30_000), "the game closed");
            Assert.Equal(exitCode, game.ExitCode);
            Assert.Contains($"{name} received; the game closes after this frame.", LogText);
            Assert.EndsWith("Kartal ends.", LogText.TrimEnd());
            Assert.Contains("Ran ", LogText);
            // The folder's lock went with it.
            DataFolderLock.Acquire(_data).Dispose();
        }
        finally
        {
            // The child is still alive here only if a step above failed; left running, it would go
            // on using the folder that Dispose deletes.
            if (!game.HasExited) game.Kill();
        }
    }

    [Fact]
    public void A_damaged_cloud_file_is_set_aside_logged_and_shown_to_the_player_until_dismissed()
    {
        // Zero bytes lack the header SQLite expects, so the file cannot open as a database. The
        // same 8192 bytes are looked for at the aside path below, which shows they were kept.
        File.WriteAllBytes(Path.Combine(_data, "cloud.db"), new byte[8192]);
        using var session = Start();
        var notice = session.Engine.GetService<CloudResetNotice>()!;
        var host = new Kartal.Platform.Hosting.HeadlessHost(session.Engine);
        // The host moves on only when RunFrame is called, and the 20 seconds turn a notice that
        // never comes into a failed assertion instead of an endless loop.
        var clock = Stopwatch.StartNew();
        while (!notice.Pending && clock.Elapsed < TimeSpan.FromSeconds(20)) host.RunFrame();
        // The notice can be up before the first frame (a login screen that opens the cloud while it is created);
        // the banner draws once it has had its first frame.
        host.RunFrame();

        Assert.True(notice.Pending);
        Assert.Matches(@"cloud\.db\.damaged-\d{8}T\d{6}Z$", notice.AsidePath);
        Assert.Equal(new byte[8192], File.ReadAllBytes(notice.AsidePath!));
        Assert.Contains(session.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("The saved session was reset."));
        Assert.True(SpinWait.SpinUntil(() => session.Engine.GetService<GameCloudConnection>()!.IsReady, TimeSpan.FromSeconds(20)));

        var overlay = new Support.ScriptedOverlay();
        session.Engine.RunOverlayPass(overlay);
        Assert.Contains(CloudResetNotice.Text, overlay.Labels);
        overlay.ClickNext = Kartal.Game.Frontend.CloudResetBanner.DismissText;
        session.Engine.RunOverlayPass(overlay);
        Assert.False(notice.Pending);
        // Labels still holds the text from the earlier passes, so it is emptied before the pass
        // that must draw no banner.
        overlay.Labels.Clear();
        session.Engine.RunOverlayPass(overlay);
        Assert.DoesNotContain(CloudResetNotice.Text, overlay.Labels);
    }

    private static Process StartGameProcess(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kartal.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // Both redirected streams have to be drained, or the child would block once a pipe buffer
        // is full. The empty handlers throw the text away.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Whether the guest's user record and first kart are committed to the game's database file.</summary>
    private bool GuestRecordsStored()
    {
        var file = Path.Combine(_data, EmbeddedBackendOptions.DatabaseFileName);
        if (!File.Exists(file)) return false;
        try
        {
            // Read-only mode keeps this probe from creating or changing the file, and without
            // pooling the handle is released with the connection instead of staying open.
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            // SQLite has no boolean type: the AND of the two comparisons comes back as the integer
            // 1 or 0, read as a long. It is 1 only when both paths have at least one leaf.
            command.CommandText = "SELECT (SELECT count(*) FROM tree_leaves WHERE path LIKE 'Kullanicilar/%') > 0 AND (SELECT count(*) FROM tree_leaves WHERE path LIKE 'Arabalar/%') > 0";
            return command.ExecuteScalar() is long found && found == 1;
        }
        catch (SqliteException)
        {
            return false; // the file is still being made
        }
    }

    private static void WaitFor(Func<bool> condition, Process game)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // Checked on each round, so a child that dies early fails the test at once and not
            // after the full 60 seconds.
            Assert.False(game.HasExited, "the game ended before the test could signal it");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "timed out waiting for the game to start");
            Thread.Sleep(20);
        }
    }
}
