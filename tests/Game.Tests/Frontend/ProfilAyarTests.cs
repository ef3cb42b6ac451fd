/*
 * Operates the profile screen as a player would, typing, clicking and pressing keys, against a
 * real account service whose calls can be made to fail, cancel or hang. Gir fills the inputs,
 * Kaydet confirms and waits for the save, and small helpers read marks, visibility and the error
 * text. A save is judged by Ekran.islemTamam: null when nothing was attempted, false after a
 * failure, true after a success. The password kept in the credentials is what the screen
 * re-authenticates with, so setup stores the one the account was made with.
 */
using Kartal.Cloud.Testing;
using Kartal.Game.Content;
using Kartal.Game.Frontend;
using Kartal.Game.Garage;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Tests.State.Cloud;
using Kartal.Platform.Core;
using Kartal.Platform.Input;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Frontend;

/// <summary>The profile screen over the real embedded account service, signed in as a guest would be.</summary>
public sealed class ProfilAyarTests : IAsyncLifetime
{
    private const string EskiParola = "1234567";
    private CloudGameBed bed = null!;

    private Engine Engine => bed.Engine;
    private ProfilAyarYonetim Ekran => Engine.Scenes.FindComponents<ProfilAyarYonetim>().Single();

    public async Task InitializeAsync()
    {
        bed = await CloudGameBed.StartAsync();
        await bed.SignUpAndLoadAsync("eski@example.com", "Eski", EskiParola);
        // The engine's store and credentials are written on the frame thread because setup
        // continues on another thread after its awaits. They must be filled before the scene
        // loads, since the screen shows the stored name and address as placeholders.
        bed.OnFrameThread(() =>
        {
            Engine.Store.SetString(StoreKeys.OyuncuAd, "Eski");
            Engine.Store.SetString(StoreKeys.EPosta, "eski@example.com");
            Engine.Credentials.Write(StoreKeys.Password, EskiParola);
        });
        bed.Game.Table.Add(25, SceneNames.ProfilAyar, ProfileScene.Builder);
        Engine.Scenes.LoadBlocking(SceneNames.ProfilAyar);
        bed.RunUntil(() => Engine.Scenes.ActiveScene.Name == SceneNames.ProfilAyar, "the profile scene");
        bed.Game.Host.RunFrame();
    }

    public async Task DisposeAsync() => await bed.DisposeAsync();

    /// <summary>
    /// Typing adds to what an input already holds, so a second call would lengthen the entries and
    /// not replace them. An empty string leaves its input untouched.
    /// </summary>
    private void Gir(string ad, string eposta, string parola)
    {
        UiDriver.Type(Engine, "infAd", ad);
        UiDriver.Type(Engine, "infEposta", eposta);
        UiDriver.Type(Engine, "infParola", parola);
        bed.Game.Host.RunFrame();
    }

    /// <summary>
    /// A mark counts as correct when it carries the very same texture object as the screen's own
    /// success picture, so no texture name is needed.
    /// </summary>
    private bool Dogru(Image? isaret) => ReferenceEquals(isaret!.Texture, Ekran.imgDogru!.Texture);

    /// <summary>
    /// FindByName returns null for an object that is hidden, which makes it a test of visibility.
    /// </summary>
    private bool Goruniyor(string name) => Engine.Scenes.FindByName(name) is not null;

    /// <summary>
    /// A refused entry starts no save, so the wait is over at once; otherwise it lasts until the
    /// task ends. The extra frame lets the screen show the result.
    /// </summary>
    private void Kaydet()
    {
        UiDriver.Click(Engine, "btnTamam");
        bed.RunUntil(() => Ekran.SonKayit.IsCompleted, "the save");
        bed.Game.Host.RunFrame();
    }

    private bool Isaretli(Image? isaret) => isaret!.SceneObject.ActiveSelf;

