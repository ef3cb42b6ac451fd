/*
 * Drives sign-in, automatic login, password reset and the remembered session through the bed's
 * Auth object, and checks the effect on the player data, the database reads and the files on disk.
 * Calls go in through OnFrameThread, and Finish or RunUntil carries the game on until their
 * results arrive. The sign-in and reset tests that need a known account get it from
 * ExistingAccount, which leaves the game signed out. The tests of the remembered session restart
 * the bed and look at what the new run knows.
 */
using Kartal.Cloud.Testing;
using Kartal.Game.State;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.State.Cloud;

public sealed class AuthManagerTests : IAsyncLifetime
{
    private CloudGameBed bed = null!;

    public async Task InitializeAsync() => bed = await CloudGameBed.StartAsync();

    public async Task DisposeAsync() => await bed.DisposeAsync();

    /// <summary>
    /// Signs up and loads, then removes the traces from the game: the session, the id and the kart
    /// list. Without the last step, a test that expects an empty list before its loads finish would
    /// find the kart from this sign-up.
    /// </summary>
    private async Task<string> ExistingAccount(string email = "var@example.com", string password = "1234567")
    {
        var id = await bed.SignUpAndLoadAsync(email, "Var", password);
        await bed.Connection.Accounts.SignOutAsync().Within();
        bed.OnFrameThread(() => bed.User.UserID = null);
        bed.Db.arabalarListe.Clear();
        return id;
    }

    [Fact]
    public async Task Sign_in_with_a_wrong_password_yields_false_and_loads_nothing()
    {
        await ExistingAccount();
        // Taken after the set-up's own loads, so a higher count later can only come from the
        // refused sign-in.
        var reads = bed.Faults.CallCount(CloudOperation.Read);

        var signedIn = await bed.Finish(bed.OnFrameThread(() => bed.Auth.Login("var@example.com", "yanlis99")));
        // Gives a load that was wrongly started the time to show up before the reads are counted.
        bed.Drain();

        Assert.False(signedIn);
        Assert.Null(bed.User.UserID);
        Assert.Equal(reads, bed.Faults.CallCount(CloudOperation.Read));
        Assert.False(bed.Db.gorevTamamlandi);
    }

    [Fact]
    public async Task Sign_in_yields_true_at_once_and_the_loads_follow()
    {
        var id = await ExistingAccount();
        // With reads held, the sign-in can end only if it does not wait for the loads it starts.
        bed.Faults.Hang(CloudOperation.Read);

        // The address has a leading space and must still match the stored account.
        var signedIn = await bed.Finish(bed.OnFrameThread(() => bed.Auth.Login(" var@example.com", "1234567")));

        Assert.True(signedIn);
        Assert.Equal(id, bed.User.UserID);
        Assert.Empty(bed.Db.arabalarListe);
        // Both loads were started; their reads reach the backend on its worker, a moment later.
        bed.RunUntil(() => bed.Faults.HeldCount == 2, "both loads to reach the database");

        bed.Faults.Release(CloudOperation.Read);
        await bed.Finish(bed.Db.SonAracYukleme);
        await bed.Finish(bed.Db.SonKullaniciYukleme);
        Assert.Single(bed.Db.arabalarListe);
        Assert.Equal("Var", bed.User.UserName);
    }

    [Fact]
    public async Task Sign_in_resumes_on_the_frame_thread()
    {
        await ExistingAccount();
        var frameThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the test also fails if the code after the await does
        // not run.
        var resumedOn = -1;

        await bed.Finish(bed.OnFrameThread(async () =>
        {
            await bed.Auth.Login("var@example.com", "1234567").Within();
            resumedOn = Environment.CurrentManagedThreadId;
        }));

        Assert.Equal(frameThread, resumedOn);
    }

    [Fact]
    public async Task AutoLogin_sets_the_id_and_loads_the_main_menu()
    {
        // No account was made with this id: AutoLogin takes it as given and does not need the
        // account service to confirm it.
        bed.OnFrameThread(() => bed.Auth.AutoLogin("kimlik1"));
        bed.RunUntil(() => bed.Engine.Scenes.ActiveScene.Name == "AnaMenu", "the main menu");

        Assert.Equal("kimlik1", bed.User.UserID);
        // The change of scene must keep these objects, since a new player record would come
        // without the id just set.
        Assert.Same(bed.Db, DbManager.Instance);
        Assert.Same(bed.User, UserData.Instance);
    }

