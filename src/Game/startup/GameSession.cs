using Kartal.Game.Config;
using Kartal.Game.Names;
using Kartal.Game.State;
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

    private readonly FileLogSink _logFile;
    private readonly GameCloudConnection _cloud;

    /// <summary>How long the end of the run waits for the database to close cleanly.</summary>
    private static readonly TimeSpan CloudCloseTimeout = TimeSpan.FromSeconds(5);
    private bool _disposed;

    private GameSession(string dataFolder, Log log, FileLogSink logFile, Engine engine, GameSettings settings, GameCloudConnection cloud)
    {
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
    /// <param name="autopilot">The race bot drives the player's kart in every race scene.</param>
    public static GameSession Start(string dataFolder, IEnumerable<KeyValuePair<string, string?>> settingOverrides, string? firstScene,
        bool autopilot = false, bool echoLogToConsole = true)
    {
        dataFolder = Config.DataFolder.Prepare(dataFolder);
        var log = new Log();
        var logFile = new FileLogSink(Path.Combine(dataFolder, LogFileName));
        log.AddSink(logFile);
        if (echoLogToConsole) log.AddSink(new ConsoleLogSink());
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
            engine.SetService(new DisplaySettings(engine, settings, SettingsFile.InFolder(dataFolder, log)));
            engine.SetService<IRewardedVideoClient>(new LocalRewardedVideoClient(engine));
            SceneCatalog.Register(engine.Scenes.Table);
            // A wrong scene name is found before anything is opened that would need closing again.
            var entry = engine.Scenes.Table.Resolve(firstScene ?? SceneNames.Giris)
                ?? throw new ArgumentException($"no scene '{firstScene}'; the scenes are {string.Join(", ", engine.Scenes.Table.Entries.Select(e => $"{e.BuildIndex} {e.Name}"))}");
            if (autopilot) Autopilot.Install(engine);

            var session = new GameSession(dataFolder, log, logFile, engine, settings, GameCloud.Install(engine, settings, dataFolder));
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
            logFile.Dispose();
            throw;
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

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Engine.Store.Flush();
        }
        catch (IOException ex)
        {
            Log.Error($"The local store could not be saved: {ex.Message}");
        }
        CloseCloud();
        Log.Info("Kartal ends.");
        _logFile.Dispose();
    }
}
