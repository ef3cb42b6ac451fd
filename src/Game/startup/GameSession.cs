using Kartal.Game.Config;
using Kartal.Game.Ui.Texts;
using Kartal.Game.Frontend;
using Kartal.Game.Names;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Game.State.Replays;
using Kartal.Platform.Advertising;
using Kartal.Platform.Core;
using Kartal.Platform.Logging;
using Kartal.Platform.Storage;

namespace Kartal.Game.Startup;

/// <summary>
/// One run of the game: the data folder, the log, the engine with its store and credentials, the settings and the
/// scene table, started in its first scene. Dispose it at the end to commit the store and close the files.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const string LogFileName = "kartal.log";
    public const string StoreFileName = "tercihler.json";
    public const string CredentialsFolderName = "credentials";

    private readonly DataFolderLock _folderLock;
    private readonly FileLogSink? _logFile;
    private readonly GameCloudConnection _cloud;

    /// <summary>How long the end of the run waits for the database to close cleanly.</summary>
    private static readonly TimeSpan CloudCloseTimeout = TimeSpan.FromSeconds(5);
    private bool _disposed;

    private GameSession(string dataFolder, DataFolderLock folderLock, Log log, FileLogSink? logFile, Engine engine, GameSettings settings, GameCloudConnection cloud)
    {
        _folderLock = folderLock;
        _cloud = cloud;
        DataFolder = dataFolder;
        Log = log;
        _logFile = logFile;
        Engine = engine;
        Settings = settings;
    }

    public string DataFolder { get; }
    public Log Log { get; }
    public Engine Engine { get; }
    public GameSettings Settings { get; }

    /// <param name="firstScene">A scene name or build index; the login scene when null.</param>
    /// <exception cref="ArgumentException">the first scene is not in the scene table.</exception>
    /// <exception cref="DataFolderException">the data folder cannot be used, or another copy of the game holds it.</exception>
    /// <param name="autopilot">The race bot drives the player's kart in every race scene.</param>
    public static GameSession Start(string dataFolder, IEnumerable<KeyValuePair<string, string?>> settingOverrides, string? firstScene,
        bool autopilot = false, bool echoLogToConsole = true)
    {
        dataFolder = Config.DataFolder.Prepare(dataFolder);
        var folderLock = DataFolderLock.Acquire(dataFolder);
        var log = new Log();
        if (echoLogToConsole) log.AddSink(new ConsoleLogSink());
        var logFile = OpenLogFile(dataFolder, log);
        try
        {
            log.Info($"Kartal starts; data folder {dataFolder}");
            var settings = GameSettings.Load(dataFolder, settingOverrides, log);
            var engine = new Engine(log)
            {
                Store = new LocalStore(Path.Combine(dataFolder, StoreFileName), log),
                Credentials = new CredentialStorage(Path.Combine(dataFolder, CredentialsFolderName), log),
            };
            engine.SetService(settings);
            var settingsFile = SettingsFile.InFolder(dataFolder, log);
            engine.SetService(new DisplaySettings(engine, settings, settingsFile));
            engine.SetService(new BindingSettings(engine, settings.Bindings, settingsFile));
            engine.SetService(new LanguageSettings(settings, settingsFile));
            engine.SetService<IRewardedVideoClient>(new LocalRewardedVideoClient(engine));
            engine.SetService(RaceRecordLibrary.InDataFolder(dataFolder, log));
            SceneCatalog.Register(engine.Scenes.Table, MainMenuLinks.For(engine));
            // A wrong scene name is found before anything is opened that would need closing again.
            var entry = engine.Scenes.Table.Resolve(firstScene ?? SceneNames.Giris)
                ?? throw new ArgumentException($"no scene '{firstScene}'; the scenes are {string.Join(", ", engine.Scenes.Table.Entries.Select(e => $"{e.BuildIndex} {e.Name}"))}");
            // Every race the player starts draws its field afresh; the seed is logged and kept by the race.
            RaceSeed.For(engine).FreshEachRace = true;
            if (autopilot) Autopilot.Install(engine);
            CloudResetBanner.Install(engine);
            Frontend.Music.MusicPlayer.Install(engine);

            var session = new GameSession(dataFolder, folderLock, log, logFile, engine, settings, GameCloud.Install(engine, settings, dataFolder));
            try
            {
                engine.Scenes.LoadNow(entry.Name);
            }
            catch
            {
                session.Dispose();
                throw;
            }
            return session;
        }
        catch
        {
            logFile?.Dispose();
            folderLock.Dispose();
            throw;
        }
    }

    // The folder passed its write check, so this fails only for the log file itself (a folder in its place):
    // the game runs on with the console.
    private static FileLogSink? OpenLogFile(string dataFolder, Log log)
    {
        try
        {
            var sink = new FileLogSink(Path.Combine(dataFolder, LogFileName));
            log.AddSink(sink);
            return sink;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The log file cannot be written ({ex.Message}); the log goes to the console only.");
            return null;
        }
    }

    // The frame loop has ended, so waiting here cannot freeze a frame; the wait is bounded all the same.
    private void CloseCloud()
    {
        try
        {
#pragma warning disable RS0030
            if (!_cloud.DisposeAsync().AsTask().Wait(CloudCloseTimeout)) Log.Warning("The database did not close in time; it recovers at the next start.");
#pragma warning restore RS0030
        }
        catch (AggregateException ex)
        {
            Log.Warning($"The database did not close cleanly: {ex.InnerException?.Message}");
        }
    }

    // The frame loop has ended: a race record still being written is given a moment to reach the disk.
    private void WaitForRaceRecords()
    {
        if (Engine.GetService<RaceRecordLibrary>() is not { } library) return;
#pragma warning disable RS0030
        if (!library.Pending.Wait(CloudCloseTimeout)) Log.Warning("The last race record was not written in time.");
#pragma warning restore RS0030
    }

    /// <summary>
    /// Ends the run: the cloud closes first, so the writes still in flight finish and log; then the store commits what
    /// they and the last frames wrote; then the log file and the folder's lock are let go. Lines logged after that
    /// (a late worker) are still appended to the file.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        CloseCloud();
        WaitForRaceRecords();
        try
        {
            Engine.Store.Dispose();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"The local store could not be saved: {ex.Message}");
        }
        Log.Info("Kartal ends.");
        // The language is shown process-wide; a later run in this process (a test's) starts from the game's own texts.
        Ui.Texts.Texts.Use(Language.Turkish);
        _logFile?.Dispose();
        _folderLock.Dispose();
    }
}
