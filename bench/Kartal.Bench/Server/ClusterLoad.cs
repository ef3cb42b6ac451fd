using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using static Kartal.Bench.Server.LoadRequests;

namespace Kartal.Bench.Server;

/// <summary>
/// Players in a closed loop against a running game server or balancer on this machine, for a bounded time: each signs
/// up once, then over and over signs in, pays a race reward (money and points), buys a kart (a kart record and the
/// money) and reads the leaderboard. Every money write carries a number larger than the last, so at the end each
/// player's money must lie between its last acknowledged write and its last attempted one: an acknowledged write
/// that the store lost shows as a smaller number. A failed request is counted and the player carries on after a
/// short pause, as the game would.
/// `dotnet run -c Release --project bench/Kartal.Bench -- cluster-load --server http://127.0.0.1:5080 [--players N]
/// [--seconds S] [--think-ms MS] [--events FILE] [--seed N --store-file FILE [--seed-only]]`. --think-ms makes each player pause after
/// every request, for a time drawn around MS (exponentially, as people's pauses are): with no pause the loop measures
/// how much the farm can answer at most, with one it measures the answers that many players get. --seed first writes N user records of players who never
/// sign in straight into the PostgreSQL whose connection string is in the store file (deploy/cluster's
/// DIR/postgres.conn), so the leaderboard ranks a large table. With --events (lines "kill|store-down|store-up UNIX-MS", written by the failover
/// trial) the run also checks that the errors after a lost process stop within a few seconds, that the store's
/// outage is answered with 503, and that service comes back after it. With --operations [--claim-every-s S]
/// [--records N] [--farm-dir DIR] the players use the server's own operations instead (<see cref="OperationsLoad"/>).
/// </summary>
public static class ClusterLoad
{
    // How soon after a process is lost, and after the store is back, requests must succeed again.
    private static readonly TimeSpan CarryOnWithin = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan RecoverWithin = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan PauseAfterError = TimeSpan.FromMilliseconds(200);

    private static readonly string[] Operations = ["sign-in", "reward", "purchase", "leaderboard"];

    public static int Run(string[] args)
    {
        var server = new Uri(Text(args, "--server") ?? "http://127.0.0.1:5080");
        if (!IPAddress.TryParse(server.Host, out var host) || !IPAddress.IsLoopback(host))
        {
            Console.Error.WriteLine("cluster-load sends load only to a loopback address (127.0.0.0/8 or ::1)");
            return 2;
        }

        var seed = BenchOptions.Int(args, "--seed", 0);
        if (seed > 0)
        {
            var storeFile = Text(args, "--store-file") ?? throw new ArgumentException("--seed needs --store-file FILE with the PostgreSQL connection string");
            SeedAsync(File.ReadAllText(storeFile).Trim(), seed).GetAwaiter().GetResult();
        }

        if (args.Contains("--seed-only")) return 0;
        var players = BenchOptions.Int(args, "--players", 200);
        var seconds = BenchOptions.Int(args, "--seconds", 30);
        var think = TimeSpan.FromMilliseconds(Math.Clamp(BenchOptions.Int(args, "--think-ms", 0), 0, 60_000));
        var duration = TimeSpan.FromSeconds(Math.Clamp(seconds, 1, 600));
        using var http = Client(server);
        if (args.Contains("--operations"))
        {
            var claimEvery = TimeSpan.FromSeconds(Math.Clamp(BenchOptions.Int(args, "--claim-every-s", 90), 1, 3600));
            var records = BenchOptions.Int(args, "--records", Math.Min(12, (int)Math.Ceiling(duration / claimEvery) + 1));
            return OperationsLoad.RunAsync(http, players, duration, think, claimEvery, records, Text(args, "--farm-dir"), Text(args, "--events")).GetAwaiter().GetResult();
        }

        return RunAsync(http, players, duration, think, Text(args, "--events")).GetAwaiter().GetResult();
    }

