/*
 * Times the cloud backend's public calls against a throwaway database in its own temporary folder.
 * Run reads the options and blocks on RunAsync, which fixes the order: open the services once so
 * the tables exist, seed, open them again, then measure. Seed goes round the services and writes
 * rows over its own SQLite connection. Each figure comes from Measure, which returns Timings for
 * Report to print. Later steps lean on earlier ones: sign-in uses the account the first sign-up
 * made, and the value write picks one of the seeded ids.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Embedded;
using Kartal.Cloud.Storage;
using Kartal.Cloud.Testing;
using Kartal.Cloud.Tree;
using Microsoft.Data.Sqlite;

namespace Kartal.Bench.Cloud;

/// <summary>
/// Figures of the embedded cloud backend over a store seeded with many accounts and their user records:
/// sign-up, sign-in, a money update and the top-ten query.
/// `dotnet run -c Release --project bench/Kartal.Bench -- cloud [--accounts N] [--runs N] [--iterations N]`.
/// </summary>
public static class CloudBench
{
    /// <summary>
    /// Compared with the median only, and it changes just the printed verdict: the exit code is 0
    /// whether or not the goal is met.
    /// </summary>
    private const double QueryGoalMs = 5.0;

    public static int Run(string[] args)
    {
        // Zero, negative or unreadable values fall back to the default, so runs is at least 1,
        // which Measure needs to index its array.
        var accounts = BenchOptions.Int(args, "--accounts", 100_000);
        var runs = BenchOptions.Int(args, "--runs", 200);
        var iterations = BenchOptions.Int(args, "--iterations", EmbeddedBackendOptions.DefaultPasswordIterations);
        return RunAsync(accounts, runs, iterations).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int accounts, int runs, int iterations)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kartal-cloud-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var options = new EmbeddedBackendOptions(folder, new InMemorySessionStore()) { PasswordIterations = iterations };
            // Disposed at once, before Seed opens the same file with its own connection.
            await using (var opening = await CloudServices.OpenAsync("embedded", options))
            {
                // Creates the file and its tables.
            }

            var seeding = Stopwatch.StartNew();
            var ids = Seed(Path.Combine(folder, EmbeddedBackendOptions.DatabaseFileName), accounts);
            Console.WriteLine($"seeded {accounts:N0} accounts and user records in {seeding.Elapsed.TotalSeconds:F1} s");

            await using var services = await CloudServices.OpenAsync("embedded", options);
            var users = services.Database.GetReference("Kullanicilar");
            // Every sign-up and sign-in pays for the password iterations, so their runs are held
            // between 3 and 20: 200 becomes 20, and 1 becomes 3.
            var passwordRuns = Math.Max(3, Math.Min(runs, 20));
            Console.WriteLine($"PBKDF2-SHA256 iterations per password: {iterations:N0}");

            // The counter gives each call a new address. The warm-up takes bench0, which the
            // sign-in below relies on, and the timed runs go on from bench1.
            var signUp = 0;
            Report("sign-up", await Measure(passwordRuns, () => services.Accounts.CreateAccountAsync($"bench{signUp++}@kartal.example", "1234567")));
            Report("sign-in", await Measure(passwordRuns, () => services.Accounts.SignInAsync("bench0@kartal.example", "1234567")));

            var money = 100_000;
            // Every call writes the same record, ids[200] with the defaults, but never the same
            // number: the seeded value is 100,000 and the warm-up already writes 99,999.
            Report("money update (one value write)", await Measure(runs, () => users.Child(ids[runs % ids.Count]).Child("Para").SetValueAsync(--money)));

            await using (var game = await GameMoneyBench.StartAsync(folder))
            {
                Report("money update (DbManager.UpdatePara)", await Measure(runs, () => game.UpdateParaAsync(-1)));
                Console.WriteLine($"  money in memory {game.MemoryMoney:N0}, stored {await game.StoredMoneyAsync():N0}");
            }

            var top = users.OrderByChild("GenelPuan").LimitToLast(10);
            var first = await top.GetValueAsync();
            Console.WriteLine($"top ten: {string.Join(", ", first.Children.Select(c => c.Child("GenelPuan").Value))}");
            var query = await Measure(runs, () => top.GetValueAsync());
            Report("top-ten query", query);
            Console.WriteLine(query.Median <= QueryGoalMs
                ? $"top-ten query median {query.Median:F2} ms: within the {QueryGoalMs} ms goal"
                : $"top-ten query median {query.Median:F2} ms: OVER the {QueryGoalMs} ms goal");
            return 0;
        }
        finally
        {
            // Pooled connections can hold the database file open after disposal, which would make
            // the delete fail on Windows.
            SqliteConnection.ClearAllPools();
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

    /// <summary>Accounts (with a placeholder hash; nobody signs in to them) and user records, in one transaction.</summary>
    private static List<string> Seed(string databasePath, int count)
    {
        // The fixed seed gives the same levels and scores for the same count, so separate runs
        // query the same data.
        var random = new Random(7);
        var ids = new List<string>(count);
        using var connection = new SqliteConnection($"Data Source={databasePath};Pooling=False");
        connection.Open();
        // One commit covers all rows instead of one per insert, and an exception before Commit
        // leaves neither accounts nor records behind.
        using var transaction = connection.BeginTransaction();
        using var account = connection.CreateCommand();
        account.Transaction = transaction;
        account.CommandText = """
            INSERT INTO accounts (id, email, display_name, password_salt, password_hash, password_iterations, created_ms)
            VALUES ($id, $email, '', $salt, $hash, 1, 0)
            """;
        // Only the id and email are rebound for each row; salt and hash are bound once and shared
        // by all.
        var id = account.Parameters.Add("$id", SqliteType.Text);
        var email = account.Parameters.Add("$email", SqliteType.Text);
        account.Parameters.AddWithValue("$salt", new byte[16]);
        account.Parameters.AddWithValue("$hash", new byte[32]);
        account.Prepare();

        // Seven is the number of fields in the record below, each a leaf, so 100,000 accounts
        // reserve 700,000 places. Keep it in step when fields change.
        var leaves = new List<TreeLeaf>(count * 7);
        for (var i = 0; i < count; i++)
        {
            // Padding to seven digits makes 42 into seed0000042, so text order matches number
            // order up to 9,999,999.
            var userId = "seed" + i.ToString("D7", CultureInfo.InvariantCulture);
            ids.Add(userId);
            id.Value = userId;
            email.Value = userId + "@seed.kartal.example";
            account.ExecuteNonQuery();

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

        EmbeddedTree.InsertLeaves(connection, transaction, leaves);
        transaction.Commit();
        return ids;
    }

    /// <summary>
    /// Calls the operation runs + 1 times, one after another, leaving the first untimed. An
    /// exception from it ends the benchmark.
    /// </summary>
    private static async Task<Timings> Measure(int runs, Func<Task> operation)
    {
        await operation(); // warm-up
        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var clock = Stopwatch.StartNew();
            await operation();
            times[i] = clock.Elapsed.TotalMilliseconds;
        }

        Array.Sort(times);
        // The indexes need the sorted array: 200 runs take the median from index 100 and p95 from
        // 190, while 3 runs take 1 and 2. An even count uses the upper middle value.
        return new Timings(runs, times[runs / 2], times[Math.Min(runs - 1, (int)(runs * 0.95))], times.Average());
    }

    private static void Report(string name, Timings timings) =>
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{name,-36} runs {timings.Runs,4}  median {timings.Median,9:F3} ms  p95 {timings.P95,9:F3} ms  mean {timings.Mean,9:F3} ms"));

    private readonly record struct Timings(int Runs, double Median, double P95, double Mean);
}
