/*
 * Times the checking of one recorded race at three depths: replayed in this process, replayed in a
 * newly started worker process, and claimed over HTTP from a server hosted here. Run records the
 * race once, and the same bytes feed all three, so the figures can be compared. The server phase
 * goes in a fixed order: start the server, sign up the players, warm the workers with untimed
 * claims, take the processor readings, then release the timed claims. Replay time is read from the
 * worker processes, while the server and its HTTP clients share this process and are measured
 * together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Kartal.Cloud.Remote;
using Kartal.Game.Content.Levels;
using Kartal.Game.State;
using Kartal.Game.State.Replays;
using Kartal.Platform.Hosting;
using Kartal.Platform.Logging;
using Kartal.Server;
using Kartal.Server.Races;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Kartal.Bench.Server;

/// <summary>
/// What it costs the server to check a race by replaying it: `dotnet run -c Release --project bench/Kartal.Bench --
/// claims [--level N] [--workers N] [--claims N] [--concurrency N]`. Records a race of the bot on the level (1 by
/// default) as a new player races it, then (1) replays it in this process as a worker does, fresh and warm, wall
/// and processor time with the level's build, and (2) starts a server on SQLite with its pool of replay workers
/// and has that many players claim the race over HTTP at once, each claim a whole replay: claims per second of the
/// one server process, and the claims' latency. Every claim must be paid.
/// </summary>
public static class ClaimBench
{
    /// <summary>
    /// Returns 1 when a replay in this process misses the recorded outcome, before any server is
    /// started, and 0 when the claims finish. A refused claim surfaces as an exception, not as an
    /// exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        var level = BenchOptions.Int(args, "--level", 1);
        // Half the cores by default, but at least one, with twice as many claims in flight as
        // workers: 8 cores give 4 workers and 8 claims at once.
        var workers = BenchOptions.Int(args, "--workers", Math.Max(1, Environment.ProcessorCount / 2));
        var claims = BenchOptions.Int(args, "--claims", 200);
        var concurrency = BenchOptions.Int(args, "--concurrency", workers * 2);
        var bytes = NewPlayerRaces.Record(level);
        var record = RaceRecordCodec.Read(bytes);
        // Frames become seconds at 60 a second, so 5400 frames print as 90.0 s.
        Console.WriteLine($"{Environment.ProcessorCount} cores; level {level}: {record.FrameCount} frames ({record.FrameCount / 60.0:0.0} s), place {record.Outcome!.Place}, record {bytes.Length} bytes");

        var replays = new List<ReplayVerdict>();
        for (var i = 0; i < 12; i++)
        {
            var verdict = ReplayVerdict.Replay(bytes);
            if (!verdict.MatchesRecord)
            {
                Console.Error.WriteLine("the replay did not come to the recorded outcome");
                return 1;
            }

            replays.Add(verdict);
        }

        // The first two of the 12 replays are dropped as warm-up. The other ten are ordered by
        // processor time and index 5 is taken, the sixth smallest. The wall time printed beside it
        // belongs to that same replay and is not a median of its own.
        var warm = replays.Skip(2).OrderBy(v => v.ProcessorMs).ToArray();
        var median = warm[warm.Length / 2];
        var (startWall, first) = FreshWorker(bytes).GetAwaiter().GetResult();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"one verification, level build included: a fresh worker's first {first.ReplayMs:0} ms wall, {first.ProcessorMs:0} ms processor ({startWall:0} ms from starting the process to its answer); warm (median of {warm.Length}) {median.ReplayMs:0} ms wall, {median.ProcessorMs:0} ms processor"));

        return ClaimAsync(bytes, workers, claims, concurrency).GetAwaiter().GetResult();
    }

    /// <summary>A worker process started for the record: the whole wait of a claim that finds no worker warm.</summary>
    private static async Task<(double Wall, ReplayVerdict Verdict)> FreshWorker(byte[] record)
    {
        // The clock starts before the process does, so Wall includes its startup, whereas the
        // verdict carries the times of the replay itself.
        var started = Stopwatch.StartNew();
        using var worker = ReplayWorkerProcess.Start(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        var verdict = await worker.ReplayAsync(record, TimeSpan.FromMinutes(5), CancellationToken.None);
        return (started.Elapsed.TotalMilliseconds, verdict);
    }

    private static async Task<int> ClaimAsync(byte[] record, int workers, int claims, int concurrency)
    {
        // A new folder for each run, so no accounts or races from an earlier run are found in the
        // database.
        var folder = Path.Combine(Path.GetTempPath(), "kartal-claim-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Port 0 lets the system pick a free port. The low password iteration count keeps the many
        // sign-ups cheap, the high request limit keeps them from being throttled, and the queue
        // length equals the number of timed claims.
        var app = ServerApp.Build(
        [
            "--urls", "http://127.0.0.1:0",
            "--DataFolder", folder,
            "--Accounts:PasswordIterations", "10",
            "--Throttle:AccountRequestsPerMinute", "1000000",
            "--Economy:ServerAuthoritative", "true",
            "--Replay:Workers", workers.ToString(CultureInfo.InvariantCulture),
            "--Replay:QueueLength", claims.ToString(CultureInfo.InvariantCulture),
            "--Logging:LogLevel:Default", "Warning",
            "--Logging:LogLevel:Microsoft.Hosting.Lifetime", "Warning",
        ]);
        await ServerApp.PrepareAsync(app);
        await app.StartAsync();
        try
        {
            // The chosen port is known only once the server has started, so this must stay after
            // StartAsync.
            var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromMinutes(5) };
            var players = new List<string>();
            // One player for each claim, plus one for each worker's warm-up: 200 claims and 4
            // workers need 204 players. The first 4 are spent on the warm-up and skipped later.
            for (var i = 0; i < claims + workers; i++)
            {
                players.Add(await NewPlayerAsync(http, i));
            }

            // Every worker's first replay compiles the race code: one claim each, before the clock starts.
            await Task.WhenAll(players.Take(workers).Select(token => ClaimOnceAsync(http, token, record)));
            // The cast is needed for the worker process ids; it throws if another verifier is
            // registered.
            var pool = (ReplayWorkerPool)app.Services.GetRequiredService<IRaceVerifier>();
            // Both processor readings come after the sign-ups and the warm-up, so the later
            // differences leave that work out.
            var processor = Process.GetCurrentProcess().TotalProcessorTime;
            var workersProcessor = WorkersProcessor(pool);
            var started = Stopwatch.StartNew();
            // All claim tasks start together, but only this many may send at a time. Waiting here
            // is not part of a claim's latency, whose clock starts inside ClaimOnceAsync.
            var gate = new SemaphoreSlim(concurrency);
            var latencies = await Task.WhenAll(players.Skip(workers).Select(async token =>
            {
                await gate.WaitAsync();
                try
                {
                    return await ClaimOnceAsync(http, token, record);
                }
                finally
                {
                    // Released on failure too; otherwise a failed claim would keep its slot and
                    // could leave the remaining tasks waiting forever.
                    gate.Release();
                }
            }));
            var wall = started.Elapsed.TotalSeconds;
            var serverProcessor = (Process.GetCurrentProcess().TotalProcessorTime - processor).TotalMilliseconds / claims;
            var replayProcessor = (WorkersProcessor(pool) - workersProcessor).TotalMilliseconds / claims;
            // The percentiles are read by position, so the array must be sorted first: with 200
            // claims the median is index 100 and the 95th percentile index 190.
            Array.Sort(latencies);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"claims: {claims} by {claims} players, {concurrency} at once, {workers} replay worker(s): {claims / wall:0.0} claims per second of one server process; latency median {latencies[claims / 2]:0} ms, 95th {latencies[claims * 95 / 100]:0} ms; processor time a claim: {replayProcessor:0} ms in the replay workers, {serverProcessor:0.0} ms in this process (the server and its HTTP clients)"));
            return 0;
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            // Pooled SQLite connections keep the database file open after the server is gone,
            // which can block the deletion below on Windows.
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

    /// <summary>The processor time the pool's workers have used so far (the same workers run the whole measurement).</summary>
    private static TimeSpan WorkersProcessor(ReplayWorkerPool pool) =>
        pool.WorkerIds.Aggregate(TimeSpan.Zero, (sum, pid) =>
        {
            // GetProcessById throws if the worker has ended, so a pool that lost a process stops
            // the benchmark.
            using var worker = Process.GetProcessById(pid);
            return sum + worker.TotalProcessorTime;
        });

    /// <summary>
    /// Signs up player i, writes its user record and one kart record under the new id, and returns
    /// the token its claim is sent with. The number keeps each email distinct.
    /// </summary>
    private static async Task<string> NewPlayerAsync(HttpClient http, int i)
    {
        using var signUp = await http.PostAsync(ServerProtocol.Accounts, Json($$"""{"email":"claim{{i}}@example.com","password":"1234567"}"""));
        var session = System.Text.Json.Nodes.JsonNode.Parse(await signUp.Content.ReadAsStringAsync())!;
        var token = session["token"]!.GetValue<string>();
        var id = session["user"]!["id"]!.GetValue<string>();
        await PutAsync(http, token, $"Kullanicilar/{id}", $$"""{"UserID":"{{id}}","UserName":"c{{i}}","AktifAracID":1,"Para":100000,"Seviye":1,"SezonPuan":0,"GenelPuan":0}""");
        await PutAsync(http, token, $"Arabalar/{id}/k1", """{"Araba_ID":"","DonusSeviye":1,"FrenSeviye":1,"HizSeviye":1,"LastikSeviye":1,"Model":1,"Renk":1}""");
        return token;
    }

    private static async Task PutAsync(HttpClient http, string token, string path, string body)
    {
        // The path travels as one query value, so its slashes are escaped: a/b becomes a%2Fb.
        using var request = new HttpRequestMessage(HttpMethod.Put, $"{ServerProtocol.Tree}?path={Uri.EscapeDataString(path)}") { Content = Json(body) };
        // The token is set on each request because all players share one HttpClient.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
    }

    private static async Task<double> ClaimOnceAsync(HttpClient http, string token, byte[] record)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, ServerProtocol.Races) { Content = new ByteArrayContent(record) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // SendAsync returns once the whole response body is buffered, so the latency covers the
        // full answer but not the building of the request.
        var started = Stopwatch.GetTimestamp();
        using var response = await http.SendAsync(request);
        var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        // Any status but 200 ends the run, so the printed rate never includes refused claims.
        if (response.StatusCode != HttpStatusCode.OK)
        {
            throw new InvalidOperationException($"a claim was answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        }

        return elapsed;
    }

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");
}
