using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Kartal.Cloud.Remote;
using static Kartal.Bench.Server.LoadRequests;

namespace Kartal.Bench.Server;

/// <summary>
/// Players on the server's own operations, as the game talks to a server that keeps the economy: each signs up (a
/// new account: kart 1 and level 1), then over and over signs in, claims a finished race with its record when one is
/// due (one every <c>claimEvery</c>, the first at a random point of the first interval), spends its money in the
/// garage (the next kart when it can pay for it, otherwise an upgrade, every fourth time a repaint) and reads the
/// leaderboard. The records are level 1 raced by the bot with kart 1, made once at the start with other seeds, so
/// each player claims each once. A claim that got no answer, or one the server could not finish (503, 429), is sent
/// again until it is answered, as the game's outbox does; a purchase too. At the end every player's records are read
/// and held against what the server acknowledged (see <see cref="Player.CheckAsync"/>).
/// </summary>
internal static class OperationsLoad
{
    private static readonly string[] Operations = ["sign-in", "claim", "purchase", "upgrade", "repaint", "leaderboard"];
    private static readonly TimeSpan PauseAfterError = TimeSpan.FromMilliseconds(200);

    // What the server said to the claims it did not pay, by status and the start of its message.
    private static readonly ConcurrentDictionary<string, int> ClaimFailures = new();

    public static async Task<int> RunAsync(HttpClient http, int players, TimeSpan duration, TimeSpan think, TimeSpan claimEvery, int recordCount, string? farmDir, string? eventsFile)
    {
        var making = Stopwatch.StartNew();
        var records = NewPlayerRaces.Paying(recordCount);
        if (records.Count == 0)
        {
            Console.Error.WriteLine("the bot finished no race of level 1 in a paying place: no record to claim");
            return 1;
        }

        Console.WriteLine($"{records.Count} race records of level 1 (seeds {string.Join(", ", records.Select(r => r.Seed))}, places {string.Join(", ", records.Select(r => r.Place))}) made in {making.Elapsed.TotalSeconds:F1} s");

        var run = Guid.NewGuid().ToString("N")[..8];
        var made = new ConcurrentBag<Player>();
        var setup = Stopwatch.StartNew();
        await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
            made.Add(await Player.SignUpAsync(http, $"ops{i}.{run}@bench.kartal.example", records)));
        Console.WriteLine($"{players} players signed up in {setup.Elapsed.TotalSeconds:F1} s against {http.BaseAddress}");

        var log = new LoadLog(think);
        var workersBefore = FarmWorkers.ProcessorTicks(farmDir);
        using var stop = new CancellationTokenSource(duration);
        var wall = Stopwatch.StartNew();
        var claimsFrom = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await Task.WhenAll(made.Select(player => Task.Run(() => player.LoopAsync(http, log, claimEvery, claimsFrom, stop.Token))));
        wall.Stop();

        // Claims and purchases left without an answer are sent until they have one, as a game would once the server answers.
        await Parallel.ForEachAsync(made, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (player, _) => await player.SettleAsync(http));

        // Read once the claims are settled, so that the replays of every claim counted below are in it.
        var workersAfter = FarmWorkers.ProcessorTicks(farmDir);
        var broken = 0;
        foreach (var player in made)
        {
            broken += await player.CheckAsync(http) ? 0 : 1;
        }

        ClusterLoad.ReportRequests(log, Operations, players, wall.Elapsed);
        var all = made.ToList();
        // A claim found paid already was replayed too, by an earlier send whose answer never came.
        var replayed = all.Sum(p => p.ClaimsReplayed + p.ResentFoundClaimed);
        Console.WriteLine($"claims: {all.Sum(p => p.ClaimsPaid)} paid, {all.Sum(p => p.ClaimsResent)} sent again after no answer or 503/429, of which {all.Sum(p => p.ResentFoundClaimed)} were paid already (alreadyClaimed, paid once{FoundClaimedAfter(all)}), {all.Sum(p => p.ClaimsRefused)} refused");
        if (FarmWorkers.Between(workersBefore, workersAfter) is { } ticks)
        {
            Console.WriteLine(replayed > 0
                ? string.Create(CultureInfo.InvariantCulture, $"replay workers' processor time: {ticks * FarmWorkers.MsPerTick / replayed:F0} ms a claim ({ticks * FarmWorkers.MsPerTick / 1000.0:F1} s over {replayed} claims replayed, {workersAfter!.Count} workers alive at the end)")
                : "replay workers' processor time: no claim was replayed");
        }