    internal static HttpClient Client(Uri server) =>
        new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(1), MaxConnectionsPerServer = int.MaxValue })
        {
            BaseAddress = server,
            Timeout = TimeSpan.FromSeconds(30),
        };

    private static async Task<int> RunAsync(HttpClient http, int players, TimeSpan duration, TimeSpan think, string? eventsFile)
    {
        var server = http.BaseAddress;
        var run = Guid.NewGuid().ToString("N")[..8];
        var made = new ConcurrentBag<Player>();
        var setup = Stopwatch.StartNew();
        await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
            made.Add(await Player.SignUpAsync(http, $"load{i}.{run}@bench.kartal.example")));
        Console.WriteLine($"{players} players signed up in {setup.Elapsed.TotalSeconds:F1} s against {server}");

        var log = new LoadLog(think);
        using var stop = new CancellationTokenSource(duration);
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(made.Select(player => Task.Run(() => player.LoopAsync(http, log, stop.Token))));
        wall.Stop();

        var lost = 0;
        foreach (var player in made)
        {
            lost += await player.CheckMoneyAsync(http) ? 0 : 1;
        }

        var status = Report(log, players, wall.Elapsed, lost);
        if (eventsFile is not null)
        {
            status |= CheckEvents(log, File.ReadAllLines(eventsFile));
        }

        return status;
    }

    private static async Task SeedAsync(string connection, int count)
    {
        var clock = Stopwatch.StartNew();
        await using var store = new Kartal.Server.Stores.PostgresServerStore(connection);
        await store.InitializeAsync(CancellationToken.None);
        await ServerBench.SeedAsync(store, count);
        Console.WriteLine($"seeded {count:N0} user records in {clock.Elapsed.TotalSeconds:F1} s");
    }

    private static int Report(LoadLog log, int players, TimeSpan wall, int lost)
    {
        ReportRequests(log, Operations, players, wall);
        Console.WriteLine(lost == 0
            ? "acknowledged money writes lost: 0 (every player's money is at least its last acknowledged write)"
            : $"acknowledged money writes LOST for {lost} players");
        return lost == 0 ? 0 : 1;
    }

    /// <summary>The run's rate, each operation's latencies and errors, and the failures by status.</summary>
    internal static void ReportRequests(LoadLog log, IEnumerable<string> operations, int players, TimeSpan wall)
    {
        var all = log.Entries.ToList();
        var pause = log.Think > TimeSpan.Zero ? $", pausing about {log.Think.TotalMilliseconds:F0} ms after each request" : ", no pause";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{players} players for {wall.TotalSeconds:F1} s{pause}: {all.Count} requests, {all.Count / wall.TotalSeconds:F0} req/s"));
        foreach (var operation in operations)
        {
            var of = all.Where(e => e.Operation == operation).ToList();
            var failed = of.Count(e => !e.Ok);
            Console.WriteLine($"  {operation,-12} {LatencyFigures.Of(of.Where(e => e.Ok).Select(e => e.Ms))}  errors {failed}");
        }

        foreach (var group in all.Where(e => !e.Ok).GroupBy(e => e.Status).OrderBy(g => g.Key))
        {
            Console.WriteLine($"  failed with {(group.Key == 0 ? "no answer" : group.Key.ToString(CultureInfo.InvariantCulture))}: {group.Count()}");
        }
    }

    /// <summary>Checks the run's errors against the trial's events; prints each finding and fails on a broken one.</summary>
    internal static int CheckEvents(LoadLog log, string[] lines)
    {
        var events = lines.Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Where(parts => parts.Length == 2)
            .Select(parts => (Name: parts[0], At: long.Parse(parts[1], CultureInfo.InvariantCulture))).OrderBy(e => e.At).ToList();
        var entries = log.Entries.OrderBy(e => e.StartMs).ToList();
        var status = 0;
        for (var i = 0; i < events.Count; i++)
        {
            var (name, at) = events[i];
            var next = i + 1 < events.Count ? events[i + 1].At : long.MaxValue;
            // Requests sent after the event and answered before the next one: those in flight across the next are its.
            var during = entries.Where(e => e.StartMs >= at && e.StartMs + e.Ms < next).ToList();
            switch (name)
            {
                case "kill":
                {
                    var settled = at + (long)CarryOnWithin.TotalMilliseconds;
                    var failedAfter = during.Count(e => !e.Ok && e.StartMs >= settled);
                    var okAfter = during.Count(e => e.Ok && e.StartMs >= settled);
                    var lastFailure = during.Where(e => !e.Ok).Select(e => e.StartMs + e.Ms).DefaultIfEmpty(at).Max();
                    foreach (var failure in during.Where(e => !e.Ok).Take(20))
                    {
                        Console.WriteLine($"  {(failure.StartMs - at) / 1000.0,5:F1} s  {failure.Operation,-12} {failure.Ms,7:F0} ms  {(failure.Status == 0 ? failure.Error : failure.Status.ToString(CultureInfo.InvariantCulture))}");
                    }

                    Console.WriteLine($"after the process was killed: {during.Count(e => !e.Ok)} failed requests, the last {(lastFailure - at) / 1000.0:F1} s after; {failedAfter} failed and {okAfter} succeeded from {CarryOnWithin.TotalSeconds:F0} s on");
                    status |= failedAfter == 0 && okAfter > 0 ? 0 : Fail("the clients did not carry on through the other processes");
                    break;
                }

                case "store-down":
                {
                    var unavailable = during.Count(e => e.Status == 503);
                    var otherFailures = during.Where(e => !e.Ok && e.Status != 503).GroupBy(e => e.Status).Select(g => $"{g.Key}: {g.Count()}").ToList();
                    Console.WriteLine($"while the store was down: {unavailable} answered 503, {during.Count(e => e.Ok)} succeeded (before the outage was seen), other failures [{string.Join(", ", otherFailures)}]");
                    status |= unavailable > 0 && otherFailures.Count == 0 ? 0 : Fail("the store's outage was not answered with 503 alone");
                    break;
                }

                case "store-up":
                {
                    var firstOk = during.Where(e => e.Ok).Select(e => (long?)e.StartMs).Min();
                    var recovered = at + (long)RecoverWithin.TotalMilliseconds;
                    var failedLate = during.Count(e => !e.Ok && e.StartMs >= recovered);
                    Console.WriteLine(firstOk is { } ok
                        ? $"after the store came back: the first success {(ok - at) / 1000.0:F1} s after; {failedLate} failed from {RecoverWithin.TotalSeconds:F0} s on"
                        : "after the store came back: no request succeeded");
                    status |= firstOk is not null && failedLate == 0 ? 0 : Fail("the servers did not recover without a restart");
                    break;
                }

                default:
                    Console.WriteLine($"unknown event {name}: not checked");
                    break;
            }
        }

        return status;
    }

    private static int Fail(string message)
    {
        Console.WriteLine("FAILED: " + message);
        return 1;
    }

    internal static string? Text(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>One player: its account, its session, and the money writes it has sent and had acknowledged.</summary>
    private sealed class Player(string email, string id)
    {
        private string? token;
        private long moneyAttempted;
        private long moneyAcknowledged;

        public static async Task<Player> SignUpAsync(HttpClient http, string email)
        {
            for (var attempt = 1; ; attempt++)
            {
                using var response = await Send(http, HttpMethod.Post, "v1/accounts", Credentials(email), null, CancellationToken.None);
                if (response.StatusCode == HttpStatusCode.Created)
                {
                    var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
                    var player = new Player(email, body["user"]!["id"]!.GetValue<string>()) { token = body["token"]!.GetValue<string>() };
                    using var record = await Send(http, HttpMethod.Put, Tree($"Kullanicilar/{player.Id}"), $$"""{"UserID":"{{player.Id}}","UserName":"Yuk","AktifAracID":1,"Para":0,"Seviye":1,"SezonPuan":0,"GenelPuan":0}""", player.token, CancellationToken.None);
                    record.EnsureSuccessStatusCode();
                    return player;
                }

                if (attempt == 5)
                {
                    throw new InvalidOperationException($"sign-up failed with {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
                }

                await Task.Delay(500);
            }
        }

        public string Id => id;

        public async Task LoopAsync(HttpClient http, LoadLog log, CancellationToken stop)
        {
            var kart = 0;
            await log.PauseAsync(stop); // players who pause do not all start at the same instant
            while (!stop.IsCancellationRequested)
            {
                var ok = (await Timed(log, "sign-in", stop, async () =>
                {
                    using var response = await Send(http, HttpMethod.Post, "v1/sessions", Credentials(email), null, stop);
                    if (response.IsSuccessStatusCode)
                    {
                        token = JsonNode.Parse(await response.Content.ReadAsStringAsync(stop))!["token"]!.GetValue<string>();
                    }

                    return response.StatusCode;
                })).Ok
                && (await Timed(log, "reward", stop, () => WriteMoneyAsync(http, stop))).Ok
                && (await Timed(log, "reward", stop, () => Put(http, $"Kullanicilar/{id}/GenelPuan", Random.Shared.Next(1, 2_000_000).ToString(CultureInfo.InvariantCulture), stop))).Ok
                && (await Timed(log, "purchase", stop, () => Put(http, $"Arabalar/{id}/k{kart % 8}", $$"""{"Araba_ID":"k{{kart++ % 8}}","Model":2,"Renk":3}""", stop))).Ok
                && (await Timed(log, "purchase", stop, () => WriteMoneyAsync(http, stop))).Ok
                && (await Timed(log, "leaderboard", stop, async () =>
                {
                    using var response = await Send(http, HttpMethod.Get, "v1/tree/query?path=Kullanicilar&orderBy=GenelPuan&limitToLast=10", null, token, stop);
                    await response.Content.ReadAsByteArrayAsync(stop);
                    return response.StatusCode;
                })).Ok;
                if (!ok && !stop.IsCancellationRequested)
                {
                    await Task.Delay(PauseAfterError, CancellationToken.None);
                }
            }
        }

        /// <summary>
        /// True when the stored money is one that was sent and none older than the last acknowledged. An overloaded farm
        /// may still be working off the run's last requests and answer 503 for a while: the read is tried again until
        /// it is answered (for up to a minute), so only money that is really missing counts as lost.
        /// </summary>
        public async Task<bool> CheckMoneyAsync(HttpClient http)
        {
            HttpResponseMessage response;
            var patience = Stopwatch.StartNew();
            while (true)
            {
                response = await Send(http, HttpMethod.Get, Tree($"Kullanicilar/{id}/Para"), null, token, CancellationToken.None);
                if (response.IsSuccessStatusCode || (int)response.StatusCode != 503 || patience.Elapsed > TimeSpan.FromMinutes(1)) break;
                response.Dispose();
                await Task.Delay(500);
            }

            using var answered = response;
            var stored = response.IsSuccessStatusCode ? JsonNode.Parse(await response.Content.ReadAsStringAsync())!["value"]?.GetValue<long>() : null;
            var kept = stored is { } money && money >= moneyAcknowledged && money <= moneyAttempted;
            if (!kept)
            {
                Console.WriteLine($"  player {id}: money {stored?.ToString(CultureInfo.InvariantCulture) ?? "unreadable (" + (int)response.StatusCode + ")"}, last acknowledged {moneyAcknowledged}, last sent {moneyAttempted}");
            }

            return kept;
        }

        private async Task<HttpStatusCode> WriteMoneyAsync(HttpClient http, CancellationToken stop)
        {
            var money = Interlocked.Increment(ref moneyAttempted);
            var status = await Put(http, $"Kullanicilar/{id}/Para", money.ToString(CultureInfo.InvariantCulture), stop);
            if ((int)status is >= 200 and < 300)
            {
                moneyAcknowledged = money;
            }

            return status;
        }

        private async Task<HttpStatusCode> Put(HttpClient http, string path, string json, CancellationToken stop)
        {
            using var response = await Send(http, HttpMethod.Put, Tree(path), json, token, stop);
            return response.StatusCode;
        }
    }
}
