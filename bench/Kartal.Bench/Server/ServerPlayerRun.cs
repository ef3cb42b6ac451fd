using System.Diagnostics;
using System.Globalization;
using Kartal.Game.Race;
using Kartal.Game.Startup;
using Kartal.Game.State;
using Kartal.Platform.Hosting;

namespace Kartal.Bench.Server;

/// <summary>
/// One player of the game against a game server, end to end through the game's own code: a headless game session
/// with its own data folder signs up a guest with AuthManager, loads the records with DbManager, races a level with
/// the race bot (the reward goes out through UpdatePara and UpdatePuan), and reads the leaderboard. Start it in two
/// processes at once to see two players share one leaderboard:
/// `dotnet run -c Release --project bench/Kartal.Bench -- server-player --server http://127.0.0.1:5080 --data-dir DIR [--level N] [--name NAME]`.
/// </summary>
public static class ServerPlayerRun
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    public static int Run(string[] args)
    {
        var server = Text(args, "--server") ?? "http://127.0.0.1:5080";
        var dataDir = Text(args, "--data-dir") ?? throw new ArgumentException("--data-dir DIR is needed: each player has a folder of its own");
        var name = Text(args, "--name") ?? "Oyuncu " + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var level = BenchOptions.Int(args, "--level", 1);

        using var session = GameSession.Start(dataDir, [new("DatabaseAddress", server)], firstScene: null, autopilot: true, echoLogToConsole: false);
        var host = new HeadlessHost(session.Engine);
        var clock = Stopwatch.StartNew();
        Pump(host, () => DbManager.Instance is { initTamam: true }, "the cloud to open");

        var email = $"guest{Guid.NewGuid():N}@misafir.kartal.example";
        Task<Kartal.Cloud.Accounts.AccountUser?>? signUp = null;
        host.Engine.FrameContext.Post(_ => signUp = AuthManager.Instance!.SignUpEposta(email, name, Random.Shared.Next(1_000_000, 9_999_999).ToString(CultureInfo.InvariantCulture)), null);
        Pump(host, () => signUp is { IsCompleted: true }, "the sign-up");
        var user = signUp!.Result ?? throw new InvalidOperationException("the sign-up failed; see the game's log in " + dataDir);
        Console.WriteLine($"{name}: signed up as {user.Id} in {clock.Elapsed.TotalSeconds:F1} s");

        var db = DbManager.Instance!;
        // The sign-up writes the records without waiting for them, as the game does: load until they are there.
        for (var attempt = 0; db.arabalarListe.Count == 0 || UserData.Instance!.Para == 0; attempt++)
        {
            if (attempt == 50)
            {
                throw new InvalidOperationException("the new player's records never arrived; see the game's log in " + dataDir);
            }

            Task? loads = null;
            host.Engine.FrameContext.Post(_ => { db.GetKullaniciBilgi(); db.GetAracBilgi(); loads = Task.WhenAll(db.SonKullaniciYukleme, db.SonAracYukleme); }, null);
            Pump(host, () => loads is { IsCompleted: true }, "the records to load");
        }

        SahneBilgi.yeniOyunMu = true;
        session.Engine.Store.SetString(StoreKeys.Bolum(level), StoreKeys.AcilmisBolumSuresi);
        var moneyBefore = UserData.Instance!.Para;
        host.Engine.FrameContext.Post(_ => session.Engine.Scenes.LoadBlocking(level), null);
        Pump(host, () => session.Engine.Scenes.FindComponents<GeriSayim>().Any(), "the race to load");
        var race = session.Engine.Scenes.FindComponents<GeriSayim>().Single();
        Pump(host, () => race.pnlBitis is { ActiveSelf: true }, "the race to end", pace: false);
        Console.WriteLine($"{name}: finished level {level} in place {race.txtPos?.Text} after {race.t:F1} s of race time");
        Pump(host, () => UserData.Instance!.Para != moneyBefore || race.txtOdulBitis?.Text == "0", "the reward");
        Pump(host, () => db.SonKullaniciYukleme.IsCompleted, "the writes", rounds: 200);

        db.gorevTamamlandi = false;
        host.Engine.FrameContext.Post(_ => db.GetSGenelSiralama(), null);
        Pump(host, () => db.gorevTamamlandi, "the leaderboard");
        Console.WriteLine($"{name}: money {UserData.Instance!.Para}, points {UserData.Instance.GenelPuan}; leaderboard:");
        var rank = 1;
        foreach (var row in db.genelSiralamaListe)
        {
            Console.WriteLine($"  {rank++,2}. {row.UserName,-20} {row.GenelPuan}");
        }

        return 0;
    }

    private static string? Text(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>Runs frames until the condition holds; waits a little between frames while the cloud answers.</summary>
    private static void Pump(HeadlessHost host, Func<bool> done, string what, bool pace = true, int rounds = 0)
    {
        var clock = Stopwatch.StartNew();
        var extra = rounds;
        while (!done() || extra-- > 0)
        {
            if (clock.Elapsed > Patience)
            {
                throw new TimeoutException($"timed out waiting for {what}");
            }

            host.RunFrame();
            if (pace)
            {
                Thread.Sleep(1);
            }
        }
    }
}
