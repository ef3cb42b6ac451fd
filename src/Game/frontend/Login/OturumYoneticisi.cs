using Kartal.Game.State;
using Kartal.Platform.Core;
using Kartal.Platform.Timing;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// The login scene's screen. It leaves for the main menu as fast as it can: straight away with an account the
/// service still holds, behind the progress bar with a player name stored on this device, or after creating a guest
/// account on a first start. Meanwhile it offers sign-in with e-mail and password and a password-reset mail, and a
/// connectivity probe warns when there is no network.
/// </summary>
public sealed partial class OturumYoneticisi : Component
{
    public const string HataliGiris = "Eposta veya şifrenizi hatalı girdiniz";
    public const string EpostaGiriniz = "Lütfen Eposta adresinizi giriniz.";
    public const string GecerliEpostaGiriniz = "Lütfen geçerli bir Eposta adresi giriniz.";
    public const string IslemHatasi = "İşlem sırasında bir hata oluştu";
    public const string SifirlamaGonderildi = "Eposta adresinize şifre sıfırlama linki gönderildi";

    /// <summary>The control mode a new account starts with: the on-screen buttons.</summary>
    public const int EkranButonlari = 3;


    public AuthManager? auth;
    public InputField? infLogEPosta;
    public InputField? infLogParola;
    public InputField? infParolaSifirla;
    public Label? uyariText;
    public SceneObject? uyariTextInternet;
    public SceneObject? sifirlaPanel;
    public SceneObject? oturumPanel;
    public SceneObject? uyariPanel;
    public SceneObject? loginPanel;
    public bool logPanelMi;
    public Slider? progressBar;

    /// <summary>Set, possibly on a worker thread of the account client, when a guest sign-up produced an account.</summary>
    public volatile bool signupTamam;

    public string eposta = "";
    public string parola = "";
    public string nam = "";

    /// <summary>The guest sign-up in flight, for tests that wait for it.</summary>
    internal Task KayitIslemi { get; private set; } = Task.CompletedTask;

    /// <summary>The latest sign-in, for tests that wait for it.</summary>
    internal Task GirisIslemi { get; private set; } = Task.CompletedTask;

    /// <summary>The latest password-reset request, for tests that wait for it.</summary>
    internal Task SifirlamaIslemi { get; private set; } = Task.CompletedTask;

    private Label? _durum;
    private Button? _btnGiris;
    private bool _cikiyor;
    private bool _kayitSonucuGosterildi;
    private SceneObject? _taban;
    private CloudResetNotice? _sifirlamaBildirimi;

    /// <summary>The new-guest and back-to-the-hub buttons, shown when the player came to choose an account.</summary>
    public SceneObject? pnlHesapSecimi;

    // The player came from the profile to choose an account: nothing leaves the screen by itself.
    private bool _elleSecim;

    private static bool Acik(SceneObject? panel) => panel is { ActiveSelf: true };

    protected override void OnFirstFrame()
    {
        auth = AuthManager.Instance;

        sifirlaPanel = Find(LoginNames.SifreSifirlaPanel);
        sifirlaPanel?.SetActive(false);
        uyariPanel = Find(LoginNames.PnlUyari);
        uyariPanel?.SetActive(false);
        oturumPanel = Find(LoginNames.OturumPanel);
        loginPanel = Find(LoginNames.LoginPanel);
        loginPanel?.SetActive(false);
        oturumPanel?.SetActive(false);
        uyariTextInternet?.SetActive(false);
        _durum ??= Find(LoginNames.TxtDurum)?.GetComponent<Label>();
        _taban = Find(LoginNames.EkranTabani);
        _btnGiris ??= Find(LoginNames.BtnGiris)?.GetComponent<Button>();

        if (auth is not null) auth.auth ??= GameCloud.Connection(Engine)?.Accounts;

        StartRoutine(BaglantiDenetimi());

        pnlHesapSecimi ??= Find(LoginNames.PnlHesapSecimi);
        _elleSecim = Engine.GetService<AccountChoice>()?.Take() == true;
        pnlHesapSecimi?.SetActive(_elleSecim);
        if (_elleSecim)
        {
            _kayitSonucuGosterildi = true; // no sign-up has been tried: nothing failed yet
            bool girisli = auth?.auth?.CurrentUser is not null;
            Find(LoginNames.BtnAnaMenuyeDon)?.SetActive(girisli);
            Durum(girisli ? "Başka bir hesapla giriş yap ya da yeni bir misafir hesabı aç." : "Çıkış yaptın. Giriş yap ya da yeni bir misafir hesabı aç.");
            if (girisli) OturumLogin_Clicked();
            return;
        }

        if (auth?.auth?.CurrentUser is { } hesap)
        {
            Durum("Tekrar hoş geldin!");
            _cikiyor = true;
            auth.AutoLogin(hesap.Id);
        }
        else if (Engine.Store.HasKey(StoreKeys.OyuncuAd))
        {
            Durum("Ana menü yükleniyor…");
            AnaMenuyeGec();
        }
        else
        {
            Durum("Misafir hesabın hazırlanıyor…");
            KayitIslemi = SignUpAutoAsync();
        }
    }

