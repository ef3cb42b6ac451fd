/*
 * Assembles the web application and readies its store. Build layers the configuration, checks the
 * settings bound from it, registers the services and composes middleware and routes; PrepareAsync
 * must then run on the result before it serves, because Build does not initialise the store. One
 * ServerSettings instance is shared throughout: it and several of its sections are registered as
 * singletons, and the service factories capture it. Those factories run when a service is first
 * resolved, which lets the configure callback replace a registration beforehand.
 */
using System.Diagnostics;
using Kartal.Cloud;
using Kartal.Cloud.Remote;
using Kartal.Server.Accounts;
using Kartal.Server.Http;
using Kartal.Server.Mail;
using Kartal.Server.Stores;

namespace Kartal.Server;

/// <summary>Puts the server together: settings, store, services, the middleware in order, and the routes.</summary>
public static class ServerApp
{
    /// <summary>
    /// The prefix is stripped from the variable's name and "__" becomes ":", so
    /// KARTAL_SERVER_Store__Postgres sets Store:Postgres.
    /// </summary>
    public const string EnvironmentPrefix = "KARTAL_SERVER_";

    /// <param name="args">The command line: "--urls", "--config FILE" and any "--Section:Name value".</param>
    /// <param name="configure">Last changes before the app is built; tests put in a clock or a store of their own.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        // With the content root at the program's own folder, appsettings.json is found whatever
        // directory the server is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Read before the prefixed environment variables are added, so the file has to be named by
        // a source the builder loads by itself, such as the command line.
        var configFile = builder.Configuration["config"];
        if (!string.IsNullOrWhiteSpace(configFile))
        {
            builder.Configuration.AddJsonFile(Path.GetFullPath(configFile), optional: false, reloadOnChange: false);
        }

