/*
 * Puts the game's account and database operations through a backend whose calls fail or hang,
 * chosen by CloudOperation. The tables name an operation and the backend call to disturb; Run
 * turns that name into the real call and returns a task to follow. The failure tests then check
 * the log text or the outcome. The hang test checks that frames go on while the call is held,
 * releases it, and lets Expected compare the player data, database or device with what the
 * operation should leave. InitializeAsync gives each case a signed-in player with one kart, so the
 * expected numbers start from a new account.
 */
using Kartal.Cloud.Testing;
using Kartal.Game.State;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.State.Cloud;

/// <summary>Every service operation against a backend that fails, and against one that hangs and then answers.</summary>
public sealed class BackendFaultTests : IAsyncLifetime
{
    private CloudGameBed bed = null!;
    private string id = null!;

    public async Task InitializeAsync()
    {
        bed = await CloudGameBed.StartAsync();
        id = await bed.SignUpAndLoadAsync("oyuncu@example.com", "Oyuncu", "1234567");
        // UpdateProfil is passed only the new address and password, so the current ones are put on
        // the device first. Expected later checks that they were replaced.
        bed.OnFrameThread(() =>
        {
            bed.Engine.Store.SetString(StoreKeys.EPosta, "oyuncu@example.com");
            bed.Engine.Credentials.Write(StoreKeys.Password, "1234567");
        });
        // Drops the lines of the set-up, so the checks on the log see only what the tested
        // operation wrote.
        bed.Log.Clear();
    }

    public async Task DisposeAsync() => await bed.DisposeAsync();

