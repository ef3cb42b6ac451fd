using Kartal.Cloud.Testing;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.State.Cloud;

public sealed class LoadTests : IAsyncLifetime
{
    private CloudGameBed bed = null!;

    public async Task InitializeAsync() => bed = await CloudGameBed.StartAsync();

    public async Task DisposeAsync() => await bed.DisposeAsync();

    private void UseId(string id) => bed.OnFrameThread(() => bed.User.UserID = id);

    private Task Put(string path, string json) => bed.Store.GetReference(path).SetRawJsonValueAsync(json).Within();

    private async Task LoadUser()
    {
        bed.OnFrameThread(bed.Db.GetKullaniciBilgi);
        await bed.Finish(bed.Db.SonKullaniciYukleme);
    }

    private async Task LoadKarts()
    {
        bed.OnFrameThread(bed.Db.GetAracBilgi);
        await bed.Finish(bed.Db.SonAracYukleme);
    }

    [Fact]
    public async Task The_user_load_copies_every_member_and_raises_the_flag()
    {
        await Put("Kullanicilar/u1", """{"UserID":"other","UserName":"Ayşe","AktifAracID":3,"Para":750,"Seviye":4,"SezonPuan":8,"GenelPuan":90}""");
        UseId("u1");

        await LoadUser();

        Assert.Equal(("u1", "Ayşe", 3, 750, 4, 8, 90), (bed.User.UserID, bed.User.UserName, bed.User.AktifAracID, bed.User.Para, bed.User.Seviye, bed.User.SezonPuan, bed.User.GenelPuan));
        Assert.True(bed.TakeFlag());
    }

    [Fact]
    public async Task Missing_members_load_as_zero_and_a_missing_name_as_empty_text()
    {
        await Put("Kullanicilar/u1", """{"Para":5,"Seviye":2}""");
        UseId("u1");

        await LoadUser();

        Assert.Equal((string.Empty, 0, 5, 2, 0, 0), (bed.User.UserName, bed.User.AktifAracID, bed.User.Para, bed.User.Seviye, bed.User.SezonPuan, bed.User.GenelPuan));
        Assert.True(bed.TakeFlag());
    }

    [Fact]
    public async Task An_id_without_a_record_gets_the_record_of_a_new_account_and_raises_the_flag()
    {
        UseId("nobody");

        await LoadUser();

        // No name known in this run or on the device: the guest name the leaderboard gives, never a nameless row.
        Assert.Equal(("Guest y", 100000, 1, 1), (bed.User.UserName, bed.User.Para, bed.User.Seviye, bed.User.AktifAracID));
        Assert.True(bed.TakeFlag());
        Assert.Equal(
            """{"AktifAracID":1,"GenelPuan":0,"Para":100000,"Seviye":1,"SezonPuan":0,"UserID":"nobody","UserName":"Guest y"}""",
            await bed.StoredJson("Kullanicilar/nobody"));
    }

    [Fact]
    public async Task A_failed_user_read_is_logged_and_changes_nothing()
    {
        UseId("u1");
        bed.Faults.Fail(CloudOperation.Read);

        await LoadUser();

        Assert.Contains("GetKullaniciBilgi failed: injected failure of Read", bed.Messages(LogLevel.Error));
        Assert.Equal(100000, bed.User.Para);
        Assert.False(bed.TakeFlag());
    }

    [Fact]
    public async Task A_user_record_with_a_member_that_is_not_a_number_is_logged_and_changes_nothing()
    {
        await Put("Kullanicilar/u1", """{"Para":"lots","Seviye":9}""");
        UseId("u1");

        await LoadUser();

        Assert.Contains(bed.Messages(LogLevel.Error), m => m.StartsWith("GetKullaniciBilgi: the user record cannot be read: ", StringComparison.Ordinal));
        Assert.Equal((100000, 1), (bed.User.Para, bed.User.Seviye));
        Assert.False(bed.TakeFlag());
    }

    [Fact]
    public async Task Karts_load_in_the_database_order_with_their_node_keys()
    {
        await Put("Arabalar/u1", """
            {"k1":{"Araba_ID":"","DonusSeviye":2,"FrenSeviye":3,"HizSeviye":4,"LastikSeviye":5,"Model":2,"Renk":3},
             "k2":{"Araba_ID":"stale","DonusSeviye":1,"FrenSeviye":1,"HizSeviye":1,"LastikSeviye":1,"Model":5,"Renk":1}}
            """);
        UseId("u1");

        await LoadKarts();

        Assert.Collection(
            bed.Db.arabalarListe,
            k => Assert.Equal(("k1", 2, 3, 4, 5, 2, 3), (k.Araba_ID, k.DonusSeviye, k.FrenSeviye, k.HizSeviye, k.LastikSeviye, k.Model, k.Renk)),
            k => Assert.Equal(("k2", 5), (k.Araba_ID, k.Model)));
        Assert.True(bed.TakeFlag());
    }