    protected override void OnFrame()
    {
        // The base steps aside while a card lies over it, so its texts do not show through.
        _taban?.SetActive(!(Acik(oturumPanel) || Acik(loginPanel) || Acik(sifirlaPanel)));

        // A damaged cloud file was set aside at start: say so once, while the player is still here to read it.
        if (_sifirlamaBildirimi is null && Engine.GetService<CloudResetNotice>() is { Pending: true } bildirim)
        {
            _sifirlamaBildirimi = bildirim;
            Uyari(CloudResetNotice.Text);
        }

        if (!_kayitSonucuGosterildi && KayitIslemi.IsCompleted && !signupTamam && !_cikiyor)
        {
            // The service has logged why; the base only stops saying that an account is on its way.
            _kayitSonucuGosterildi = true;
            if (!Engine.Store.HasKey(StoreKeys.OyuncuAd) && auth?.auth?.CurrentUser is null)
                Durum("Misafir hesabı açılamadı. E-posta ile giriş yapabilirsin.");
        }

        if (!signupTamam) return;
        signupTamam = false;

        var store = Engine.Store;
        store.SetInt(StoreKeys.prfKontrol, EkranButonlari);
        if (!string.IsNullOrEmpty(nam)) store.SetString(StoreKeys.OyuncuAd, nam.Trim());
        string? userId = auth?.auth?.CurrentUser?.Id;
        if (!string.IsNullOrEmpty(userId)) store.SetString(StoreKeys.UserId, userId);
        if (!string.IsNullOrEmpty(eposta)) store.SetString(StoreKeys.EPosta, eposta);
        store.SetInt(StoreKeys.Tur, 1);
        Engine.Credentials.Write(StoreKeys.Password, parola);
        store.Flush();
        // At a start the hub loads the records once the database is ready; chosen later, that moment has passed.
        if (_elleSecim && DbManager.Instance is { } db) db.initTamam = true;
        Durum("Hesabın hazır. Ana menü yükleniyor…");
        AnaMenuyeGec();
    }

    /// <summary>Makes a new guest account on purpose and goes on to the hub with it.</summary>
    public void btnYeniMisafir_Clicked()
    {
        if (!KayitIslemi.IsCompleted || _cikiyor) return; // one sign-up at a time
        DbManager.Instance?.ForgetPlayer();
        _kayitSonucuGosterildi = false;
        Durum("Misafir hesabın hazırlanıyor…");
        KayitIslemi = SignUpAutoAsync();
    }

    /// <summary>Escape on the login card: back to the base when the player came to choose, else to the sign-up card.</summary>
    public void LoginPanelGeri()
    {
        if (_elleSecim) loginPanel?.SetActive(false);
        else btnLoginKaydol_Clicked();
    }

    /// <summary>Back to the hub with the account still signed in (Escape on the screen's base after a choice began).</summary>
    public void btnAnaMenuyeDon_Clicked()
    {
        if (!_elleSecim || auth?.auth?.CurrentUser is null) return;
        AnaMenuyeGec();
    }

    // ---- handlers of the panels ----

    public void btnEPosta_Clicked() => oturumPanel?.SetActive(true);

    public void btnLoginKaydol_Clicked()
    {
        loginPanel?.SetActive(false);
        oturumPanel?.SetActive(true);
    }

    public void OturumLogin_Clicked()
    {
        loginPanel?.SetActive(true);
        oturumPanel?.SetActive(false);
        if (infLogEPosta is not null) UiSystem.For(Engine).Focus(infLogEPosta);
    }

    public void SifremiUnuttum()
    {
        logPanelMi = false;
        oturumPanel?.SetActive(false);
        AcSifirlama();
    }

    public void LoginSifremiUnuttum()
    {
        logPanelMi = true;
        loginPanel?.SetActive(false);
        AcSifirlama();
    }

