/*
 * Runs the profile, login and hub screens against a test cloud that already holds two accounts: an
 * e-mail account with 60000 in money and the guest who is signed in on this device. Setup creates
 * both, writes the guest's details to the store and the credentials, and opens the profile, where
 * each test begins. From there a test signs out, changes account or turns back, then compares the
 * cloud's current user, the loaded records and what the device remembers. WaitOnLoginScreen is the
 * shared step that proves the login screen does not leave by itself.
 */
using Kartal.Cloud.Testing;
using Kartal.Game.Frontend;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Tests.State.Cloud;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Frontend.Hub;

/// <summary>
/// Accounts the player controls: from the profile to the login screen, which then waits for a choice (an e-mail
/// sign-in, a new guest, or back to the hub) instead of leaving by itself; a sign-out forgets the account here.
/// </summary>
public sealed class AccountChoiceTests : IAsyncLifetime
{
    private CloudGameBed bed = null!;
    private string guestId = "";

    /// <summary>
    /// xUnit awaits this before each test, so bed and guestId are set by the time a test body runs.
    /// </summary>
    public async Task InitializeAsync()
    {
        bed = await CloudGameBed.StartAsync();
        // Another account, then the guest this device plays with, as the login screen leaves it after a sign-up.
        await bed.SignUpAndLoadAsync("baska@example.com", "Baska", "7654321");
        // Takes 40000 from the starting 100000. The remaining 60000 tells this account's record
        // from a new guest's.
        await bed.Finish(bed.OnFrameThread(() => bed.Db.UpdatePara(40000)));
        await bed.Connection.Accounts.SignOutAsync().Within();
        // Drops the first account's loaded records, so the guest's sign-up does not start on top
        // of them.
        bed.OnFrameThread(() => bed.Db.ForgetPlayer());
        guestId = await bed.SignUpAndLoadAsync("kd123456789abc@misafir.kartal.example", "kd12345", "1234567");
        // What the device remembers of a guest: name, id and address in the store, the password in
        // the credentials.
        bed.OnFrameThread(() =>
        {
            bed.Engine.Store.SetString(StoreKeys.OyuncuAd, "kd12345");
            bed.Engine.Store.SetString(StoreKeys.UserId, guestId);
            bed.Engine.Store.SetString(StoreKeys.EPosta, "kd123456789abc@misafir.kartal.example");
            bed.Engine.Credentials.Write(StoreKeys.Password, "1234567");
        });
        // The real screens take the place of the bed's own entries before anything is loaded, so
        // later scene changes build them.
        bed.Game.Table.Replace(SceneNames.Giris, LoginScene.Builder);
        bed.Game.Table.Replace(SceneNames.AnaMenu, MainMenuScene.Builder);
        bed.Game.Table.Add(SceneNames.ProfilAyarIndex, SceneNames.ProfilAyar, ProfileScene.Builder);
        bed.Engine.Scenes.LoadBlocking(SceneNames.ProfilAyar);
        bed.RunUntil(() => Scene == SceneNames.ProfilAyar, "the profile");
        bed.Game.Host.RunFrame();
    }

    public async Task DisposeAsync() => await bed.DisposeAsync();

    private string Scene => bed.Engine.Scenes.ActiveScene.Name;

    private bool Shown(string name) => bed.Engine.Scenes.FindByName(name) is not null;

    private void Click(string name) => UiDriver.Click(bed.Engine, name);

    /// <summary>
    /// Thirty frames and a drain of the pending work give an automatic sign-in or sign-up time to
    /// happen; the last check fails if one did.
    /// </summary>
    private void WaitOnLoginScreen()
    {
        bed.RunUntil(() => Scene == SceneNames.Giris, "the login screen");
        bed.Game.Host.RunFrames(30);
        bed.Drain();
        Assert.Equal(SceneNames.Giris, Scene); // it waits for the player
    }

