using Kartal.Cloud.Testing;
using Kartal.Game.State;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.State.Cloud;

public sealed class NewAccountTests : IAsyncLifetime
{
    private CloudGameBed bed = null!;

    public async Task InitializeAsync() => bed = await CloudGameBed.StartAsync();

    public async Task DisposeAsync() => await bed.DisposeAsync();

    [Fact]
    public async Task Sign_up_writes_the_user_record_and_one_kart_with_the_values_of_a_new_account()
    {
        var user = await bed.Finish(bed.OnFrameThread(() => bed.Auth.SignUpEposta("kd1234@misafir.example", "Oyuncu", "1234567")));
        await bed.WaitStored("Kullanicilar/" + user!.Id);
        await bed.WaitStored("Arabalar/" + user.Id);

        Assert.NotNull(user);
        Assert.Same(user, bed.Auth.kullaniciAuto);
        Assert.Equal(user!.Id, bed.User.UserID);
        Assert.Equal("Oyuncu", bed.User.UserName);
        Assert.Equal(string.Empty, bed.Connection.Accounts.CurrentUser!.DisplayName);
        Assert.Equal(
            $$"""{"AktifAracID":1,"GenelPuan":0,"Para":100000,"Seviye":1,"SezonPuan":0,"UserID":"{{user.Id}}","UserName":"Oyuncu"}""",
            await bed.StoredJson("Kullanicilar/" + user.Id));
        var karts = await bed.Store.GetReference("Arabalar/" + user.Id).GetValueAsync().Within();
        var kart = Assert.Single(karts.Children);
        Assert.Equal(
            """{"Araba_ID":"","DonusSeviye":1,"FrenSeviye":1,"HizSeviye":1,"LastikSeviye":1,"Model":1,"Renk":1}""",
            kart.GetRawJsonValue());
        Assert.Empty(bed.Db.arabalarListe);
    }

    [Fact]
    public async Task The_first_load_after_sign_up_fills_the_list_with_that_one_kart()
    {
        await bed.SignUpAndLoadAsync();

        var kart = Assert.Single(bed.Db.arabalarListe);
        Assert.Equal(1, kart.Model);
        Assert.Equal(20, kart.Araba_ID!.Length);
        Assert.Equal(100000, bed.User.Para);
        Assert.Equal("Oyuncu", bed.User.UserName);
    }

    [Fact]
    public async Task Sign_up_with_a_known_address_logs_the_failure_writes_nothing_and_yields_none()
    {
        await bed.Connection.Accounts.CreateAccountAsync("var@example.com", "1234567").Within();
        await bed.Connection.Accounts.SignOutAsync().Within();

        var user = await bed.Finish(bed.OnFrameThread(() => bed.Auth.SignUpEposta("var@example.com", "Ikinci", "7654321")));
        bed.Drain();

        Assert.Null(user);
        Assert.Contains("SignupBaşarısızOldu e-mail already in use by another account", bed.Messages(LogLevel.Error));
        Assert.Equal(0, bed.Faults.CallCount(CloudOperation.Write));
        Assert.Null(bed.User.UserID);
        Assert.Null(bed.User.UserName);
    }

    [Fact]
    public async Task A_failed_second_sign_up_yields_the_account_of_the_first()
    {
        var first = await bed.Finish(bed.OnFrameThread(() => bed.Auth.SignUpEposta("bir@example.com", "Bir", "1234567")));

        var second = await bed.Finish(bed.OnFrameThread(() => bed.Auth.SignUpEposta("bir@example.com", "Iki", "1234567")));

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("Bir", bed.User.UserName);
    }

    [Fact]
    public async Task A_sign_up_that_finishes_before_the_readiness_check_still_writes_its_records()
    {
        bed.Db.userReference = null;
        bed.Db.arabalarReference = null;

        var user = await bed.Finish(bed.OnFrameThread(() => bed.Auth.SignUpEposta("erken@example.com", "Erken", "1234567")));

        await bed.WaitStored("Kullanicilar/" + user!.Id);
        await bed.WaitStored("Arabalar/" + user.Id);
        Assert.DoesNotContain(bed.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public async Task A_failed_record_write_at_sign_up_is_reported_only_in_the_log()
    {
        bed.Faults.Fail(CloudOperation.Write, path: "Arabalar");

        var user = await bed.Finish(bed.OnFrameThread(() => bed.Auth.SignUpEposta("a@example.com", "A", "1234567")));
        bed.RunUntil(() => bed.Messages(LogLevel.Warning).Any(), "the warning");

        Assert.NotNull(user);
        Assert.Contains("CreateArac: the kart record could not be written: injected failure of Write", bed.Messages(LogLevel.Warning));
        await bed.WaitStored("Kullanicilar/" + user!.Id);
    }

    [Fact]
    public async Task A_cancelled_record_write_at_sign_up_logs_why()
    {
        bed.Faults.Cancel(CloudOperation.Write, path: "Arabalar");

        await bed.Finish(bed.OnFrameThread(() => bed.Auth.SignUpEposta("iptal@example.com", "A", "1234567")));
        bed.RunUntil(() => bed.Messages(LogLevel.Warning).Any(), "the warning");

        var warning = Assert.Single(bed.Messages(LogLevel.Warning));
        Assert.StartsWith("CreateArac: the kart record could not be written: the write was cancelled: ", warning, StringComparison.Ordinal);
        Assert.True(warning.Length > "CreateArac: the kart record could not be written: the write was cancelled: ".Length, warning);
    }

    [Fact]
    public async Task A_bought_kart_is_in_the_list_at_once_with_its_new_key_and_stored_with_an_empty_Araba_ID()
    {
        var id = await bed.SignUpAndLoadAsync();
        var bought = new AracData(3);

        var list = bed.OnFrameThread(() => bed.Db.YeniAraba(bought));

        Assert.Same(bed.Db.arabalarListe, list);
        Assert.Same(bought, list[^1]);
        Assert.NotNull(bought.Araba_ID);
        await bed.WaitStored($"Arabalar/{id}/{bought.Araba_ID}");
        Assert.Equal(
            """{"Araba_ID":"","DonusSeviye":1,"FrenSeviye":1,"HizSeviye":1,"LastikSeviye":1,"Model":3,"Renk":1}""",
            await bed.StoredJson($"Arabalar/{id}/{bought.Araba_ID}"));
    }
}