    public void btnGeri_Clicked()
    {
        if (logPanelMi) loginPanel?.SetActive(true);
        else oturumPanel?.SetActive(true);
        sifirlaPanel?.SetActive(false);
    }

    public void btnUyariTamam_Clicked()
    {
        _sifirlamaBildirimi?.Dismiss();
        uyariTextInternet?.SetActive(false);
        uyariPanel?.SetActive(false);
    }

    /// <summary>Closes the sign-up panel and shows the screen's base again (Escape on that panel).</summary>
    public void OturumPanelKapat() => oturumPanel?.SetActive(false);

    /// <summary>Signs in with the login panel's address and password.</summary>
    public void OturumAc()
    {
        if (GirisIslemi is { IsCompleted: false }) return; // one sign-in at a time
        GirisIslemi = OturumAcAsync();
    }

    private async Task OturumAcAsync()
    {
        if (auth is null) return;
        if (_btnGiris is not null) _btnGiris.Interactable = false;
        bool girdi;
        try
        {
            girdi = await auth.Login((infLogEPosta?.Text ?? "").Trim(), (infLogParola?.Text ?? "").Trim());
        }
        finally
        {
            if (_btnGiris is not null && !_btnGiris.IsDestroyed) _btnGiris.Interactable = true;
        }

        // Resumed on the frame thread: the scene may have been left meanwhile by the guest sign-up.
        if (IsDestroyed) return;
        if (girdi)
        {
            if (_elleSecim) HesabiTut();
            _cikiyor = true;
            Scenes.LoadBlocking(AnaMenuSahneAdi);
        }
        else
        {
            Uyari(HataliGiris);
        }
    }

    // An account chosen on purpose becomes this device's account: the profile re-authenticates with its address and
    // password, and the old guest's name no longer stands for it.
    private void HesabiTut()
    {
        var store = Engine.Store;
        store.DeleteKey(StoreKeys.OyuncuAd);
        if (auth?.auth?.CurrentUser?.Id is { Length: > 0 } id) store.SetString(StoreKeys.UserId, id);
        store.SetString(StoreKeys.EPosta, (infLogEPosta?.Text ?? "").Trim());
        Engine.Credentials.Write(StoreKeys.Password, (infLogParola?.Text ?? "").Trim());
        try
        {
            store.Flush();
        }
        catch (IOException ex)
        {
            Log.Warning("The chosen account could not be saved yet: " + ex.Message);
        }
    }

    /// <summary>Asks for a password-reset mail for the reset panel's address.</summary>
    public void btnSifirla_Clicked()
    {
        var button = Find(LoginNames.BtnSifirla)?.GetComponent<Button>();
        if (button is not null) button.Interactable = false;

        string text = infParolaSifirla?.Text ?? "";
        if (text.Length == 0)
        {
            SifirlamaSonucu(EpostaGiriniz, button);
            return;
        }

        string adres = text.Trim();
        if (!IsValid(adres))
        {
            SifirlamaSonucu(GecerliEpostaGiriniz, button);
            return;
        }

        SifirlamaIslemi = SifirlaAsync(adres, button);
    }

    private async Task SifirlaAsync(string adres, Button? button)
    {
        string mesaj;
        try
        {
            await (auth?.SifreSifirla(adres) ?? Task.FromException(new InvalidOperationException("no account service")));
            mesaj = SifirlamaGonderildi;
            if (GameCloud.Connection(Engine)?.ResetMailFolder is { } klasor)
            {
                // On this machine the mail is not sent but left as a file; say where, so the player can open it.
                Log.Info($"The password-reset mail was left in {klasor}");
            }
        }
        catch (Exception hata) when (hata is not OutOfMemoryException)
        {
            mesaj = IslemHatasi;
        }

        if (IsDestroyed) return;
        SifirlamaSonucu(mesaj, button);
    }

    private void SifirlamaSonucu(string mesaj, Button? button)
    {
        Uyari(mesaj);
        if (button is not null && !button.IsDestroyed) button.Interactable = true;
    }

    private void AcSifirlama()
    {
        sifirlaPanel?.SetActive(true);
        if (infParolaSifirla is not null) UiSystem.For(Engine).Focus(infParolaSifirla);
    }

    private void Uyari(string mesaj)
    {
        if (uyariText is not null) uyariText.Text = mesaj;
        uyariPanel?.SetActive(true);
    }

    private void Durum(string text)
    {
        if (_durum is not null) _durum.Text = text;
    }
}
