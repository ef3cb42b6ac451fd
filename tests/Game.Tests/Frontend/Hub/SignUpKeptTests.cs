/*
 * Runs whole game sessions one after another on the same folder to check what a second start
 * recovers from the first. Start clears the singletons and opens a session; the first session is
 * disposed before the second opens, so the second knows only what reached the folder. One test
 * stops the login screen before it stores the guest's details, the other overwrites the cloud file
 * between the sessions. Both advance the game by running frames on a HeadlessHost, with wall-clock
 * limits.
 */
using System.Diagnostics;
using Kartal.Game.Frontend;
using Kartal.Game.Names;
using Kartal.Game.Startup;
using Kartal.Game.State;
using Kartal.Platform.Hosting;

namespace Kartal.Game.Tests.Frontend.Hub;

/// <summary>
/// A first start stopped after the guest account was made but before the login screen stored its details: the next
/// start, which signs in from the remembered session, still finds the address, name and password.
/// </summary>
public sealed class SignUpKeptTests : IDisposable
{
    /// <summary>
    /// The folder is the only thing the two sessions of a test share, and each test instance gets
    /// its own, so accounts never leak between tests.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kartal-signup-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Both sessions run in one process, so singletons from the first would survive into the
    /// second. Resetting them, and the static flag, makes the call behave like a fresh launch.
    /// </summary>
    private GameSession Start()
    {
        SingletonRegistry.ResetAllForTests();
        SahneBilgi.yeniOyunMu = true;
        return GameSession.Start(_folder, [], firstScene: null, echoLogToConsole: false);
    }

    [Fact]
    public void A_start_cut_short_between_the_account_and_its_stored_details_is_repaired_by_the_next_start()
    {
        string email, name, password;
        using (var first = Start())
        {
            var host = new HeadlessHost(first.Engine);
            host.RunFrame();
            var login = first.Engine.Scenes.FindComponents<OturumYoneticisi>().Single();
            // The screen's per-frame step, which stores the details, never comes: the game stops before it.
            login.Enabled = false;
            var clock = Stopwatch.StartNew();
            // The loop ends on completion or after 60 seconds without saying which; the
            // signupTamam assertion after it tells the two apart.
            while (!login.KayitIslemi.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                host.RunFrame();
                Thread.Sleep(2);
            }

            Assert.True(login.signupTamam, "the guest account was made");
            // Proves that the stop fell in the intended gap: the account exists, yet its name has
            // not reached the store. Without this the repair below could pass with nothing to
            // repair.
            Assert.False(first.Engine.Store.HasKey(StoreKeys.OyuncuAd));
            (email, name, password) = (login.eposta, login.nam, login.parola);
        }

        using var again = Start();
        var again_host = new HeadlessHost(again.Engine);
        // Two frames are all the second start gets, so the details must come back from what was
        // kept on disk and not from a long sign-in.
        again_host.RunFrames(2);

        var store = again.Engine.Store;
        Assert.Equal(email, store.GetString(StoreKeys.EPosta));
        Assert.Equal(name, store.GetString(StoreKeys.OyuncuAd));
        Assert.Equal(password, again.Engine.Credentials.Read(StoreKeys.Password));
        Assert.Equal(AuthManager.Instance!.auth!.CurrentUser!.Id, store.GetString(StoreKeys.UserId));
        Assert.Equal(3, store.GetInt(StoreKeys.prfKontrol));
        // The temporary sign-up record must be gone once its contents are in their regular places,
        // or a later start would find it again.
        Assert.Null(GuestSignUpRecord.Find(again.Engine.Credentials));
        // The way out through the remembered account set the record's id before the database service's first frame.
        Assert.Equal(store.GetString(StoreKeys.UserId), UserData.Instance!.UserID);
        Assert.Equal(SceneNames.AnaMenu, again.Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Runs frames until the condition holds and fails with the given text after 90 seconds. The
    /// condition is tested before each frame, so one that is already true costs no frame. The limit
    /// is in time and not in frames because cloud work advances beside them.
    /// </summary>
    private static void Until(HeadlessHost host, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "timed out waiting for " + what);
            host.RunFrame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void After_a_damaged_cloud_file_was_set_aside_the_game_makes_a_new_guest_account_and_races_pay_again()
    {
        string oldName;
        using (var first = Start())
        {
            var host = new HeadlessHost(first.Engine);
            Until(host, () => first.Engine.Scenes.ActiveScene.Name == SceneNames.AnaMenu && DbManager.Instance!.arabalarListe.Count == 1, "the first guest's hub");
            oldName = first.Engine.Store.GetString(StoreKeys.OyuncuAd);
        }

        // The first session is already disposed here, so its file is closed. The new content
        // replaces the whole database, leaving the remembered session pointing to an account that
        // no longer exists.
        File.WriteAllBytes(Path.Combine(_folder, "cloud.db"), new byte[8192]);
        using var again = Start();
        var againHost = new HeadlessHost(again.Engine);
        Until(againHost, () => AuthManager.Instance?.kullaniciAuto is not null, "a new guest account");
        // Scene and kart list alone could be met before the balance arrives, so the wait also asks
        // for the new guest's 100000, the base of the sum below.
        Until(againHost, () => again.Engine.Scenes.ActiveScene.Name == SceneNames.AnaMenu && DbManager.Instance!.arabalarListe.Count == 1
            && UserData.Instance!.Para == 100000, "the new guest's records in the hub");

        var store = again.Engine.Store;
        Assert.NotEqual(oldName, store.GetString(StoreKeys.OyuncuAd));
        Assert.Equal(AuthManager.Instance!.auth!.CurrentUser!.Id, UserData.Instance!.UserID);
        Assert.Contains(again.Log.Entries, e => e.Message.Contains("The saved session was reset.", StringComparison.Ordinal));

        // The record is there to be paid into.
        var paid = DbManager.Instance!.UpdatePara(-1500);
        Until(againHost, () => paid.IsCompleted, "the reward");
        Assert.Equal(101500, UserData.Instance.Para);
        Assert.DoesNotContain(again.Log.Entries, e => e.Message.Contains("could not be written", StringComparison.Ordinal));
    }
}
