/*
 * Measures a game server by hosting it in this process and calling it both through its store and
 * over HTTP. Run reads the options and calls RunAsync once for each database, then combines the
 * results into one exit code. RunAsync builds the server on a fresh folder or schema, seeds it,
 * times the top-ten query and then runs the load, in that order, so the query figures come before
 * the load's players have added records. The measuring methods pass their calls to Time or Timed,
 * which gather milliseconds for LatencyFigures to sum up. Failed players in the load make the exit
 * code 1; a slow query changes only the printed text.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Embedded;
using Kartal.Cloud.Remote;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Testing;
using Kartal.Cloud.Tree;
using Kartal.Server;
using Kartal.Server.Stores;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Kartal.Bench.Server;

/// <summary>
/// Figures of the game server on SQLite and on PostgreSQL: the top-ten query over many accounts (in the store and
/// over HTTP), then many players at once signing in, paying a race reward and reading the leaderboard through the
/// game's own client. All traffic goes to a server started on a loopback port of this machine, and every loop is
/// bounded.
/// `dotnet run -c Release --project bench/Kartal.Bench -- server [--accounts N] [--players N] [--runs N]
/// [--iterations N] [--sqlite-only]`; PostgreSQL runs when KARTAL_BENCH_POSTGRES (or KARTAL_TEST_POSTGRES) holds a
/// connection string, in a schema of its own that is dropped afterwards.
/// </summary>
public static class ServerBench
{
    /// <summary>
    /// Compared with the median of the direct store query only, not with the HTTP figure.
    /// </summary>
    private const double QueryGoalMs = 5.0;
    /// <summary>
    /// Covers the simultaneous phase of MeasureLoadAsync; the sign-ups before it do not use this
    /// limit.
    /// </summary>
    private static readonly TimeSpan LoadTimeLimit = TimeSpan.FromMinutes(3);

    public static int Run(string[] args)
    {
        var accounts = BenchOptions.Int(args, "--accounts", 100_000);
        var players = BenchOptions.Int(args, "--players", 200);
        var runs = BenchOptions.Int(args, "--runs", 500);
        // Passed on to the server as its password hashing cost, so a higher number slows sign-up
        // and sign-in but not the top-ten query.
        var iterations = BenchOptions.Int(args, "--iterations", EmbeddedBackendOptions.DefaultPasswordIterations);
        // The --sqlite-only switch wins over both variables; without it KARTAL_BENCH_POSTGRES is
        // preferred and KARTAL_TEST_POSTGRES is the fallback.
        var postgres = args.Contains("--sqlite-only")
            ? null
            : Environment.GetEnvironmentVariable("KARTAL_BENCH_POSTGRES") ?? Environment.GetEnvironmentVariable("KARTAL_TEST_POSTGRES");
        Console.WriteLine($"{Environment.ProcessorCount} cores; {accounts:N0} seeded accounts, {players} players, PBKDF2-SHA256 {iterations:N0} iterations");
        var status = RunAsync("sqlite", null, accounts, players, runs, iterations).GetAwaiter().GetResult();
        if (postgres is null)
        {
            Console.WriteLine("postgresql: skipped (set KARTAL_BENCH_POSTGRES to a connection string)");
        }
        else
        {
            // Or-ing keeps an earlier failure: 1 from SQLite and 0 from PostgreSQL still give 1.
            status |= RunAsync("postgresql", postgres, accounts, players, runs, iterations).GetAwaiter().GetResult();
        }

        return status;
    }

    /// <summary>
    /// One full pass on one database; a null connection string selects SQLite. The nested finally
    /// blocks fix the clean-up order: the server stops first, and only then are its schema and
    /// folder removed.
    /// </summary>
    private static async Task<int> RunAsync(string kind, string? postgres, int accounts, int players, int runs, int iterations)
    {
        Console.WriteLine();
        Console.WriteLine($"== {kind} ==");
        var folder = Path.Combine(Path.GetTempPath(), "kartal-server-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The prefix and 32 lower-case hex digits make a 38-character name, within PostgreSQL's
        // 63-byte limit and valid without quotes, so Admin can take it as plain SQL text.
        var schema = postgres is null ? null : "bench_" + Guid.NewGuid().ToString("N");
        try
        {
            string? connection = null;
            if (postgres is not null)
            {
                await Admin(postgres, $"CREATE SCHEMA {schema}");
                // Unqualified table names resolve through the search path, so the server works
                // inside the new schema without knowing its name. The schema has to be created
                // before this connection string is used.
                connection = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 50 }.ConnectionString;
            }

            // Port 0 lets the system pick a free port. The account throttle is raised to a million
            // a minute because all players come from this one machine and would otherwise measure
            // the throttle, and logging is cut to warnings to keep the figures readable.
            var app = ServerApp.Build(
            [
                "--urls", "http://127.0.0.1:0",
                "--DataFolder", folder,
                "--Accounts:PasswordIterations", iterations.ToString(CultureInfo.InvariantCulture),
                "--Throttle:AccountRequestsPerMinute", "1000000",
                "--Logging:LogLevel:Default", "Warning",
                "--Logging:LogLevel:Microsoft.Hosting.Lifetime", "Warning",
                .. connection is null ? Array.Empty<string>() : ["--Store:Postgres", connection],
            ]);
            await ServerApp.PrepareAsync(app);
            await app.StartAsync();
            try
            {
                var store = app.Services.GetRequiredService<IServerStore>();
                var seeding = Stopwatch.StartNew();
                await SeedAsync(store, accounts);
                Console.WriteLine($"seeded {accounts:N0} user records in {seeding.Elapsed.TotalSeconds:F1} s");

                // The real port is known only after StartAsync, so the address is read back from
                // the running server instead of from the arguments.
                var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
                var queryFigures = await MeasureTopTenAsync(store, address, runs);
                var loadErrors = await MeasureLoadAsync(address, players);
                Console.WriteLine(queryFigures.Median <= QueryGoalMs
                    ? $"top-ten query in the store: median {queryFigures.Median:F2} ms, within the {QueryGoalMs} ms goal"
                    : $"top-ten query in the store: median {queryFigures.Median:F2} ms, OVER the {QueryGoalMs} ms goal");
                return loadErrors == 0 ? 0 : 1;
            }
            finally
            {
                // Has to finish before the outer finally runs, or the server would still be using
                // the schema and folder being deleted.
                await app.StopAsync();
                await app.DisposeAsync();
            }
        }
        finally
        {
            if (postgres is not null)
            {
                // Closes idle pooled connections to the schema before it is dropped. IF EXISTS
                // lets the clean-up also pass when creating the schema was what failed.
                NpgsqlConnection.ClearAllPools();
                await Admin(postgres, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
            }

            // Pooled SQLite connections keep the database file open, which on some systems blocks
            // deleting the folder.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system to clean.
            }
        }
    }

    /// <summary>User records of players who never sign in, written straight into the store.</summary>
    internal static async Task SeedAsync(IServerStore store, int count)
    {
        // A fixed seed gives the same levels and points for the same count, so both databases are
        // queried over equal data and runs can be compared.
        var random = new Random(7);
        // Each record below has seven plain fields, so 100,000 accounts reserve room for 700,000
        // leaves and the list need not grow.
        var leaves = new List<TreeLeaf>(count * 7);
        for (var i = 0; i < count; i++)
        {
            // Padding keeps ids the same length up to seven digits: 42 becomes seed0000042.
            var userId = "seed" + i.ToString("D7", CultureInfo.InvariantCulture);
            var record = new JsonObject
            {
                ["UserID"] = userId,
                ["UserName"] = "Oyuncu " + i.ToString(CultureInfo.InvariantCulture),
                ["AktifAracID"] = 1,
                ["Para"] = 100_000,
                ["Seviye"] = 1 + random.Next(20),
                ["SezonPuan"] = 0,
                ["GenelPuan"] = random.Next(1_000_000),
            };
            leaves.AddRange(TreeFlattener.Flatten(TreePath.Parse("Kullanicilar/" + userId), record));
        }

        // Bulk seeding is called on the concrete tree types, hence the casts. An unknown store
        // throws, since going on would measure a query over an empty tree.
        switch (store)
        {
            case SqliteServerStore sqlite:
                ((SqliteTreeStore)sqlite.Tree).SeedLeaves(leaves);
                break;
            case PostgresServerStore postgres:
                await ((PostgresTreeStore)postgres.Tree).SeedLeavesAsync(leaves, CancellationToken.None);
                break;
            default:
                throw new InvalidOperationException($"cannot seed a {store.Kind} store");
        }
    }

    /// <summary>
    /// Times the same query twice, first on the store alone and then through the client, so the
    /// difference shows the cost of HTTP and the client. Only the store's figures are returned, for
    /// the goal check.
    /// </summary>
    private static async Task<LatencyFigures> MeasureTopTenAsync(IServerStore store, Uri address, int runs)
    {
        var users = TreePath.Parse("Kullanicilar");
        var inStore = await Timed(runs, () => store.Tree.QueryLastByChildAsync(users, "GenelPuan", 10, CancellationToken.None));
        Console.WriteLine($"top-ten query, store          {inStore}");

        await using var services = await CloudServices.OpenAsync(new RemoteBackend(new RemoteBackendOptions(address, new InMemorySessionStore())));
        // The account is made before the timing starts, which keeps password hashing out of the
        // read figures.
        await services.Accounts.CreateAccountAsync("reader@bench.kartal.example", "1234567");
        var top = services.Database.GetReference("Kullanicilar").OrderByChild("GenelPuan").LimitToLast(10);
        var overHttp = await Timed(runs, () => top.GetValueAsync());
        Console.WriteLine($"top-ten query, HTTP + client  {overHttp}");
        var shown = await top.GetValueAsync();
        // The query yields children in rising order of points, so they are reversed to print the
        // highest first.
        Console.WriteLine($"  top ten: {string.Join(", ", shown.Children.Reverse().Select(c => c.Child("GenelPuan").Value))}");
        return inStore;
    }

    /// <summary>
    /// Every player has an account and a record first; then all at once, each with a client of its own: sign in,
    /// pay the reward (money and points, two value writes, as DbManager does), read the leaderboard.
    /// </summary>
    private static async Task<int> MeasureLoadAsync(Uri address, int players)
    {
        var clients = new List<(CloudServices Services, string Email)>(players);
        var preparing = Stopwatch.StartNew();
        // Lets only as many sign-ups run at once as there are cores, because password hashing
        // keeps a core busy and the server shares this machine.
        using (var gate = new SemaphoreSlim(Environment.ProcessorCount))
        {
            var made = await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    var email = $"player{i}@bench.kartal.example";
                    // A client of its own with an in-memory session keeps each player's sign-in
                    // apart from the others. The 60-second timeout leaves room for requests that
                    // queue behind many password hashes.
                    var services = await CloudServices.OpenAsync(new RemoteBackend(new RemoteBackendOptions(address, new InMemorySessionStore()) { RequestTimeout = TimeSpan.FromSeconds(60) }));
                    var user = await services.Accounts.CreateAccountAsync(email, "1234567");
                    // The record is stored under the id the server gave the account. In this raw
                    // string single braces are JSON and double braces insert values.
                    await services.Database.GetReference("Kullanicilar").Child(user.Id).SetRawJsonValueAsync(
                        $$"""{"UserID":"{{user.Id}}","UserName":"Bench {{i}}","AktifAracID":1,"Para":100000,"Seviye":1,"SezonPuan":0,"GenelPuan":0}""");
                    // Signed out here so that the load phase performs a real sign-in.
                    await services.Accounts.SignOutAsync();
                    return (services, email);
                }
                finally
                {
                    gate.Release();
                }
            }));
            clients.AddRange(made);
        }

        Console.WriteLine($"{players} players signed up in {preparing.Elapsed.TotalSeconds:F1} s");

        var signIns = new ConcurrentBag<double>();
        var writes = new ConcurrentBag<double>();
        var reads = new ConcurrentBag<double>();
        var errors = new ConcurrentBag<string>();
        using var limit = new CancellationTokenSource(LoadTimeLimit);
        // Holds all players back until everything is ready. Asynchronous continuations keep
        // SetResult from running the waiting players one after another on this thread.
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var wall = new Stopwatch();
        // ToList at the end matters: Select is lazy, so without it the tasks would be created only
        // after the start signal, inside the measured time.
        var runs = clients.Select(client => Task.Run(async () =>
        {
            await start.Task;
            try
            {
                var user = await Time(signIns, () => client.Services.Accounts.SignInAsync(client.Email, "1234567", limit.Token));
                var me = client.Services.Database.GetReference("Kullanicilar").Child(user.Id);
                // Writes the finished sum, 102,500, and does not read the old value first, so a
                // reward costs exactly two requests.
                await Time(writes, () => me.Child("Para").SetValueAsync(100_000 + 2_500, limit.Token));
                await Time(writes, () => me.Child("GenelPuan").SetValueAsync(Random.Shared.Next(1, 2_000_000), limit.Token));
                await Time(reads, () => client.Services.Database.GetReference("Kullanicilar").OrderByChild("GenelPuan").LimitToLast(10).GetValueAsync(limit.Token));
            }
            catch (Exception error) when (error is CloudException or OperationCanceledException)
            {
                // The first failure ends this player's remaining steps, so each player adds at
                // most one error and the total counts players, not requests.
                errors.Add(error.Message);
            }
        })).ToList();
        wall.Start();
        start.SetResult();
        await Task.WhenAll(runs);
        wall.Stop();

        // Holds successful requests only. With 200 players and no errors that is 800: one sign-in,
        // two writes and one read each.
        var all = signIns.Concat(writes).Concat(reads).ToList();
        Console.WriteLine($"{players} players at once: sign in, pay a race reward (2 writes), read the leaderboard");
        Console.WriteLine($"  sign-in        {LatencyFigures.Of(signIns)}");
        Console.WriteLine($"  reward write   {LatencyFigures.Of(writes)}");
        Console.WriteLine($"  leaderboard    {LatencyFigures.Of(reads)}");
        Console.WriteLine($"  every request  {LatencyFigures.Of(all)}");
        // Throughput divides successful requests by the time from the start signal to the last
        // player's end: 800 requests in 4 s print as 200 req/s.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {all.Count} requests in {wall.Elapsed.TotalSeconds:F2} s: {all.Count / wall.Elapsed.TotalSeconds:F0} req/s; errors {errors.Count}"));
        foreach (var message in errors.Distinct().Take(5))
        {
            Console.WriteLine($"  error: {message}");
        }

        foreach (var (services, _) in clients)
        {
            await services.DisposeAsync();
        }

        return errors.Count;
    }

    /// <summary>
    /// Adds the elapsed time only after the call succeeds; an exception passes to the caller and
    /// leaves no figure. The bag is concurrent because many players add to it at once.
    /// </summary>
    private static async Task<T> Time<T>(ConcurrentBag<double> into, Func<Task<T>> call)
    {
        var clock = Stopwatch.StartNew();
        var result = await call();
        into.Add(clock.Elapsed.TotalMilliseconds);
        return result;
    }

    private static async Task Time(ConcurrentBag<double> into, Func<Task> call)
    {
        var clock = Stopwatch.StartNew();
        await call();
        into.Add(clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// Runs the operation one call at a time, so the figures show latency without contention. The
    /// first 20 calls are thrown away, since they include compiling code and filling caches.
    /// </summary>
    private static async Task<LatencyFigures> Timed<T>(int runs, Func<Task<T>> operation)
    {
        for (var i = 0; i < 20; i++)
        {
            await operation(); // warm-up
        }

        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var clock = Stopwatch.StartNew();
            await operation();
            times[i] = clock.Elapsed.TotalMilliseconds;
        }

        return LatencyFigures.Of(times);
    }

    /// <summary>
    /// Opens a connection of its own from the string as given, without the bench schema in its
    /// search path, so it can create and drop that schema from outside.
    /// </summary>
    private static async Task Admin(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
