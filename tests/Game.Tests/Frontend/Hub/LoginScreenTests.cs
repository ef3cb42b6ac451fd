/*
 * Runs the login screen against the embedded cloud backend and checks sign-in, guest sign-up,
 * password reset, warnings and keys. With nothing stored, opening the screen starts a guest
 * sign-up that ends in the main menu, so tests that need to stay go through OpenScreenThatStays,
 * which makes that sign-up fail. The screen keeps its running work in KayitIslemi, GirisIslemi and
 * SifirlamaIslemi; a test starts an action, awaits its task through the bed and then runs a frame
 * before it reads the panels. The bed's faults make single backend operations fail or hang and
 * count the calls.
 */
using System.Text.RegularExpressions;
using Kartal.Cloud.Testing;
using Kartal.Game.Config;
using Kartal.Game.Content;
using Kartal.Game.Frontend;
using Kartal.Game.Garage;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Tests.State.Cloud;
using Kartal.Platform.Input;
using Kartal.Platform.Logging;
using Kartal.Platform.Scenes;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Frontend.Hub;

/// <summary>The login screen over the real embedded backend, with the backend's faults where a test needs them.</summary>
public sealed partial class LoginScreenTests : IAsyncLifetime
{
    private const string TestLoginScene = "GirisEkrani";
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs; nothing may use
    /// it earlier, such as a constructor.
    /// </summary>
    private CloudGameBed bed = null!;

    public async Task InitializeAsync() => bed = await CloudGameBed.StartAsync();

    public async Task DisposeAsync() => await bed.DisposeAsync();

    /// <summary>
    /// Searches the loaded scenes at each read and throws once the login scene is gone. A test that
    /// needs the screen after the main menu has loaded must keep a reference from before.
    /// </summary>
    private OturumYoneticisi Screen => bed.Engine.Scenes.FindComponents<OturumYoneticisi>().Single();

    private string ActiveScene => bed.Engine.Scenes.ActiveScene.Name;

    /// <summary>An account that exists but is not signed in, as on a device that never used it.</summary>
    private async Task ExistingAccount(string email = "var@example.com", string password = "7654321")
    {
        await bed.SignUpAndLoadAsync(email, "Var", password);
        await bed.Connection.Accounts.SignOutAsync().Within();
        // Signing out ends the session only. The user id and the earlier sign-up result are the
        // game's own state, so they are cleared separately and on the frame thread.
        bed.OnFrameThread(() =>
        {
            bed.User.UserID = null;
            bed.Auth.kullaniciAuto = null; // a new run of the game has made no sign-up yet
        });
    }

    /// <summary>Opens the login screen the way the game does at start-up; guest sign-ups fail, so the screen stays.</summary>
    private void OpenScreenThatStays(GameSettings? settings = null)
    {
        // The fault must be in place before the scene loads, because the guest sign-up starts with
        // it. Waiting for the task to end keeps its outcome from arriving in the middle of a test.
        bed.Faults.Fail(CloudOperation.CreateAccount);
        OpenScreen(settings);
        bed.RunUntil(() => Screen.KayitIslemi.IsCompleted, "the failed guest sign-up");
    }

    private void OpenScreen(GameSettings? settings = null)
    {
        // Registered before the scene loads so that the screen finds these settings; null leaves
        // the engine's services as the bed set them up.
        if (settings is not null) bed.Engine.SetService(settings);
        bed.Game.Table.Add(40, TestLoginScene, LoginScene.Builder);
        bed.Engine.Scenes.LoadBlocking(TestLoginScene);
        bed.Game.Host.RunFrames(2);
    }

    /// <summary>
    /// Starts from the screen with no panel open and goes through the e-mail panel, which the login
    /// panel then replaces.
    /// </summary>
    private void OpenLoginPanel()
    {
        UiDriver.Click(bed.Engine, "btnEPosta");
        UiDriver.Click(bed.Engine, "btnOturumLogin");
        Assert.True(Screen.loginPanel!.ActiveSelf);
        Assert.False(Screen.oturumPanel!.ActiveSelf);
    }

