using Kartal.Game.Config;
using Kartal.Game.Frontend;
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
    private bool _disposed;

    private GameSession(string dataFolder, Log log, FileLogSink logFile, Engine engine, GameSettings settings)
    {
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
    public static GameSession Start(string dataFolder, IEnumerable<KeyValuePair<string, string?>> settingOverrides, string? firstScene, bool echoLogToConsole = true)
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
            engine.SetService<IRewardedVideoClient>(new LocalRewardedVideoClient(engine));
            SceneCatalog.Register(engine.Scenes.Table);

            var session = new GameSession(dataFolder, log, logFile, engine, settings);
            var entry = engine.Scenes.Table.Resolve(firstScene ?? SceneCatalog.Giris)
                ?? throw new ArgumentException($"no scene '{firstScene}'; the scenes are {string.Join(", ", engine.Scenes.Table.Entries.Select(e => $"{e.BuildIndex} {e.Name}"))}");
            engine.Scenes.LoadNow(entry.Name);
            return session;
        }
        catch
        {
            logFile.Dispose();
            throw;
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
        Log.Info("Kartal ends.");
        _logFile.Dispose();
    }
}