    [Fact]
    public async Task Loading_the_karts_twice_doubles_every_entry_and_a_lookup_finds_the_first()
    {
        await Put("Arabalar/u1", """{"k1":{"DonusSeviye":1,"FrenSeviye":1,"Model":1},"k2":{"DonusSeviye":1,"FrenSeviye":1,"Model":2}}""");
        UseId("u1");

        await LoadKarts();
        await LoadKarts();

        Assert.Equal(["k1", "k2", "k1", "k2"], bed.Db.arabalarListe.Select(k => k.Araba_ID));
        Assert.Same(bed.Db.arabalarListe[1], bed.Db.arabalarListe.First(k => k.Model == 2));
    }

    [Fact]
    public async Task An_account_without_karts_gets_its_first_kart_in_the_list_and_the_database()
    {
        UseId("u1");

        await LoadKarts();

        var kart = Assert.Single(bed.Db.arabalarListe);
        Assert.True(bed.TakeFlag());
        Assert.Equal(
            """{"Araba_ID":"","DonusSeviye":1,"FrenSeviye":1,"HizSeviye":1,"LastikSeviye":1,"Model":1,"Renk":1}""",
            await bed.StoredJson($"Arabalar/u1/{kart.Araba_ID}"));
    }

    [Theory]
    [InlineData("DonusSeviye")]
    [InlineData("FrenSeviye")]
    public async Task A_kart_without_a_turning_or_brake_level_ends_the_load_at_that_kart(string missing)
    {
        var broken = """{"DonusSeviye":2,"FrenSeviye":2,"Model":3}""".Replace($"\"{missing}\":2,", string.Empty, StringComparison.Ordinal);
        await Put("Arabalar/u1", $$$"""{"a1":{"DonusSeviye":1,"FrenSeviye":1,"Model":1},"b2":{{{broken}}},"c3":{"DonusSeviye":1,"FrenSeviye":1,"Model":4}}""");
        UseId("u1");

        await LoadKarts();

        Assert.Equal(["a1"], bed.Db.arabalarListe.Select(k => k.Araba_ID));
        Assert.Contains($"GetAracBilgi: the kart record b2 cannot be read: it has no \"{missing}\"", bed.Messages(LogLevel.Error));
        Assert.False(bed.TakeFlag());
    }

    [Fact]
    public async Task A_kart_without_the_other_members_loads_them_as_zero()
    {
        await Put("Arabalar/u1", """{"k1":{"DonusSeviye":3,"FrenSeviye":2}}""");
        UseId("u1");

        await LoadKarts();

        var kart = Assert.Single(bed.Db.arabalarListe);
        Assert.Equal((3, 2, 0, 0, 0, 0), (kart.DonusSeviye, kart.FrenSeviye, kart.HizSeviye, kart.LastikSeviye, kart.Renk, kart.Model));
    }

    [Fact]
    public async Task A_failed_kart_read_is_logged_and_leaves_the_list()
    {
        UseId("u1");
        bed.Faults.Fail(CloudOperation.Read, path: "Arabalar");

        await LoadKarts();

        Assert.Contains("GetAracBilgi failed: injected failure of Read", bed.Messages(LogLevel.Error));
        Assert.Empty(bed.Db.arabalarListe);
        Assert.False(bed.TakeFlag());
    }

    [Fact]
    public async Task Loads_write_the_records_on_the_frame_thread()
    {
        await Put("Kullanicilar/u1", """{"Para":5}""");
        UseId("u1");
        bed.Faults.Hang(CloudOperation.Read);
        bed.OnFrameThread(bed.Db.GetKullaniciBilgi);

        // The read is answered by a worker; the record changes only when the frame loop runs the rest.
        bed.Faults.Release(CloudOperation.Read);
        Assert.True(
            SpinWait.SpinUntil(() => bed.Faults.InFlightCount == 0 && bed.Engine.FrameContext.PendingCount > 0, Bounded.Patience),
            "timed out waiting for the read's answer to be queued for the frame thread");
        Assert.Equal(100000, bed.User.Para);

        await bed.Finish(bed.Db.SonKullaniciYukleme);
        Assert.Equal(5, bed.User.Para);
    }
}