    [Fact]
    public async Task A_refused_sign_in_shows_the_failure_text_writes_nothing_and_a_later_right_one_leaves_for_the_main_menu()
    {
        await ExistingAccount();
        OpenScreenThatStays();
        Assert.Contains(bed.Messages(LogLevel.Error), m => m.StartsWith("SignupBaşarısızOldu ", StringComparison.Ordinal));
        OpenLoginPanel();

        // The address is typed once, with spaces, and serves both attempts. As the second one
        // succeeds, the spaces are dropped and the first was refused for its password alone. The
        // right password also carries spaces further down.
        UiDriver.Type(bed.Engine, "infLogEPosta", "  var@example.com ");
        UiDriver.Type(bed.Engine, "infLogParola", "yanlis1", submit: true); // Enter in the last field signs in
        await bed.Finish(Screen.GirisIslemi);
        bed.Game.Host.RunFrame();
        Assert.True(Screen.uyariPanel!.ActiveSelf);
        Assert.Equal(OturumYoneticisi.HataliGiris, Screen.uyariText!.Text);
        Assert.Equal(TestLoginScene, ActiveScene);

        UiDriver.Click(bed.Engine, "btnUyariTamam");
        Assert.False(Screen.uyariPanel.ActiveSelf);
        var field = Screen.infLogParola!;
        field.Text = " 7654321 ";
        UiDriver.Click(bed.Engine, LoginNames.BtnGiris);
        await bed.Finish(Screen.GirisIslemi);
        bed.RunUntil(() => ActiveScene == SceneNames.AnaMenu, "the main menu");
        // Counted at the very end, so it covers the refused attempt as well as the successful one.
        Assert.Equal(0, bed.Engine.Store.Count); // a manual sign-in stores nothing on the device
        Assert.False(bed.Engine.Credentials.Has(StoreKeys.Password));
    }

    [Fact]
    public void Enter_opens_a_panel_Tab_moves_between_the_fields_and_Escape_steps_back()
    {
        OpenScreenThatStays();
        var ui = UiSystem.For(bed.Engine);
        UiDriver.PressKey(bed.Engine, Key.Enter);
        Assert.True(Screen.oturumPanel!.ActiveSelf);
        UiDriver.PressKey(bed.Engine, Key.Enter); // on the sign-up panel Enter goes on to the login
        Assert.True(Screen.loginPanel!.ActiveSelf);
        Assert.Same(Screen.infLogEPosta, ui.Focused);

        // Two fields make a ring: Tab from the password returns to the address, and Shift+Tab from
        // the address goes round to the password.
        UiDriver.PressKey(bed.Engine, Key.Tab);
        Assert.Same(Screen.infLogParola, ui.Focused);
        UiDriver.PressKey(bed.Engine, Key.Tab);
        Assert.Same(Screen.infLogEPosta, ui.Focused);
        bed.Engine.Input.SetHeld(Key.LeftShift, true);
        UiDriver.PressKey(bed.Engine, Key.Tab);
        bed.Engine.Input.SetHeld(Key.LeftShift, false);
        Assert.Same(Screen.infLogParola, ui.Focused);

        // Each Escape closes one panel: from login to the sign-up panel, then to the bare screen.
        UiDriver.PressKey(bed.Engine, Key.Escape);
        Assert.False(Screen.loginPanel.ActiveSelf);
        Assert.True(Screen.oturumPanel.ActiveSelf);
        UiDriver.PressKey(bed.Engine, Key.Escape);
        Assert.False(Screen.oturumPanel.ActiveSelf);
    }

    /// <summary>
    /// Emptiness is judged on the text as typed: "" asks for an address, while three spaces already
    /// count as a bad one. Spaces around a good address do no harm.
    /// </summary>
    public static TheoryData<string, string> ResetInputs() => new()
    {
        { "", OturumYoneticisi.EpostaGiriniz },
        { "   ", OturumYoneticisi.GecerliEpostaGiriniz },
        { "adres-degil", OturumYoneticisi.GecerliEpostaGiriniz },
        { " var@example.com ", OturumYoneticisi.SifirlamaGonderildi },
    };

    [Theory]
    [MemberData(nameof(ResetInputs))]
    public async Task The_reset_answers_each_input_with_its_message_and_gives_the_button_back(string input, string message)
    {
        await ExistingAccount();
        OpenScreenThatStays();
        UiDriver.Click(bed.Engine, "btnEPosta");
        UiDriver.Click(bed.Engine, "btnSifremiUnuttum");
        Assert.True(Screen.sifirlaPanel!.ActiveSelf);

        Screen.infParolaSifirla!.Text = input;
        UiDriver.Click(bed.Engine, LoginNames.BtnSifirla);
        await bed.Finish(Screen.SifirlamaIslemi);
        bed.Game.Host.RunFrame();

        Assert.Equal(message, Screen.uyariText!.Text);
        Assert.True(Screen.uyariPanel!.ActiveSelf);
        Assert.True(bed.Engine.Scenes.FindByName(LoginNames.BtnSifirla)!.GetComponent<Button>()!.Interactable);
        // The address is checked before anything is sent: only the case that reports a sent mail
        // reaches the backend, and just once.
        Assert.Equal(message == OturumYoneticisi.SifirlamaGonderildi ? 1 : 0, bed.Faults.CallCount(CloudOperation.SendPasswordReset));
    }

