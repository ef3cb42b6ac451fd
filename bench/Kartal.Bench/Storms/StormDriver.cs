/*
 * Plays one scenario of the game headlessly so that a script can interrupt it, and in a later
 * process judges what is left in the data folder. Play starts a session, waits for the hub, clicks
 * through Race or Purchase and prints a MOMENT line at the point of interest, then keeps running
 * frames for a while. Check starts again on the same folder, waits for the same hub state and lets
 * Verdict compare the account, money, points and karts. Until drives the waiting in both, because
 * the game advances only when frames are run. The two commands share nothing but the folder, so
 * Check must follow Play on it with the same scenario.
 */
using System.Diagnostics;
using Kartal.Cloud.Accounts;
using Kartal.Game.Frontend;
using Kartal.Game.Garage;
using Kartal.Game.Names;
using Kartal.Game.Race;
using Kartal.Game.Startup;
using Kartal.Game.State;
using Kartal.Platform.Hosting;
using Kartal.Platform.UI;

namespace Kartal.Bench.Storms;

/// <summary>
/// The storms' driver: the game's own session, headless, played through its menus as a player would, with a line
/// "MOMENT name" on the console at the moment a storm aims at, so a script can kill or signal the process around it;
/// and the check that runs a normal start on the folder afterwards and says whether anything was lost or broken.
/// `storm play --data-dir DIR --scenario signup|race|purchase [--stop-after-ms N] [--hold-ms N]` and
/// `storm check --data-dir DIR --scenario signup|race|purchase|any`. Scripts in bench/storms run them.
/// </summary>
public static class StormDriver
{
    /// <summary>
    /// Limits each single wait in Until, not the whole run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Returns 2 for a missing folder or an unknown command; otherwise the code comes from Play or
    /// Check.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length == 0) return Usage();
        var folder = Text(args, "--data-dir");
        var scenario = Text(args, "--scenario") ?? "signup";
        if (folder is null) return Usage();
        return args[0] switch
        {
            "play" => Play(folder, scenario, BenchOptions.Int(args, "--stop-after-ms", int.MaxValue), BenchOptions.Int(args, "--hold-ms", 3000)),
            "check" => Check(folder, scenario),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: storm play|check --data-dir DIR --scenario signup|race|purchase|any [--stop-after-ms N] [--hold-ms N]");
        return 2;
    }

    /// <summary>
    /// Returns the signal's exit code when one arrived and 0 otherwise, even if the scenario's
    /// moment was not reached, so a script has to look for the MOMENT line itself.
    /// </summary>
    private static int Play(string folder, string scenario, int stopAfterMs, int holdMs)
    {
        // Created before the session and disposed after it, so signals are watched during the
        // session's start and shutdown too.
        using var signals = new ShutdownSignals();
        var clock = Stopwatch.StartNew();
        // The clock starts before the session does, so start-up time counts towards
        // --stop-after-ms.
        bool Stop() => signals.Requested || clock.ElapsedMilliseconds >= stopAfterMs;
        using (var session = GameSession.Start(folder, [], firstScene: null, autopilot: true, echoLogToConsole: false))
        {
            signals.Log = session.Log;
            var host = new HeadlessHost(session.Engine);
            var engine = session.Engine;
            host.RunFrame();
            Moment("start");
            // A scenario other than race or purchase gets no clicks; it reaches the hub and goes
            // on to the hold.
            if (scenario != "signup" && Until(host, Stop, () => HubReady(engine)))
            {
                if (scenario == "race") Race(host, engine, Stop);
                else if (scenario == "purchase") Purchase(host, engine, Stop);
            }
            else if (scenario == "signup")
            {
                Until(host, Stop, () => HubReady(engine));
            }

            // Frames go on after the moment so that the game's pending work continues while a
            // script picks its time to strike; a stop ends the hold early.
            var hold = Stopwatch.StartNew();
            while (!Stop() && hold.ElapsedMilliseconds < holdMs) host.RunFrame();
        }

        return signals.Requested ? signals.ExitCode : 0;
    }