        foreach (var (why, count) in ClaimFailures.OrderByDescending(f => f.Value))
        {
            Console.WriteLine($"  claims answered {why}: {count}");
        }

        Console.WriteLine(broken == 0
            ? "acknowledged claims and purchases lost: 0 (every player's money and karts hold every acknowledged operation, each claim paid once)"
            : $"acknowledged operations LOST or paid twice for {broken} players");
        var status = broken == 0 ? 0 : 1;
        if (eventsFile is not null)
        {
            status |= ClusterLoad.CheckEvents(log, File.ReadAllLines(eventsFile));
        }

        return status;
    }

    private static string ErrorMessage(string body)
    {
        try
        {
            return JsonNode.Parse(body)?["error"]?["message"]?.GetValue<string>() ?? body;
        }
        catch (System.Text.Json.JsonException)
        {
            return body;
        }
    }

    private static string FoundClaimedAfter(List<Player> players)
    {
        var after = players.SelectMany(p => p.FoundClaimedAfter).GroupBy(e => e.Key).Select(g => $"{g.Sum(e => e.Value)} after {g.Key}").ToList();
        return after.Count == 0 ? string.Empty : ": " + string.Join(", ", after);
    }

    /// <summary>One player: its account, its garage as the server's answers told it, and what the server acknowledged.</summary>
    private sealed class Player(string email, string id, IReadOnlyList<(int Seed, int Place, byte[] File)> records)
    {
        private const string FirstKart = "k1";
        private static readonly string[] Attributes = [.. Contract.Economy.Attributes];

        private readonly Dictionary<string, int> models = new() { [FirstKart] = 1 };
        private readonly Dictionary<(string Kart, string Attribute), int> levels = [];
        // The colours each kart may have: the acknowledged one, and those of repaints without an answer. A repaint to
        // a colour the kart has costs nothing, so the next one picks a colour outside these.
        private readonly Dictionary<string, HashSet<int>> colours = new() { [FirstKart] = [1] };
        private readonly HashSet<int> boughtModels = [];
        private string? token;
        private int money = Contract.Economy.NewAccountMoney;
        private int nextRecord;
        private int? pendingClaim;
        private bool pendingClaimSent;
        private string pendingClaimWhy = string.Empty;
        private int? pendingPurchase;
        private long nextClaimAtMs;
        private int spends;

        // What the server acknowledged: the rewards of claims paid (each once), and the repaints; what a repaint
        // without an answer may have cost.
        private long rewards;
        private long repaintsPaid;
        private long repaintsUncertain;

        public string Id => id;

        public int ClaimsPaid { get; private set; }

        public int ClaimsResent { get; private set; }

        public int ResentFoundClaimed { get; private set; }

        /// <summary>The claims found paid already when sent again, by what became of the earlier send.</summary>
        public Dictionary<string, int> FoundClaimedAfter { get; } = [];

        public int ClaimsRefused { get; private set; }

        /// <summary>Claims whose record a worker replayed: paid now, or refused for what the replay gave.</summary>
        public int ClaimsReplayed { get; private set; }

        public static async Task<Player> SignUpAsync(HttpClient http, string email, IReadOnlyList<(int, int, byte[])> records)
        {
            for (var attempt = 1; ; attempt++)
            {
                using var response = await Send(http, HttpMethod.Post, ServerProtocol.Accounts, Credentials(email), null, CancellationToken.None);
                if (response.IsSuccessStatusCode)
                {
                    var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
                    var player = new Player(email, body["user"]!["id"]!.GetValue<string>(), records) { token = body["token"]!.GetValue<string>() };
                    // A new account's records, as the game writes them at sign-up: the server's own starting money and kart 1.
                    await player.PutAsync(http, $"{Contract.TreeLayout.Users}/{player.Id}", $$"""{"UserID":"{{player.Id}}","UserName":"Yuk","AktifAracID":1,"Para":{{Contract.Economy.NewAccountMoney}},"Seviye":1,"SezonPuan":0,"GenelPuan":0}""");
                    await player.PutAsync(http, $"{Contract.TreeLayout.Karts}/{player.Id}/{FirstKart}", """{"Araba_ID":"","DonusSeviye":1,"FrenSeviye":1,"HizSeviye":1,"LastikSeviye":1,"Model":1,"Renk":1}""");
                    return player;
                }

                if (attempt == 5)
                {
                    throw new InvalidOperationException($"sign-up failed with {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
                }

                await Task.Delay(500);
            }
        }

        public async Task LoopAsync(HttpClient http, LoadLog log, TimeSpan claimEvery, long startMs, CancellationToken stop)
        {
            nextClaimAtMs = startMs + (long)(Random.Shared.NextDouble() * claimEvery.TotalMilliseconds);
            await log.PauseAsync(stop); // players who pause do not all start at the same instant
            while (!stop.IsCancellationRequested)
            {
                var ok = (await Timed(log, "sign-in", stop, () => SignInAsync(http, stop))).Ok;
                if (ok && (pendingClaim is not null || (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() >= nextClaimAtMs && nextRecord < records.Count)))
                {
                    if (pendingClaim is null)
                    {
                        pendingClaim = nextRecord++;
                        pendingClaimSent = false;
                    }

                    var (claimed, status) = await Timed(log, "claim", stop, () => ClaimAsync(http, stop));
                    ok = claimed;
                    pendingClaimWhy = status switch { -1 => "cut at the run's end", 0 => "no answer", _ => status.ToString(CultureInfo.InvariantCulture) };
                    if (status != -1 && pendingClaim is null)
                    {
                        nextClaimAtMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + (long)claimEvery.TotalMilliseconds;
                    }
                }

                if (ok && NextSpend() is { } spend)
                {
                    ok = (await Timed(log, spend.Operation, stop, () => spend.Send(http, stop))).Ok;
                }

                ok = ok && (await Timed(log, "leaderboard", stop, async () =>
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

        /// <summary>Sends the claim and the purchase still without an answer until each has one (for up to two minutes).</summary>
        public async Task SettleAsync(HttpClient http)
        {
            var patience = Stopwatch.StartNew();
            while ((pendingClaim is not null || pendingPurchase is not null) && patience.Elapsed < TimeSpan.FromMinutes(2))
            {
                try
                {
                    await SignInAsync(http, CancellationToken.None);
                    if (pendingClaim is not null) await ClaimAsync(http, CancellationToken.None);
                    if (pendingPurchase is { } model) await PurchaseAsync(http, model, CancellationToken.None);
                }
                catch (Exception failure) when (failure is HttpRequestException or OperationCanceledException)
                {
                    // no answer yet: try again
                }

                if (pendingClaim is not null || pendingPurchase is not null) await Task.Delay(1000);
            }
        }

        /// <summary>
        /// Reads the player's money and karts and holds them against the acknowledged operations: every kart bought is
        /// there, every attribute at least at the level an upgrade's answer gave, and the money is exactly the new
        /// account's money plus the rewards paid (each claim once) less what the karts held cost (their prices and the
        /// upgrades to their levels) and the repaints acknowledged, less any part of the repaints that got no answer.
        /// A claim lost shows as too little money, one paid twice as too much, a purchase or upgrade lost as a missing kart
        /// or level.
        /// </summary>
        public async Task<bool> CheckAsync(HttpClient http)
        {
            var user = await ReadAsync(http, $"{Contract.TreeLayout.Users}/{id}") as JsonObject;
            var karts = await ReadAsync(http, $"{Contract.TreeLayout.Karts}/{id}") as JsonObject ?? [];
            var problems = new List<string>();
            if (pendingClaim is not null || pendingPurchase is not null)
            {
                problems.Add("a claim or purchase was never answered");
            }

            var stored = user?["Para"]?.GetValue<long>();
            long held = 0;
            var ownedModels = new HashSet<int>();
            var storedLevels = new Dictionary<(string, string), int>();
            foreach (var (key, value) in karts)
            {
                if (value is not JsonObject kart || kart["Model"]?.GetValue<int>() is not { } model) continue;
                ownedModels.Add(model);
                held += Contract.Economy.PurchasePrice(model) ?? 0;
                foreach (var attribute in Attributes)
                {
                    var level = kart[attribute]?.GetValue<int>() ?? 1;
                    storedLevels[(key, attribute)] = level;
                    for (var l = 1; l < level; l++) held += (long)l * Contract.Economy.UpgradeUnitPrice(model);
                }
            }

            problems.AddRange(boughtModels.Where(model => !ownedModels.Contains(model)).Select(model => $"kart model {model} bought but not there"));
            problems.AddRange(levels.Where(entry => storedLevels.GetValueOrDefault(entry.Key) < entry.Value)
                .Select(entry => $"{entry.Key.Attribute} of {entry.Key.Kart} upgraded to {entry.Value} but stored at {storedLevels.GetValueOrDefault(entry.Key)}"));
            var expected = Contract.Economy.NewAccountMoney + rewards - held - repaintsPaid;
            if (stored is not { } para || para > expected || para < expected - repaintsUncertain)
            {
                problems.Add($"money {stored?.ToString(CultureInfo.InvariantCulture) ?? "unreadable"}, expected {expected}" + (repaintsUncertain > 0 ? $" less at most {repaintsUncertain} of unanswered repaints" : string.Empty));
            }

            foreach (var problem in problems)
            {
                Console.WriteLine($"  player {id}: {problem}");
            }

            return problems.Count == 0;
        }

        private async Task<System.Net.HttpStatusCode> SignInAsync(HttpClient http, CancellationToken stop)
        {
            using var response = await Send(http, HttpMethod.Post, ServerProtocol.Sessions, Credentials(email), null, stop);
            if (response.IsSuccessStatusCode)
            {
                token = JsonNode.Parse(await response.Content.ReadAsStringAsync(stop))!["token"]!.GetValue<string>();
            }

            return response.StatusCode;
        }

        /// <summary>
        /// Sends the pending claim. Whatever the answer, the claim stays pending unless it is settled: paid now, found
        /// paid by an earlier send (alreadyClaimed, its reward counted once), or refused for good (4xx but 429).
        /// </summary>
        private async Task<System.Net.HttpStatusCode> ClaimAsync(HttpClient http, CancellationToken stop)
        {
            var record = records[pendingClaim!.Value].File;
            var resend = pendingClaimSent;
            pendingClaimSent = true;
            if (resend) ClaimsResent++;
            var body = new ByteArrayContent(record);
            body.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
            using var response = await SendContent(http, HttpMethod.Post, ServerProtocol.Races, body, token, stop);
            var status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync(stop))!;
                var reward = answer["reward"]!.GetValue<int>();
                if (answer["alreadyClaimed"]?.GetValue<bool>() == true)
                {
                    // Each record is claimed once by this player, so only an earlier send without an answer paid it.
                    ResentFoundClaimed++;
                    FoundClaimedAfter[pendingClaimWhy] = FoundClaimedAfter.GetValueOrDefault(pendingClaimWhy) + 1;
                }
                else
                {
                    ClaimsPaid++;
                    ClaimsReplayed++;
                }

                rewards += reward;
                money = answer["Para"]!.GetValue<int>();
                pendingClaim = null;
            }
            else
            {
                var text = await response.Content.ReadAsStringAsync(stop);
                var message = ErrorMessage(text);
                ClaimFailures.AddOrUpdate($"{status} \"{message[..Math.Min(message.Length, 60)]}\"", 1, (_, n) => n + 1);
            }

            if (!response.IsSuccessStatusCode && status is >= 400 and < 500 and not 429)
            {
                ClaimsRefused++;
                if (status == 403) ClaimsReplayed++;
                pendingClaim = null;
            }

            return response.StatusCode;
        }

        private (string Operation, Func<HttpClient, CancellationToken, Task<System.Net.HttpStatusCode>> Send)? NextSpend()
        {
            if (pendingPurchase is { } again)
            {
                return ("purchase", (http, stop) => PurchaseAsync(http, again, stop));
            }

            var model = Enumerable.Range(2, Contract.Economy.LastModel - 1).FirstOrDefault(m => !models.ContainsValue(m) && !boughtModels.Contains(m));
            if (model != 0 && Contract.Economy.PurchasePrice(model) <= money)
            {
                pendingPurchase = model;
                return ("purchase", (http, stop) => PurchaseAsync(http, model, stop));
            }

            spends++;
            if (spends % 4 == 0)
            {
                var kart = models.Keys.OrderBy(k => models[k]).FirstOrDefault(k => Contract.Economy.RepaintPrice(models[k]) <= money && FreeColour(k) != 0);
                if (kart is not null)
                {
                    return ("repaint", (http, stop) => RepaintAsync(http, kart, stop));
                }
            }

            var upgrade = models.Keys
                .SelectMany(k => Attributes.Select(a => (Kart: k, Attribute: a, Level: levels.GetValueOrDefault((k, a), 1))))
                .Where(u => u.Level < Contract.Economy.MaxLevel && (long)u.Level * Contract.Economy.UpgradeUnitPrice(models[u.Kart]) <= money)
                .OrderBy(u => (long)u.Level * Contract.Economy.UpgradeUnitPrice(models[u.Kart]))
                .Select(u => ((string Kart, string Attribute)?)(u.Kart, u.Attribute))
                .FirstOrDefault();
            return upgrade is { } chosen ? ("upgrade", (http, stop) => UpgradeAsync(http, chosen.Kart, chosen.Attribute, stop)) : null;
        }

        private HashSet<int> Colours(string kart) => colours.TryGetValue(kart, out var known) ? known : colours[kart] = [1];

        /// <summary>A colour the kart surely does not have, or 0 when every colour is in doubt.</summary>
        private int FreeColour(string kart) => Enumerable.Range(1, Contract.Economy.Colours).FirstOrDefault(c => !Colours(kart).Contains(c));

        /// <summary>Buys <paramref name="model"/>; "owned already" to a purchase sent again means an earlier send bought it.</summary>
        private async Task<System.Net.HttpStatusCode> PurchaseAsync(HttpClient http, int model, CancellationToken stop)
        {
            using var response = await Send(http, HttpMethod.Post, ServerProtocol.Purchases, $$"""{"model":{{model}}}""", token, stop);
            var text = await response.Content.ReadAsStringAsync(stop);
            if (response.IsSuccessStatusCode)
            {
                var answer = JsonNode.Parse(text)!;
                models[answer["kart"]!.GetValue<string>()] = model;
                boughtModels.Add(model);
                money = answer["Para"]!.GetValue<int>();
                pendingPurchase = null;
            }
            else if ((int)response.StatusCode is >= 400 and < 500 and not 429)
            {
                if (text.Contains("owned already", StringComparison.Ordinal))
                {
                    boughtModels.Add(model); // its kart key is not known here, so it is not upgraded
                }

                pendingPurchase = null;
            }

            return response.StatusCode;
        }

        private async Task<System.Net.HttpStatusCode> UpgradeAsync(HttpClient http, string kart, string attribute, CancellationToken stop)
        {
            using var response = await Send(http, HttpMethod.Post, ServerProtocol.Upgrades, $$"""{"kart":"{{kart}}","attribute":"{{attribute}}"}""", token, stop);
            if (response.IsSuccessStatusCode)
            {
                var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync(stop))!;
                levels[(kart, attribute)] = answer["level"]!.GetValue<int>();
                money = answer["Para"]!.GetValue<int>();
            }

            return response.StatusCode;
        }

        private async Task<System.Net.HttpStatusCode> RepaintAsync(HttpClient http, string kart, CancellationToken stop)
        {
            var possible = Colours(kart);
            var colour = FreeColour(kart);

            var price = Contract.Economy.RepaintPrice(models[kart]);
            HttpResponseMessage response;
            try
            {
                response = await Send(http, HttpMethod.Post, ServerProtocol.Repaints, $$"""{"kart":"{{kart}}","colour":{{colour}}}""", token, stop);
            }
            catch (Exception failure) when (failure is HttpRequestException or OperationCanceledException)
            {
                repaintsUncertain += price; // it may have been carried out
                possible.Add(colour);
                throw;
            }

            using (response)
            {
                if (response.IsSuccessStatusCode)
                {
                    money = JsonNode.Parse(await response.Content.ReadAsStringAsync(stop))!["Para"]!.GetValue<int>();
                    repaintsPaid += price;
                    colours[kart] = [colour];
                }
                else if ((int)response.StatusCode >= 500)
                {
                    repaintsUncertain += price;
                    possible.Add(colour);
                }

                return response.StatusCode;
            }
        }

        private async Task PutAsync(HttpClient http, string path, string json)
        {
            using var response = await Send(http, HttpMethod.Put, Tree(path), json, token, CancellationToken.None);
            if (!response.IsSuccessStatusCode)
            {
                throw new InvalidOperationException($"writing {path} at sign-up was answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
            }
        }

        /// <summary>A node's value, read again through an overloaded farm's 503s for up to a minute.</summary>
        private async Task<JsonNode?> ReadAsync(HttpClient http, string path)
        {
            var patience = Stopwatch.StartNew();
            while (true)
            {
                try
                {
                    using var response = await Send(http, HttpMethod.Get, Tree(path), null, token, CancellationToken.None);
                    if (response.IsSuccessStatusCode)
                    {
                        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!["value"];
                    }

                    if ((int)response.StatusCode != 503 || patience.Elapsed > TimeSpan.FromMinutes(1))
                    {
                        return null;
                    }
                }
                catch (HttpRequestException) when (patience.Elapsed < TimeSpan.FromMinutes(1))
                {
                    // no answer: try again
                }

                await Task.Delay(500);
            }
        }
    }
}