    [Fact]
    public async Task A_reset_request_keeps_the_button_disabled_while_it_runs_and_a_failed_one_says_so()
    {
        OpenScreenThatStays();
        // A hanging request holds the screen between click and answer, the only time when the
        // disabled button can be seen.
        bed.Faults.Hang(CloudOperation.SendPasswordReset);
        // Opens the reset by the login panel's own way in, which is why going back ends on the
        // login panel.
        Screen.LoginSifremiUnuttum();
        Screen.infParolaSifirla!.Text = "biri@example.com";
        UiDriver.Click(bed.Engine, LoginNames.BtnSifirla);
        // Waits until the backend really holds the request; before that, the missing warning would
        // say nothing about a request in progress.
        bed.RunUntil(() => bed.Faults.HeldCount == 1, "the held request");
        bed.Drain();
        var button = bed.Engine.Scenes.FindByName(LoginNames.BtnSifirla)!.GetComponent<Button>()!;
        Assert.False(button.Interactable);
        Assert.False(Screen.uyariPanel!.ActiveSelf);

        // The failure is set up before the release, so that the held request ends with an error
        // once it is let go.
        bed.Faults.Fail(CloudOperation.SendPasswordReset);
        bed.Faults.Release(CloudOperation.SendPasswordReset);
        await bed.Finish(Screen.SifirlamaIslemi);
        bed.Game.Host.RunFrame();
        Assert.Equal(OturumYoneticisi.IslemHatasi, Screen.uyariText!.Text);
        Assert.True(button.Interactable);

        // Back returns to the panel the reset was opened from.
        UiDriver.Click(bed.Engine, "btnUyariTamam");
        UiDriver.Click(bed.Engine, "btnGeri");
        Assert.True(Screen.loginPanel!.ActiveSelf);
        Assert.False(Screen.sifirlaPanel!.ActiveSelf);
    }