    private string Hata => Engine.Scenes.FindByName(ProfileNames.TxtHata)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// The rows sit on the limits: a name of 3 characters is refused and one of 4 accepted, a
    /// password of 5 is refused and one of 6 accepted. An address needs its @ but may be written
    /// with a display name in front.
    /// </summary>
    [Theory]
    [InlineData("Ali", "ali@ornek.com", "abcdef", false, true, true)]
    [InlineData("Alim", "ali@ornek.com", "abcde", true, true, false)] // the account wants 6 characters
    [InlineData("Alim", "aliornek.com", "abcdef", true, false, true)]
    [InlineData("Alim", "Ali <ali@ornek.com>", "abcdef", true, true, true)]
    public void The_marks_follow_the_entries_and_a_refused_entry_sends_nothing(string ad, string eposta, string parola, bool adUygun, bool epostaUygun, bool parolaUygun)
    {
        Gir(ad, eposta, parola);

        Assert.Equal((adUygun, epostaUygun, parolaUygun), (Dogru(Ekran.img1), Dogru(Ekran.img2), Dogru(Ekran.img3)));
        Assert.Equal(ad, Ekran.txtNam!.Text);
        // Only the last row is valid throughout; it ends here because the rest checks that a
        // refused entry is not sent.
        if (adUygun && epostaUygun && parolaUygun) return;

        Kaydet();
        Assert.Equal(0, bed.Faults.CallCount(CloudOperation.Reauthenticate));
        Assert.Equal(0, bed.Faults.CallCount(CloudOperation.UpdateDisplayName));
        // Null, not false: the screen must not report a failed save when none was attempted, and
        // so neither result picture may appear.
        Assert.Null(Ekran.islemTamam);
        Assert.False(Goruniyor("imgDogruSonuc") || Goruniyor("imgYanlisSonuc"));
        Assert.NotEqual("", Hata);
        Assert.True(Goruniyor("btnTamam"));
        Assert.Equal("Eski", Engine.Store.GetString(StoreKeys.OyuncuAd));
    }

    [Fact]
    public void Empty_inputs_carry_no_mark_and_a_save_with_nothing_written_sends_nothing_and_says_so()
    {
        Assert.False(Isaretli(Ekran.img1) || Isaretli(Ekran.img2) || Isaretli(Ekran.img3));
        Assert.Equal("Eski", Ekran.txtNam!.Placeholder);
        Assert.Equal("eski@example.com", Ekran.txtEposta!.Placeholder);
        Kaydet();
        Assert.Equal(ProfilAyarYonetim.BosMetni, Hata);
        Assert.Null(Ekran.islemTamam);
        Assert.Equal(0, bed.Faults.CallCount(CloudOperation.Reauthenticate));
    }

    [Fact]
    public void A_rename_alone_saves_without_an_address_or_password_and_the_bar_and_record_get_the_name()
    {
        UiDriver.Type(Engine, "infAd", "Yeni Ad");
        Kaydet();
        Assert.True(Ekran.islemTamam);
        Assert.True(Goruniyor("imgDogruSonuc"));
        // A name can change without re-authentication, so no such call is expected when the
        // address and password inputs are empty.
        Assert.Equal(0, bed.Faults.CallCount(CloudOperation.Reauthenticate));
        Assert.Equal(("Yeni Ad", "Yeni Ad"), (Engine.Store.GetString(StoreKeys.OyuncuAd), bed.User.UserName));
        Assert.True(bed.Db.gorevTamamlandi);
        // After a success the input is emptied and the saved name moves into the placeholder, so a
        // second confirm would not send it again.
        Assert.Equal("", Ekran.txtNam!.Text);
        Assert.Equal("Yeni Ad", Ekran.txtNam.Placeholder);
    }

    [Fact]
    public void A_mark_turns_as_soon_as_the_entry_meets_its_rule()
    {
        UiDriver.Type(Engine, "infAd", "Ali");
        Assert.False(Dogru(Ekran.img1));
        // The single letter is added to Ali and makes Alim, 4 characters, so the mark must turn on
        // this key without a save.
        UiDriver.Type(Engine, "infAd", "m");
        Assert.True(Dogru(Ekran.img1));
        UiDriver.Type(Engine, "infParola", "gizli");
        Assert.Equal("*****", Engine.Scenes.FindByName("infParola")!.GetComponent<InputField>()!.DisplayText);
        Assert.False(Dogru(Ekran.img3));
        UiDriver.Type(Engine, "infParola", "!");
        Assert.True(Dogru(Ekran.img3));
    }

    [Fact]
    public void A_failed_change_shows_only_the_failure_with_its_reason_and_a_later_success_only_the_success()
    {
        // The account still has the old password, so a wrong one in the credentials makes the real
        // service refuse the re-authentication.
        bed.OnFrameThread(() => Engine.Credentials.Write(StoreKeys.Password, "baska-parola"));
        Gir("Yeni", "yeni@example.com", "7654321");

        Kaydet();
        Assert.False(Ekran.islemTamam);
        Assert.True(Goruniyor("imgYanlisSonuc"));
        Assert.False(Goruniyor("imgDogruSonuc"));
        Assert.Contains("doğrulanamadı", Hata);
        Assert.True(Goruniyor("btnTamam"));
        Assert.Equal(("Eski", "eski@example.com"), (Engine.Store.GetString(StoreKeys.OyuncuAd), Engine.Store.GetString(StoreKeys.EPosta)));

        bed.OnFrameThread(() => Engine.Credentials.Write(StoreKeys.Password, EskiParola));
        // The flag is lowered first, so finding it raised after the save shows that this save
        // raised it.
        bed.Db.gorevTamamlandi = false;
        // Nothing is typed again: the failed save must have left the entries in place for this one
        // to succeed with them.
        Kaydet();
        Assert.True(Ekran.islemTamam);
        Assert.True(Goruniyor("imgDogruSonuc"));
        Assert.False(Goruniyor("imgYanlisSonuc"));
        Assert.Equal("", Hata);
        Assert.True(bed.Db.gorevTamamlandi);
        Assert.Equal(("Yeni", "yeni@example.com", "7654321"),
            (Engine.Store.GetString(StoreKeys.OyuncuAd), Engine.Store.GetString(StoreKeys.EPosta), Engine.Credentials.Read(StoreKeys.Password)));
        Assert.Equal("Yeni", bed.Connection.Accounts.CurrentUser!.DisplayName);
    }

