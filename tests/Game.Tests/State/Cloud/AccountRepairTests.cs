/*
 * Leaves accounts without their user record or first kart and checks that loading repairs them
 * exactly once. The gaps come from creating an account directly through the account service, or
 * from faults injected into the backend's writes. RestartAndLoad then plays the next start, and
 * the tests compare the stored JSON, the kart count in the database and the game's own player
 * data. One test holds the writes instead, to show that a load does not mistake a sign-up still in
 * progress for a broken account.
 */
using Kartal.Cloud.Testing;
using Kartal.Game.State;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.State.Cloud;

/// <summary>A sign-up cut short, by a kill or by failed writes, leaves an account that the next load makes whole.</summary>
public sealed class AccountRepairTests : IAsyncLifetime
{
    /// <summary>
    /// Compared as a whole string with the stored JSON, so the order of the properties and the form
    /// of the numbers count too.
    /// </summary>
    private const string NewUserRecord = """{"AktifAracID":1,"GenelPuan":0,"Para":100000,"Seviye":1,"SezonPuan":0,"UserID":"{0}","UserName":"{1}"}""";
    private const string FirstKart = """{"Araba_ID":"","DonusSeviye":1,"FrenSeviye":1,"HizSeviye":1,"LastikSeviye":1,"Model":1,"Renk":1}""";

    private CloudGameBed bed = null!;

    public async Task InitializeAsync() => bed = await CloudGameBed.StartAsync();

    public async Task DisposeAsync() => await bed.DisposeAsync();

    /// <summary>
    /// Uses Replace because string.Format would take the record's own braces for placeholders.
    /// </summary>
    private static string UserRecord(string id, string name) => NewUserRecord.Replace("{0}", id).Replace("{1}", name);

    /// <summary>
    /// Counts in the database and not in arabalarListe, so a second kart that the game's list does
    /// not show is still noticed.
    /// </summary>
    private async Task<int> StoredKarts(string id) => (await bed.Store.GetReference("Arabalar/" + id).GetValueAsync().Within()).ChildrenCount;

    /// <summary>The next start: the remembered account goes through the main menu's loads.</summary>
    private async Task RestartAndLoad(string id, string? storedName = null)
    {
        await bed.RestartAsync();
        // Has to be stored before the load, because a repaired user record takes its UserName from
        // here.
        if (storedName is not null) bed.Engine.Store.SetString(StoreKeys.OyuncuAd, storedName);
        bed.OnFrameThread(() => bed.User.UserID = id);
        await bed.LoadAsync();
    }

    [Fact]
    public async Task An_account_killed_before_its_records_were_written_gets_them_at_the_next_start()
    {
        // The kill came right after the account was made: no record, no kart.
        var account = await bed.Connection.Accounts.CreateAccountAsync("kesik@example.com", "1234567").Within();

        await RestartAndLoad(account.Id, storedName: "Kesik");

        Assert.Equal(UserRecord(account.Id, "Kesik"), await bed.StoredJson("Kullanicilar/" + account.Id));
        Assert.Equal(1, await StoredKarts(account.Id));
        Assert.Equal((100000, 1, "Kesik"), (bed.User.Para, bed.User.Seviye, bed.User.UserName));
        Assert.Equal(FirstKart, (await bed.Store.GetReference("Arabalar/" + account.Id).GetValueAsync().Within()).Children.Single().GetRawJsonValue());
        Assert.Single(bed.Db.arabalarListe);

        // Loading again, in this run or the next, finds the records and creates nothing more.
        await bed.LoadAsync();
        await RestartAndLoad(account.Id);
        Assert.Equal(1, await StoredKarts(account.Id));
        Assert.Single(bed.Db.arabalarListe);
    }

    [Fact]
    public async Task Record_writes_that_failed_at_sign_up_are_made_by_the_next_start()
    {
        // Creating the account is a different operation from Write, so the account is made while
        // both of its records are refused.
        bed.Faults.Fail(CloudOperation.Write);
        var user = await bed.Finish(bed.OnFrameThread(() => bed.Auth.SignUpEposta("dolu@example.com", "Dolu", "1234567")));
        // The sign-up task can end before its record writes do. Lifting the fault before both
        // warnings are in could let one of the writes through.
        bed.RunUntil(() => bed.Messages(LogLevel.Warning).Count() >= 2, "both failed writes");
        bed.Faults.Pass(CloudOperation.Write);
        Assert.Null(await bed.StoredJson("Kullanicilar/" + user!.Id));

        await RestartAndLoad(user.Id);

        Assert.Equal(1, await StoredKarts(user.Id));
        Assert.NotNull(await bed.StoredJson("Kullanicilar/" + user.Id));
        Assert.Equal(100000, bed.User.Para);
    }

    [Fact]
    public async Task A_load_right_after_sign_up_waits_for_its_records_instead_of_making_a_second_kart()
    {
        // With writes held, the sign-up ends while its records are still on their way, which is
        // the moment the two loads have to handle.
        bed.Faults.Hang(CloudOperation.Write);
        var user = await bed.Finish(bed.OnFrameThread(() => bed.Auth.SignUpEposta("hizli@example.com", "Hizli", "1234567")));
        bed.OnFrameThread(() =>
        {
            bed.Db.GetAracBilgi();
            bed.Db.GetKullaniciBilgi();
        });
        bed.Drain();
        // Released only after both loads have started and been given time to run, so they really
        // met the missing records.
        bed.Faults.Release(CloudOperation.Write);
        await bed.Finish(bed.Db.SonAracYukleme);
        await bed.Finish(bed.Db.SonKullaniciYukleme);

        Assert.Equal(1, await StoredKarts(user!.Id));
        Assert.Single(bed.Db.arabalarListe);
        Assert.Equal(UserRecord(user.Id, "Hizli"), await bed.StoredJson("Kullanicilar/" + user.Id));
        Assert.DoesNotContain(bed.Messages(LogLevel.Warning), m => m.Contains("had no", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_repair_whose_write_fails_is_tried_again_at_the_next_start()
    {
        var account = await bed.Connection.Accounts.CreateAccountAsync("tekrar@example.com", "1234567").Within();
        await bed.RestartAsync();
        // Injected after the restart, because a restart begins without earlier faults: the later
        // RestartAndLoad writes the record although Pass is not called. The path limits the
        // failure to the user record.
        bed.Faults.Fail(CloudOperation.Write, path: "Kullanicilar");
        bed.OnFrameThread(() => bed.User.UserID = account.Id);
        await bed.LoadAsync();
        Assert.Contains(bed.Messages(LogLevel.Warning), m => m.StartsWith("GetKullaniciBilgi: the user record could not be written, the next start tries again", StringComparison.Ordinal));
        Assert.Null(await bed.StoredJson("Kullanicilar/" + account.Id));

        await RestartAndLoad(account.Id);

        // Nobody named the account, in this run or on the device: it gets a guest name, never an empty one.
        Assert.Equal(UserRecord(account.Id, "Guest " + account.Id[5..]), await bed.StoredJson("Kullanicilar/" + account.Id));
        // The guest name leaves out the first five characters of the id: an id of abcdefgh would
        // give "Guest fgh".
        Assert.Equal("Guest " + account.Id[5..], bed.User.UserName);
    }
}