    /// <summary>
    /// Goes from the main menu through the level list into level 1. Each wait must succeed before
    /// the next click, because the buttons belong to the scene just reached; a stop or timeout
    /// returns without printing the moment.
    /// </summary>
    private static void Race(HeadlessHost host, Kartal.Platform.Core.Engine engine, Func<bool> stop)
    {
        UiDriver.Click(engine, MainMenuNames.BtnYeniOyun);
        if (!Until(host, stop, () => engine.Scenes.ActiveScene.Name == SceneNames.BolumlerMenu)) return;
        host.RunFrame();
        UiDriver.Click(engine, LevelSelectNames.BtnEasy);
        UiDriver.Click(engine, LevelSelectNames.BtnBolum(1));
        if (!Until(host, stop, () => engine.Scenes.FindComponents<GeriSayim>().Any())) return;
        var race = engine.Scenes.FindComponents<GeriSayim>().Single();
        host.RunFrame();
        race.toplamTur = 1; // one lap: the finish, which the storm aims at, comes sooner
        if (Until(host, stop, () => race.pnlBitis is { ActiveSelf: true })) Moment("finish");
    }

    /// <summary>
    /// Follows the same pattern as Race in the garage. Verdict later looks for a kart of model 2
    /// and a balance of 50,000.
    /// </summary>
    private static void Purchase(HeadlessHost host, Kartal.Platform.Core.Engine engine, Func<bool> stop)
    {
        UiDriver.Click(engine, MainMenuNames.BtnGaleri);
        if (!Until(host, stop, () => engine.Scenes.ActiveScene.Name == SceneNames.GaleriMenu)) return;
        host.RunFrames(2);
        UiDriver.Click(engine, GarageNames.BtnSag);
        for (int i = 0; i < 60 && !stop(); i++) host.RunFrame();
        UiDriver.Click(engine, GarageNames.BtnSatinAl);
        UiDriver.Click(engine, GarageNames.PnlOnay + "Evet"); // the garage asks once before it spends
        // Printed straight after the confirming click with no frame run between, so an
        // interruption can land while the purchase is still being saved.
        Moment("purchase");
    }

    /// <summary>
    /// A completed task may also have failed, so the finished loads alone prove nothing; at least
    /// one kart and money above zero show that the records really arrived.
    /// </summary>
    private static bool HubReady(Kartal.Platform.Core.Engine engine) =>
        engine.Scenes.ActiveScene.Name == SceneNames.AnaMenu && DbManager.Instance is { } db && db.arabalarListe.Count >= 1
        && db.SonKullaniciYukleme.IsCompleted && db.SonAracYukleme.IsCompleted && UserData.Instance is { Para: > 0 };

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when a stop came first or it took too long.</summary>
    private static bool Until(HeadlessHost host, Func<bool> stop, Func<bool> condition)
    {
        // The condition is tested before the stop, so a state already reached counts as success
        // even when a stop has been requested.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (stop() || clock.Elapsed > Patience) return false;
            host.RunFrame();
        }