    [Fact]
    public void A_password_the_account_refuses_shows_the_failure_never_the_success()
    {
        bed.Faults.Fail(CloudOperation.UpdatePassword);
        // Only the password is entered, so the injected failure hits the one change requested, and
        // the credentials must keep the old password that the account still accepts.
        Gir("", "", "7654321");
        Kaydet();
        Assert.False(Ekran.islemTamam);
        Assert.True(Goruniyor("imgYanlisSonuc"));
        Assert.False(Goruniyor("imgDogruSonuc"));
        Assert.StartsWith("Parola değiştirilemedi.", Hata);
        Assert.Equal(EskiParola, Engine.Credentials.Read(StoreKeys.Password));
    }

    [Fact]
    public void A_cancelled_reauthentication_counts_as_a_failure()
    {
        // A cancelled task is a different outcome from a faulted one, and the screen must still
        // reach the failure state and not stay undecided.
        bed.Faults.Cancel(CloudOperation.Reauthenticate);
        Gir("Yeni", "yeni@example.com", "7654321");

        Kaydet();

        Assert.False(Ekran.islemTamam);
        Assert.True(Goruniyor("imgYanlisSonuc"));
    }

    [Fact]
    public void The_confirm_button_is_hidden_while_a_save_runs_so_a_second_cannot_start()
    {
        bed.Faults.Hang(CloudOperation.Reauthenticate);
        Gir("Yeni", "yeni@example.com", "7654321");

        UiDriver.Click(Engine, "btnTamam");
        // The click only starts the save. Waiting until the service holds the call guarantees that
        // the checks below run while it is in progress.
        bed.RunUntil(() => bed.Faults.HeldCount == 1, "the held re-authentication");
        bed.Game.Host.RunFrames(3);
        Assert.False(Goruniyor("btnTamam"));
        Assert.True(Goruniyor("txtKaydediliyor"));
        // Enter is the other way to confirm, so hiding the button is not enough; the count staying
        // at 1 shows that this route is closed too.
        UiDriver.PressKey(Engine, Key.Enter);
        Assert.Equal(1, bed.Faults.CallCount(CloudOperation.Reauthenticate));

        bed.Faults.Release(CloudOperation.Reauthenticate);
        bed.RunUntil(() => Ekran.SonKayit.IsCompleted, "the save");
        bed.Game.Host.RunFrame();
        Assert.True(Goruniyor("btnTamam"));
        Assert.False(Goruniyor("txtKaydediliyor"));
        Assert.True(Ekran.islemTamam);
    }

    [Fact]
    public void Tab_moves_between_the_inputs_Enter_saves_and_Escape_goes_back()
    {
        var ui = UiSystem.For(Engine);
        // The repeated first name checks that Tab wraps from the last input to the first. Shift
        // and Tab from there must wrap the other way, to infParola.
        string[] sira = ["infAd", "infEposta", "infParola", "infAd"];
        foreach (var ad in sira)
        {
            UiDriver.PressKey(Engine, Key.Tab);
            Assert.Equal(ad, ui.Focused?.SceneObject.Name);
        }
        Engine.Input.SetHeld(Key.LeftShift, true);
        UiDriver.PressKey(Engine, Key.Tab);
        // The key stays held until it is cleared, and would turn later Tab presses around.
        Engine.Input.SetHeld(Key.LeftShift, false);
        Assert.Equal("infParola", ui.Focused?.SceneObject.Name);

        Gir("Yeni", "yeni@example.com", "7654321");
        UiDriver.Click(Engine, "infParola");
        UiDriver.PressKey(Engine, Key.Enter);
        // SonKayit may already be complete before any save has begun, so the wait also needs a
        // result to be present.
        bed.RunUntil(() => Ekran.SonKayit.IsCompleted && Ekran.islemTamam is not null, "the save");
        Assert.True(Ekran.islemTamam);

        UiDriver.PressKey(Engine, Key.Escape);
        bed.RunUntil(() => Engine.Scenes.ActiveScene.Name == SceneNames.AnaMenu, "the main menu");
    }
}