    [Fact]
    public void A_sign_out_asks_first_forgets_the_account_and_the_screen_waits_until_a_new_guest_is_made()
    {
        Click(ProfileNames.BtnCikisYap);
        Assert.True(Shown(ProfileNames.PnlCikisOnay));
        // Answering no must leave the player signed in.
        Click(ProfileNames.PnlCikisOnay + "Hayir");
        Assert.NotNull(bed.Connection.Accounts.CurrentUser);

        // Counted before the sign-out, so that an account made without being asked for shows up as
        // a difference later.
        int signUps = bed.Faults.CallCount(CloudOperation.CreateAccount);
        Click(ProfileNames.BtnCikisYap);
        Click(ProfileNames.PnlCikisOnay + "Evet");
        WaitOnLoginScreen();
        Assert.Null(bed.Connection.Accounts.CurrentUser);
        Assert.False(bed.Engine.Store.HasKey(StoreKeys.OyuncuAd) || bed.Engine.Store.HasKey(StoreKeys.EPosta));
        Assert.Null(bed.Engine.Credentials.Read(StoreKeys.Password));
        Assert.Equal(signUps, bed.Faults.CallCount(CloudOperation.CreateAccount)); // no guest of its own accord
        Assert.True(Shown(LoginNames.BtnYeniMisafir));
        Assert.False(Shown(LoginNames.BtnAnaMenuyeDon)); // nothing to go back with
        Assert.StartsWith("Çıkış yaptın.", bed.Engine.Scenes.FindByName(LoginNames.TxtDurum)!.GetComponent<Label>()!.Text);

        Click(LoginNames.BtnYeniMisafir);
        bed.RunUntil(() => Scene == SceneNames.AnaMenu, "the hub");
        // The hub opens before its records have arrived, so the new guest's kart and id are waited
        // for separately.
        bed.RunUntil(() => bed.Db.arabalarListe.Count == 1 && bed.User.UserID is not null, "the new guest's records");
        var guest = bed.Connection.Accounts.CurrentUser!;
        Assert.NotEqual(guestId, guest.Id);
        Assert.Equal(guest.Id, bed.User.UserID);
        Assert.Equal(100000, bed.User.Para);
        Assert.StartsWith("kd", bed.Engine.Store.GetString(StoreKeys.OyuncuAd));
    }

    [Fact]
    public async Task Another_account_signed_in_from_the_profile_replaces_the_guest_s_records_and_becomes_the_device_s()
    {
        Click(ProfileNames.BtnHesapDegistir);
        WaitOnLoginScreen();
        Assert.True(bed.Engine.Scenes.FindByName(LoginNames.LoginPanel) is not null); // signed in: the e-mail login is open
        UiDriver.Type(bed.Engine, "infLogEPosta", "baska@example.com");
        UiDriver.Type(bed.Engine, "infLogParola", "7654321", submit: true);
        bed.RunUntil(() => Scene == SceneNames.AnaMenu, "the hub");
        // Both loads must finish first, or the checks below could still read the guest's records.
        await bed.Finish(bed.Db.SonAracYukleme);
        await bed.Finish(bed.Db.SonKullaniciYukleme);
        bed.Drain();

        // 100000 - 40000, as left by the setup; the guest would have 100000.
        Assert.Equal(60000, bed.User.Para);
        Assert.Single(bed.Db.arabalarListe);
        Assert.NotEqual(guestId, bed.User.UserID);
        Assert.Equal(("baska@example.com", "7654321"), (bed.Engine.Store.GetString(StoreKeys.EPosta), bed.Engine.Credentials.Read(StoreKeys.Password)));
        // The guest's name must leave the store, or it could stand for the new account; the bar
        // has to show Baska instead.
        Assert.False(bed.Engine.Store.HasKey(StoreKeys.OyuncuAd));
        bed.RunUntil(() => bed.Engine.Scenes.FindByName(StatusBarNames.TxtIsim)?.GetComponent<Label>()?.Text == "Baska", "the account's name on the bar");
    }

    [Fact]
    public void The_way_back_keeps_the_account()
    {
        Click(ProfileNames.BtnHesapDegistir);
        WaitOnLoginScreen();
        // Two steps back: Escape closes the login card, and the button beneath it can be clicked
        // after the next frame.
        UiDriver.PressKey(bed.Engine, Kartal.Platform.Input.Key.Escape); // the login card goes back to the base
        bed.Game.Host.RunFrame();
        Click(LoginNames.BtnAnaMenuyeDon);
        bed.RunUntil(() => Scene == SceneNames.AnaMenu, "the hub");
        Assert.Equal(guestId, bed.Connection.Accounts.CurrentUser!.Id);
        Assert.Equal("kd12345", bed.Engine.Store.GetString(StoreKeys.OyuncuAd));
    }
}