    [Fact]
    public void AutoLogin_before_the_database_service_took_its_record_still_sets_the_id_on_the_player_record()
    {
        // As at a start whose login screen comes before the database service's first frame.
        var record = bed.User;
        // Cuts the link that the database service holds, so AutoLogin must reach the record
        // another way. The local above keeps the object that has to receive the id.
        bed.Db.userData = null;

        bed.OnFrameThread(() => bed.Auth.AutoLogin("kimlik1"));
        bed.RunUntil(() => bed.Engine.Scenes.ActiveScene.Name == "AnaMenu", "the main menu");

        Assert.Equal("kimlik1", record.UserID);
    }

    [Fact]
    public async Task A_password_reset_writes_a_mail_to_the_outbox()
    {
        await ExistingAccount();

        await bed.Finish(bed.OnFrameThread(() => bed.Auth.SifreSifirla("var@example.com")));

        // Assert.Single returns the only element, so this line also fails if there is no mail or
        // more than one.
        var mail = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(bed.DataFolder, "outbox"))));
        Assert.StartsWith("To: var@example.com", mail, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_password_reset_for_an_unknown_address_fails_with_the_service()
    {
        var reset = bed.OnFrameThread(() => bed.Auth.SifreSifirla("yok@example.com"));

        var error = await Assert.ThrowsAsync<Kartal.Cloud.CloudException>(() => bed.Finish(reset));

        Assert.Equal(Kartal.Cloud.CloudErrorCode.NoSuchAccount, error.Code);
        // The failure goes to the caller through the exception and is not logged as an error as
        // well.
        Assert.DoesNotContain(bed.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public async Task The_signed_in_account_is_remembered_after_a_restart_of_the_game()
    {
        var id = await bed.SignUpAndLoadAsync();

        await bed.RestartAsync();

        Assert.Equal(id, bed.Auth.auth!.CurrentUser?.Id);
        Assert.True(bed.Auth.IstemciHazir);
        Assert.NotNull(bed.Engine.Credentials.Read(GameCloudSessionStore.Key));
    }

    [Fact]
    public async Task The_remembered_account_is_known_on_the_first_frame_while_the_backend_still_opens()
    {
        var id = await bed.SignUpAndLoadAsync();

        // The fault goes in through the callback because initialisation starts during the restart;
        // set afterwards, it could come too late.
        await bed.RestartAsync(waitForInit: false, faults => faults.Hang(CloudOperation.Initialize));

        Assert.False(bed.Auth.IstemciHazir);
        Assert.Equal(id, bed.Auth.auth!.CurrentUser?.Id);
        bed.Faults.Release(CloudOperation.Initialize);
        bed.RunUntil(() => bed.Db.initTamam, "initTamam");
        // Asked again after the backend has opened, which must neither drop nor replace the
        // account already known.
        Assert.Equal(id, bed.Auth.auth!.CurrentUser?.Id);
    }

    [Fact]
    public async Task The_session_secret_is_kept_encrypted_and_never_in_the_local_store()
    {
        await bed.SignUpAndLoadAsync();
        var secret = Kartal.Cloud.Accounts.RememberedSession.Decode(bed.Engine.Credentials.Read(GameCloudSessionStore.Key))!.Token;

        // Starts one level above the data folder, so files kept beside it are searched too.
        var files = Directory.GetFiles(Path.GetDirectoryName(bed.DataFolder)!, "*", SearchOption.AllDirectories);

        // Assert.All passes on an empty list, so without this check a wrong folder would look like
        // a success.
        Assert.NotEmpty(files);
        // Decoding the raw bytes as UTF-8 lets binary files be searched as well: invalid bytes
        // turn into replacement characters and do not throw.
        Assert.All(files, file => Assert.DoesNotContain(secret, System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(file)), StringComparison.Ordinal));
        Assert.DoesNotContain(bed.Log.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal));
    }
}