        // Later sources win. The command line is added a second time so that it stays above the
        // file and the variables: with Rooms:MaxRooms 500 in the file, 800 in the environment and
        // 1000 on the command line, the server uses 1000.
        builder.Configuration.AddEnvironmentVariables(EnvironmentPrefix);
        builder.Configuration.AddCommandLine(args);
        // Asked only after the last source is in, so an address from any of them keeps the default
        // out.
        if (string.IsNullOrWhiteSpace(builder.Configuration["urls"]))
        {
            builder.WebHost.UseUrls(ServerSettings.DefaultUrl);
        }

        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(options => options.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ");
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The server-wide ceiling, 1,048,576 bytes. A larger limit set for one kind of body
            // has no effect unless this rises too or the request lifts its own limit.
            kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });

        // Binding gives null when the configuration holds no values, hence the fallback to
        // defaults. It happens before configure runs, so a configuration source added there comes
        // too late for this object.
        var settings = builder.Configuration.Get<ServerSettings>() ?? new ServerSettings();
        settings.Check();
        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(TimeProvider.System);
        // A single store per process, created on first use.
        services.AddSingleton<IServerStore>(_ => CreateStore(settings));
        // The store's parts are fetched through IServerStore rather than built here, so a store
        // put in by configure supplies them as well and they cannot come from two different
        // stores.
        services.AddSingleton(provider => provider.GetRequiredService<IServerStore>().Accounts);
        services.AddSingleton(provider => provider.GetRequiredService<IServerStore>().Sessions);
        services.AddSingleton(provider => provider.GetRequiredService<IServerStore>().Resets);
        services.AddSingleton(provider => provider.GetRequiredService<IServerStore>().Throttle);
        services.AddSingleton(provider => provider.GetRequiredService<IServerStore>().Tree);
        // A blank SMTP host means mails go to the outbox folder; PrepareAsync repeats this test
        // for its log line, so change both together.
        services.AddSingleton<IResetMailer>(_ => string.IsNullOrWhiteSpace(settings.Mail.Smtp.Host)
            ? new OutboxMailer(settings.OutboxFolder)
            : new SmtpMailer(settings.Mail.Smtp));
        services.AddSingleton(provider => new SignInThrottle(provider.GetRequiredService<IThrottleStore>(), settings.Throttle, provider.GetRequiredService<TimeProvider>()));
        services.AddSingleton(provider => new ResetMailLimit(provider.GetRequiredService<IThrottleStore>(), settings.Throttle, provider.GetRequiredService<TimeProvider>()));
        services.AddSingleton<AccountService>();
        services.AddSingleton(settings.Economy);
        services.AddSingleton<Economy.EconomyService>();
        services.AddSingleton(settings.Replay);
        services.AddSingleton(provider => provider.GetRequiredService<IServerStore>().RaceClaims);
        services.AddSingleton<Races.RaceClaimService>();
        // Zero workers replays races inside this process; any other count uses the pool. The
        // metrics are optional: GetService gives null when none are registered.
        services.AddSingleton<Races.IRaceVerifier>(provider => settings.Replay.Workers == 0
            ? new Races.InProcessRaceVerifier(settings.Replay, provider.GetService<Observability.ServerMetrics>())
            : (Races.IRaceVerifier)new Races.ReplayWorkerPool(settings.Replay, provider.GetRequiredService<ILogger<Races.ReplayWorkerPool>>(), provider.GetService<Observability.ServerMetrics>()));
        services.AddSingleton(provider => provider.GetRequiredService<IServerStore>().RequestRates);
        services.AddSingleton(settings.Throttle);
        Observability.Telemetry.Add(services);
        AddRooms(services, settings);

        // Runs after the registrations above because the last one for a type is the one resolved,
        // which is how a test's clock takes the place of TimeProvider.System.
        configure?.Invoke(builder);
        var app = builder.Build();
        Compose(app, settings);
        return app;
    }

    private static void AddRooms(IServiceCollection services, ServerSettings settings)
    {
        services.AddSingleton(settings.Rooms);
        services.AddSingleton<Rooms.RoomMetrics>();
        // Has to be a singleton: the sweeper and the result route must work on the same rooms.
        services.AddSingleton<Rooms.RoomDirectory>();
        services.AddSingleton<Rooms.IRoomRaceChecker, Rooms.ReplayingRoomChecker>();
        services.AddSingleton<Rooms.RoomPayments>();
        services.AddSingleton<Rooms.RoomChecks>();
        services.AddSingleton<Rooms.RoomPeers>();
        services.AddHostedService<Rooms.RoomSweeper>();
    }

    /// <summary>Opens the store and creates or upgrades its tables; call before serving.</summary>
    public static async Task PrepareAsync(WebApplication app, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(app);
        var store = app.Services.GetRequiredService<IServerStore>();
        // A failure here reaches the caller, and the ready line below is not logged.
        await store.InitializeAsync(cancellationToken).ConfigureAwait(false);
        var settings = app.Services.GetRequiredService<ServerSettings>();
        // For a store other than SQLite only its kind is logged, as a connection string can hold a
        // password.
        app.Logger.LogInformation(
            "Store {Store} ready; reset mails go to {Mail}",
            store is SqliteServerStore sqlite ? $"sqlite {sqlite.DatabasePath}" : store.Kind,
            string.IsNullOrWhiteSpace(settings.Mail.Smtp.Host) ? settings.OutboxFolder : $"smtp {settings.Mail.Smtp.Host}:{settings.Mail.Smtp.Port}");
    }

    /// <summary>
    /// PostgreSQL wins when both are set, and the SQLite file is then ignored.
    /// </summary>
    private static IServerStore CreateStore(ServerSettings settings) =>
        string.IsNullOrWhiteSpace(settings.Store.Postgres)
            ? new SqliteServerStore(settings.SqliteFile)
            : new PostgresServerStore(settings.Store.Postgres);

    private static void Compose(WebApplication app, ServerSettings settings)
    {
        // Outermost, so its time covers everything below and the status it logs is the one the
        // error handling left.
        app.Use(LogRequestAsync);
        app.Use(ErrorAnswers.HandleAsync);

        // Answers that the framework gives without a body (unknown route, wrong method) get the JSON error form too.
        app.UseStatusCodePages(async pages =>
        {
            var context = pages.HttpContext;
            var status = context.Response.StatusCode;
            // Only the body is chosen here; the status stays as it was. A bare 415, for example,
            // keeps 415 and gets the code "BadRequest".
            var (code, message) = status switch
            {
                StatusCodes.Status404NotFound => ("NotFound", "no such route"),
                StatusCodes.Status405MethodNotAllowed => ("MethodNotAllowed", "this route does not take that method"),
                _ => ("BadRequest", "the request was refused"),
            };
            await ErrorAnswers.WriteAsync(context, status, code, message);
        });

        Observability.Telemetry.Map(app, settings.Metrics);
        // Needs to come before the endpoints, since a request can be accepted as a WebSocket only
        // once this middleware has seen it.
        app.UseWebSockets();
        Rooms.RoomEndpoints.Map(app, settings);
        AccountEndpoints.Map(app, settings);
        Http.TreeEndpoints.Map(app, settings);
        Http.EconomyEndpoints.Map(app, settings);
        app.MapGet(ServerProtocol.Health, async (HttpContext context, IServerStore store) =>
        {
            // Only a CloudException from the store counts as unavailable and gives 503; other
            // exceptions pass on to the error middleware.
            try
            {
                await store.CheckAsync(context.RequestAborted);
                return Results.Json(new { status = "ok", store = store.Kind }, ServerProtocol.Json);
            }
            catch (CloudException)
            {
                return Results.Json(new { status = "unavailable", store = store.Kind }, ServerProtocol.Json, statusCode: StatusCodes.Status503ServiceUnavailable);
            }
        });
    }

    /// <summary>One line per request: method, route, status and time. No query, header or body: they can hold secrets.</summary>
    private static async Task LogRequestAsync(HttpContext context, RequestDelegate next)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            // In a finally block, so a request that throws is logged too, while its exception
            // travels on.
            var log = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Kartal.Server.Requests");
            if (log.IsEnabled(LogLevel.Information))
            {
                log.LogInformation(
                    "{Method} {Route} {Status} {ElapsedMs:0.0} ms",
                    context.Request.Method,
                    context.Request.Path.Value,
                    context.Response.StatusCode,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }
    }
}