    [Fact]
    public async Task A_reset_mail_of_the_embedded_backend_is_logged_with_its_folder()
    {
        await ExistingAccount();
        OpenScreenThatStays();
        // Set before the request, so that the mail file lands in this test's own data folder,
        // where exactly one is expected.
        bed.Connection.ResetMailFolder = Path.Combine(bed.DataFolder, "outbox");
        Screen.SifremiUnuttum();
        Screen.infParolaSifirla!.Text = "var@example.com";
        // Calls the click handler directly instead of through the pointer, so it has to be moved
        // to the frame thread by hand.
        bed.OnFrameThread(Screen.btnSifirla_Clicked);
        await bed.Finish(Screen.SifirlamaIslemi);

        Assert.Contains(bed.Messages(LogLevel.Information), m => m.Contains(bed.Connection.ResetMailFolder, StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(bed.Connection.ResetMailFolder, "*.eml"));
    }

    [Fact]
    public void A_first_start_without_network_warns_writes_no_key_and_stays()
    {
        // Nothing listens on the discard port of this machine: the probe's request fails at once.
        OpenScreenThatStays(new GameSettings { ConnectivityProbeAddress = "http://127.0.0.1:9/" });
        // The probe answers on a later frame, so the warning is waited for and not expected right
        // after opening.
        bed.RunUntil(() => Screen.uyariPanel!.ActiveSelf, "the no-connection warning");

        Assert.True(Screen.uyariTextInternet!.ActiveSelf);
        Assert.Equal(0, bed.Engine.Store.Count);
        Assert.Equal(TestLoginScene, ActiveScene);
        Assert.True(bed.Engine.Time.FrameCount > 2); // the probe never held a frame

        UiDriver.PressKey(bed.Engine, Key.Enter); // the warning's TAMAM
        // The no-connection text is an object of its own beside uyariText, so closing has to hide
        // it along with the panel.
        Assert.False(Screen.uyariPanel!.ActiveSelf);
        Assert.False(Screen.uyariTextInternet.ActiveSelf);
    }

    [Fact]
    public void A_reset_cloud_file_is_told_on_the_warning_panel_and_its_notice_ends_with_the_players_OK()
    {
        var notice = new CloudResetNotice();
        bed.Engine.SetService(notice);
        OpenScreenThatStays();
        // Raised when the screen is already open, so the screen has to pick it up in a running
        // frame and not only at its start.
        notice.Raise(Path.Combine(bed.DataFolder, "cloud.db.damaged"));
        bed.Game.Host.RunFrame();

        Assert.True(Screen.uyariPanel!.ActiveSelf);
        Assert.Equal(CloudResetNotice.Text, Screen.uyariText!.Text);
        UiDriver.Click(bed.Engine, "btnUyariTamam");
        Assert.False(notice.Pending);
        Assert.False(Screen.uyariPanel.ActiveSelf);
    }

    [Fact]
    public void A_stored_name_without_an_account_goes_to_the_main_menu_without_signing_in_or_up()
    {
        bed.Engine.Store.SetString(StoreKeys.OyuncuAd, "Ayşe");
        OpenScreen();
        bed.RunUntil(() => ActiveScene == SceneNames.AnaMenu, "the main menu");

        // No fault is set here, so a guest sign-up would also have reached the main menu. Only the
        // call counts show that the stored name alone was enough.
        Assert.Equal(0, bed.Faults.CallCount(CloudOperation.CreateAccount));
        Assert.Equal(0, bed.Faults.CallCount(CloudOperation.SignIn));
    }

    [Fact]
    public async Task A_guest_sign_up_stores_the_keys_and_the_password_and_leaves_behind_the_progress_bar()
    {
        OpenScreen();
        await bed.Finish(Screen.KayitIslemi);
        // Kept before the scene changes, because the Screen property throws in the main menu while
        // the address and password are still needed below.
        var screen = Screen;
        bed.RunUntil(() => ActiveScene == SceneNames.AnaMenu, "the main menu");

        var store = bed.Engine.Store;
        Assert.Matches(GuestAddress(), screen.eposta);
        Assert.Equal(screen.eposta, store.GetString(StoreKeys.EPosta));
        // The player's name is the first seven characters of the address, "kd" and five hex
        // digits: an address starting with kd1a2b3c4d5e gives kd1a2b3.
        Assert.Equal(screen.eposta[..7], store.GetString(StoreKeys.OyuncuAd));
        Assert.Equal(bed.Connection.Accounts.CurrentUser!.Id, store.GetString(StoreKeys.UserId));
        Assert.Equal(3, store.GetInt(StoreKeys.prfKontrol));
        Assert.Equal(1, store.GetInt(StoreKeys.Tur));
        // The password belongs in the credential store only; the next check makes sure that the
        // ordinary store has no copy.
        Assert.Equal(screen.parola, bed.Engine.Credentials.Read(StoreKeys.Password));
        Assert.False(store.HasKey(StoreKeys.Password));
        // Signed out first, so that the sign-in below has to succeed by the stored password and
        // not by the session still open.
        await bed.Connection.Accounts.SignOutAsync().Within();
        Assert.NotNull(await bed.Connection.Accounts.SignInAsync(screen.eposta, screen.parola).Within()); // the stored password opens the account
    }

    [Theory]
    [InlineData("abcXYZ 019", "abcXYZ 019")]
    [InlineData("Ali's kart", "Ali kart")]
    [InlineData("say \"so\" now", "say o now")]
    [InlineData("1b4e28ba-2fa1-11d2-883f-0016d3cca427", "1b4e28ba2fa111d2883f0016d3cca427")]
    [InlineData("a.b,c;d!e?f_g(h)", "abcdefgh")]
    [InlineData("Çağrı Işık", "ar Ik")]
    [InlineData("'s", "")]
    [InlineData("", "")]
    public void RemoveSpecialCharacters_keeps_letters_digits_and_spaces_and_drops_an_s_after_a_quote(string input, string expected) =>
        Assert.Equal(expected, OturumYoneticisi.RemoveSpecialCharacters(input));

    [Fact]
    public void Guest_passwords_are_seven_digits_and_new_each_time()
    {
        // Leading zeros are allowed, so a password is text and not a number. At least 46 different
        // ones out of 50 are asked for, which leaves room for a few chance repeats.
        var passwords = Enumerable.Range(0, 50).Select(_ => OturumYoneticisi.YeniParola()).ToList();
        Assert.All(passwords, p => Assert.Matches("^[0-9]{7}$", p));
        Assert.True(passwords.Distinct().Count() > 45);
    }

    /// <summary>
    /// Anchored at both ends, so the whole address must match: "kd", then 12 to 14 lowercase hex
    /// digits, then the guest domain. The generator supplies the body, which is why method and
    /// class are partial.
    /// </summary>
    [GeneratedRegex(@"^kd[0-9a-f]{12,14}@misafir\.kartal\.example$")]
    private static partial Regex GuestAddress();
}