    /// <summary>
    /// Each row holds the name for Run, the call that fails, the log level and the complete first
    /// line of the message. The failing call need not be the operation's first: UpdateProfil fails
    /// here at the display name, while other tests stop it at Reauthenticate.
    /// </summary>
    public static TheoryData<string, CloudOperation, LogLevel, string> Failures() => new()
    {
        { "SignUpEposta", CloudOperation.CreateAccount, LogLevel.Error, "SignupBaşarısızOldu injected failure of CreateAccount" },
        { "CreateUser", CloudOperation.Write, LogLevel.Warning, "CreateUser: the user record could not be written: injected failure of Write" },
        { "GetKullaniciBilgi", CloudOperation.Read, LogLevel.Error, "GetKullaniciBilgi failed: injected failure of Read" },
        { "GetAracBilgi", CloudOperation.Read, LogLevel.Error, "GetAracBilgi failed: injected failure of Read" },
        { "GetSGenelSiralama", CloudOperation.Query, LogLevel.Error, "GetSGenelSiralama failed: injected failure of Query" },
        { "UpdatePara", CloudOperation.Write, LogLevel.Warning, "UpdatePara: the money could not be written: injected failure of Write; it waits in the outbox and is sent again." },
        { "UpdatePuan", CloudOperation.Write, LogLevel.Warning, "UpdatePuan: the points could not be written: injected failure of Write; it waits in the outbox and is sent again." },
        { "UpdateRenk", CloudOperation.Write, LogLevel.Warning, "UpdateRenk: the colour could not be written: injected failure of Write" },
        { "UpdateArac", CloudOperation.Write, LogLevel.Error, "UpdateArac failed: injected failure of Write" },
        { "UpdateProfil", CloudOperation.UpdateDisplayName, LogLevel.Error, "UpdateUserProfileAsync encountered an error: Kartal.Cloud.CloudException: injected failure of UpdateDisplayName" },
        { "YeniAraba", CloudOperation.Write, LogLevel.Warning, "YeniAraba: the kart record could not be written: injected failure of Write" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failing_backend_gives_the_fixed_log_text(string operation, CloudOperation injected, LogLevel level, string text)
    {
        bed.Faults.Fail(injected);

        // A profile change that did not fully take also says so to its caller; the log text is the point here.
        await Record.ExceptionAsync(() => Run(operation).Within());
        // A profile change logs the failure's full description: its first line, then where it was thrown. A sign-up's
        // record writes fail one after the other, in either order, so the test waits for its own line.
        bed.RunUntil(() => bed.Messages(level).Any(m => m.Split('\n')[0].TrimEnd('\r') == text), "the log line: " + text);
    }

    [Theory]
    [InlineData("Login", CloudOperation.SignIn)]
    [InlineData("SifreSifirla", CloudOperation.SendPasswordReset)]
    [InlineData("UpdateProfilReauth", CloudOperation.Reauthenticate)]
    public async Task A_failing_backend_fails_the_result_and_logs_nothing(string operation, CloudOperation injected)
    {
        bed.Faults.Fail(injected);

        var outcome = await Record.ExceptionAsync(() => Run(operation)).Within();
        bed.Drain();

        // Login may end without an exception, since it can report a failure as a false result. The
        // other two have to throw.
        Assert.True(outcome is not null || operation == "Login");
        Assert.DoesNotContain(bed.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// CreateUser and YeniAraba have no row because Run returns a finished task for them, and the
    /// test needs one that stays open while the call is held.
    /// </summary>
    public static TheoryData<string, CloudOperation> Hangs() => new()
    {
        { "SignUpEposta", CloudOperation.CreateAccount },
        { "Login", CloudOperation.SignIn },
        { "SifreSifirla", CloudOperation.SendPasswordReset },
        { "GetKullaniciBilgi", CloudOperation.Read },
        { "GetAracBilgi", CloudOperation.Read },
        { "GetSGenelSiralama", CloudOperation.Query },
        { "UpdatePara", CloudOperation.Write },
        { "UpdatePuan", CloudOperation.Write },
        { "UpdateRenk", CloudOperation.Write },
        { "UpdateArac", CloudOperation.Write },
        { "UpdateProfil", CloudOperation.Reauthenticate },
    };

    [Theory]
    [MemberData(nameof(Hangs))]
    public async Task A_hanging_backend_holds_the_operation_without_blocking_frames_and_loses_nothing_once_it_answers(string operation, CloudOperation injected)
    {
        bed.Faults.Hang(injected);
        // Read before the operation starts, as the base for counting the frames that run while it
        // is held.
        var frames = bed.Engine.Time.FrameCount;

        // Keeps the task without awaiting it; awaiting here would not end before the release
        // further down.
        var running = bed.OnFrameThread(() => Run(operation));
        bed.Drain();
        bed.Game.Host.RunFrames(10);

        // RunFrames accounts for 10 frames, and the strict comparison asks for at least one more
        // from the steps before it.
        Assert.True(bed.Engine.Time.FrameCount > frames + 10);
        Assert.False(running.IsCompleted);
        Assert.False(bed.Db.gorevTamamlandi);
        // Shows that the operation is open because the backend holds its call, and not because it
        // has yet to reach the backend.
        Assert.True(bed.Faults.HeldCount > 0);

        bed.Faults.Release(injected);
        // Finish comes after the release and before Expected, so the results are compared only
        // once the operation has ended.
        await bed.Finish(running);
        await Expected(operation);
        Assert.DoesNotContain(bed.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>Starts the operation on the frame thread and returns a task that ends with it.</summary>
    private Task Run(string operation)
    {
        // Some operations return their task. Others only start work and are followed through a
        // property such as SonAracYukleme, or cannot be followed at all.
        switch (operation)
        {
            case "SignUpEposta":
                return bed.Auth.SignUpEposta("yeni@example.com", "Yeni", "1234567");
            case "CreateUser":
                bed.Db.CreateUser(bed.User);
                // There is no task to follow, so this one is complete before the write is; the
                // failure test waits for the log line instead.
                return Task.CompletedTask;
            case "Login":
                return bed.Auth.Login("oyuncu@example.com", "1234567");
            case "SifreSifirla":
                return bed.Auth.SifreSifirla("oyuncu@example.com");
            case "GetKullaniciBilgi":
                bed.Db.GetKullaniciBilgi();
                // Read after the call, because before it the property would still give the earlier
                // load from the set-up, which has already ended.
                return bed.Db.SonKullaniciYukleme;
            case "GetAracBilgi":
                bed.Db.GetAracBilgi();
                return bed.Db.SonAracYukleme;
            case "GetSGenelSiralama":
                bed.Db.GetSGenelSiralama();
                return bed.Db.SonSiralama;
            case "UpdatePara":
                // The amount is subtracted, so a negative one adds money: 100000 - (-500) =
                // 100500, the sum Expected looks for.
                return bed.Db.UpdatePara(-500);
            case "UpdatePuan":
                return bed.Db.UpdatePuan(10);
            case "UpdateRenk":
                return bed.Db.UpdateRenk(5, 1);
            case "UpdateArac":
                // The kart in the game's list is changed first and then handed over, so the new
                // value 4 is what gets written.
                bed.Db.arabalarListe[0].FrenSeviye = 4;
                bed.Db.UpdateArac(bed.Db.arabalarListe[0]);
                return bed.Db.SonAracYazma;
            case "YeniAraba":
                bed.Db.YeniAraba(new AracData(2));
                return Task.CompletedTask;
            // Both names make the same call; they differ only in the fault that the tables pair
            // with them.
            case "UpdateProfil":
            case "UpdateProfilReauth":
                return bed.Db.UpdateProfil("Yeni", "yeni@example.com", "7654321");
            default:
                // A misspelt name in a table fails here and does not pass as an operation that did
                // nothing.
                throw new ArgumentOutOfRangeException(nameof(operation), operation, "no such operation");
        }
    }

    /// <summary>What the operation leaves behind once the held call has gone through.</summary>
    private async Task Expected(string operation)
    {
        // A new row in Hangs needs its own case here for its result to be checked.
        switch (operation)
        {
            case "SignUpEposta":
                // The sign-up can end before its records are written, so the test waits for the
                // user record to arrive.
                await bed.WaitStored("Kullanicilar/" + bed.User.UserID);
                Assert.Equal("Yeni", bed.User.UserName);
                break;
            case "Login":
                Assert.Equal(id, bed.User.UserID);
                break;
            case "SifreSifirla":
                Assert.Single(Directory.GetFiles(Path.Combine(bed.DataFolder, "outbox")));
                break;
            case "GetKullaniciBilgi":
            case "GetAracBilgi":
            case "GetSGenelSiralama":
                // These loads signal their end with a flag, which was checked to be down while the
                // call was held.
                Assert.True(bed.TakeFlag());
                break;
            case "UpdatePara":
                Assert.Equal(100500, bed.User.Para);
                Assert.Equal(100500L, await bed.StoredNumber($"Kullanicilar/{id}/Para"));
                break;
            case "UpdatePuan":
                // The 10 points also raise Seviye from 1 to 2, and the new level must reach the
                // database as well as the player data.
                Assert.Equal((10, 2), (bed.User.GenelPuan, bed.User.Seviye));
                Assert.Equal(2L, await bed.StoredNumber($"Kullanicilar/{id}/Seviye"));
                break;
            case "UpdateRenk":
                Assert.Equal(5, bed.Db.arabalarListe[0].Renk);
                Assert.Equal(5L, await bed.StoredNumber($"Arabalar/{id}/{bed.Db.arabalarListe[0].Araba_ID}/Renk"));
                break;
            case "UpdateArac":
                Assert.Equal(4L, await bed.StoredNumber($"Arabalar/{id}/{bed.Db.arabalarListe[0].Araba_ID}/FrenSeviye"));
                break;
            case "UpdateProfil":
                // The address is kept in the store and the password in the credentials, and both
                // must follow the account's change.
                Assert.Equal("yeni@example.com", bed.Engine.Store.GetString(StoreKeys.EPosta));
                Assert.Equal("7654321", bed.Engine.Credentials.Read(StoreKeys.Password));
                break;
        }
    }
}