        return true;
    }

    private static void Moment(string name)
    {
        Console.Out.WriteLine("MOMENT " + name);
        // Pushes the line out at once, since a script waiting on a pipe times its kill by it.
        Console.Out.Flush();
    }

    /// <summary>A normal start on the folder, to the hub with the records loaded, then what it finds: "OK" or "BROKEN why".</summary>
    private static int Check(string folder, string scenario)
    {
        string verdict;
        // Autopilot is off here, unlike in Play, so the account has to come from what the folder
        // holds.
        using (var session = GameSession.Start(folder, [], firstScene: null, autopilot: false, echoLogToConsole: false))
        {
            var host = new HeadlessHost(session.Engine);
            var engine = session.Engine;
            // Nothing can stop this wait early; only the patience limit ends it.
            if (!Until(host, () => false, () => HubReady(engine)))
            {
                verdict = "BROKEN the hub never had the player's records (scene " + engine.Scenes.ActiveScene.Name + ")";
            }
            else
            {
                var db = DbManager.Instance!;
                // Gives queued outgoing writes up to five seconds to drain, then 30 more frames to
                // settle. The verdict is taken even if the queue is not empty by then.
                var outbox = Stopwatch.StartNew();
                while (db.Giden.Count > 0 && outbox.Elapsed < TimeSpan.FromSeconds(5)) host.RunFrame();
                for (int i = 0; i < 30; i++) host.RunFrame();
                verdict = Verdict(session, scenario);
            }
        }

        Console.Out.WriteLine(verdict);
        return verdict.StartsWith("OK", StringComparison.Ordinal) ? 0 : 1;
    }

    /// <summary>
    /// Returns the first problem found, checking the account and its stored credentials before the
    /// scenario's figures. Call it only after HubReady held, because it relies on the player data
    /// and database instances being there.
    /// </summary>
    private static string Verdict(GameSession session, string scenario)
    {
        var store = session.Engine.Store;
        var user = UserData.Instance!;
        var db = DbManager.Instance!;
        var account = AuthManager.Instance?.auth?.CurrentUser;
        if (account is null) return "BROKEN no account is signed in after a normal start";
        if (user.UserID != account.Id) return "BROKEN the player record's id is not the account's";

        string email = store.GetString(StoreKeys.EPosta);
        string? password = session.Engine.Credentials.Read(StoreKeys.Password);
        if (!store.HasKey(StoreKeys.OyuncuAd)) return "BROKEN the account's name is not stored";
        if (!string.Equals(email, account.Email, StringComparison.OrdinalIgnoreCase)) return "BROKEN the account's e-mail is not stored";
        if (string.IsNullOrEmpty(password)) return "BROKEN the account's password is not stored";
        try
        {
            // Tests the stored password against the account itself, as its presence alone does not
            // show that it works. A refusal surfaces from Wait as an AggregateException, while no
            // answer within 20 seconds gets a verdict of its own.
            var reauth = AuthManager.Instance!.auth!.ReauthenticateAsync(account, AccountClient.CreateCredential(email, password));
            if (!reauth.Wait(TimeSpan.FromSeconds(20))) return "BROKEN the stored password could not be checked";
        }
        catch (AggregateException)
        {
            return "BROKEN the stored password does not sign in";
        }

        int karts = db.arabalarListe.Count;
        bool model2 = db.arabalarListe.Any(k => k.Model == 2);
        string facts = $"money {user.Para}, points {user.GenelPuan}, karts {karts}";
        switch (scenario)
        {
            case "race":
            {
                string placeKey = StoreKeys.BolumDerece(1);
                if (!store.HasKey(placeKey))
                {
                    // Without a stored place the race must have left no trace: still 100,000 money
                    // and 0 points. Anything else means a reward without its unlock.
                    return user.Para == 100000 && user.GenelPuan == 0 ? $"OK nothing of the race ({facts})" : $"BROKEN paid without the unlock ({facts})";
                }

                int place = store.GetInt(placeKey);
                // Whole-number division of the prize: place 1 pays 1500, place 2 pays 750 and
                // place 4 pays 375. A whole race in place 2 therefore ends with 100,750 money and
                // 1 point.
                int reward = 1500 / place;
                if (user.Para == 100000 + reward && user.GenelPuan == 1) return $"OK the whole race, place {place} ({facts})";
                return $"BROKEN the unlock (place {place}) without its reward ({facts})";
            }

            case "purchase":
                // Only two states are whole: the kart with 50,000 left, or no kart with 100,000. A
                // kart without payment, or payment without a kart, falls through to BROKEN.
                if (model2 && user.Para == 50000) return $"OK bought ({facts})";
                if (!model2 && user.Para == 100000) return $"OK not bought ({facts})";
                return $"BROKEN money and karts disagree ({facts}, model 2 {(model2 ? "owned" : "not owned")})";

            // Covers signup, any and unknown names, where the exact sums are not known, so one
            // kart and some money are enough.
            default:
                if (karts < 1 || user.Para <= 0) return $"BROKEN the records are not whole ({facts})";
                return $"OK ({facts})";
        }
    }

    /// <summary>
    /// Gives null when the option is absent or is the last argument, so a trailing --data-dir leads
    /// Run to the usage text.
    /// </summary>
    private static string? Text(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
