using System.Collections.Concurrent;
using Kartal.Server.Stores;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kartal.Server.Tests.Support;

/// <summary>
/// A real game server on a free loopback port, with its data in a temporary folder (or a PostgreSQL schema),
/// a clock the test moves, few PBKDF2 iterations, and every log line kept for the test to read.
/// </summary>
public sealed class TestServerHost : IAsyncDisposable
{
    public const int FastIterations = 10;

    private readonly WebApplication app;
    private readonly TempFolder folder;

    private TestServerHost(WebApplication app, TempFolder folder, ManualClock clock, ConcurrentQueue<string> logs)
    {
        this.app = app;
        this.folder = folder;
        Clock = clock;
        Logs = logs;
        Address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
        Http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public Uri Address { get; }

    public ManualClock Clock { get; }

    /// <summary>Every log line the server wrote, with its parameters filled in.</summary>
    public ConcurrentQueue<string> Logs { get; }

    public HttpClient Http { get; }

    public string OutboxFolder => Path.Combine(folder.Path, "outbox");

    public IServerStore Store => app.Services.GetRequiredService<IServerStore>();

    public IServiceProvider Services => app.Services;

    /// <param name="settings">Extra settings as "Section:Name" = value.</param>
    /// <param name="postgres">A PostgreSQL connection string; the SQLite file in the folder when null.</param>
    /// <param name="services">Last changes to the server's services (a stand-in for one of them).</param>
    public static async Task<TestServerHost> StartAsync(IReadOnlyDictionary<string, string>? settings = null, string? postgres = null, ManualClock? clock = null, Action<IServiceCollection>? services = null)
    {
        var folder = new TempFolder();
        clock ??= new ManualClock();
        var logs = new ConcurrentQueue<string>();
        var args = new List<string>
        {
            "--urls", "http://127.0.0.1:0",
            "--DataFolder", folder.Path,
            "--Accounts:PasswordIterations", FastIterations.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--Throttle:AccountRequestsPerMinute", "100000",
        };
        if (postgres is not null)
        {
            args.AddRange(["--Store:Postgres", postgres]);
        }

        foreach (var (name, value) in settings ?? new Dictionary<string, string>())
        {
            args.AddRange(["--" + name, value]);
        }

        var app = ServerApp.Build(args.ToArray(), builder =>
        {
            builder.Services.AddSingleton<TimeProvider>(clock);
            builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddProvider(new ListLoggerProvider(logs));
            services?.Invoke(builder.Services);
        });
        await ServerApp.PrepareAsync(app);
        await app.StartAsync();
        return new TestServerHost(app, folder, clock, logs);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        folder.Dispose();
    }

    private sealed class ListLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ListLogger(lines, categoryName);

        public void Dispose()
        {
        }
    }

    private sealed class ListLogger(ConcurrentQueue<string> lines, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
