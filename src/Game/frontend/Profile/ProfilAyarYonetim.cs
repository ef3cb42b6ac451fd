using Kartal.Cloud;
using Kartal.Cloud.Accounts;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// The profile screen: a new name, e-mail address and password, each with a mark that follows the entry every
/// frame, saved through <see cref="DbManager.UpdateProfil"/>. Only what the player wrote changes: an input left empty
/// keeps its value, and its mark stays away. The inputs start empty, with the current name and address as their
/// hints. A save that did not fully take shows the failure and what did not take, never the success. The account
/// card opens the login screen to sign in with another account, or signs out. The scene's keys: Enter saves, Tab
/// moves between the inputs, Escape goes back.
/// </summary>
public sealed class ProfilAyarYonetim : Component
{
    /// <summary>Fewest characters of an acceptable name.</summary>
    public const int EnAzKarakter = 4;

    /// <summary>Fewest characters of an acceptable password: the account service's own rule.</summary>
    public const int EnAzParola = AccountRules.MinPasswordLength;

    public const string BosMetni = "Değiştirmek istediğin bilgiyi yaz; boş bırakılan alan değişmez.";

    public DbManager? dbManager;

    public InputField? txtNam;
    public InputField? txtEposta;
    public InputField? txtParola;

    /// <summary>The marks of the name, the e-mail and the password input.</summary>
    public Image? img1;
    public Image? img2;
    public Image? img3;

    /// <summary>The two pictures a mark shows: acceptable and not acceptable.</summary>
    public Image? imgDogru;
    public Image? imgYanlis;

    /// <summary>The success and the failure picture of the last save; once shown, they stay.</summary>
    public SceneObject? imgDogruSonuc;
    public SceneObject? imgYanlisSonuc;

    public SceneObject? btnTamam;

    /// <summary>Shown in the confirm button's place while a save runs.</summary>
    public SceneObject? txtKaydediliyor;

    /// <summary>What did not take in the last save, or why nothing was sent.</summary>
    public Label? txtHata;

    /// <summary>The account signed in, on the account card.</summary>
    public Label? txtHesap;

    /// <summary>Asks before signing out.</summary>
    public Ui.ConfirmDialog? pnlCikisOnay;

    /// <summary>The outcome of the last save: none before the first has ended.</summary>
    public bool? islemTamam;

    /// <summary>Whether a save is under way: none before the first save.</summary>
    public bool? islemDurum;

    private bool geriDonuyor;

    /// <summary>The latest save, for tests that wait for it.</summary>
    internal Task SonKayit { get; private set; } = Task.CompletedTask;

    public static bool AdUygun(string? text) => !string.IsNullOrEmpty(text) && text.Length >= EnAzKarakter;

    public static bool EpostaUygun(string? text) => !string.IsNullOrEmpty(text) && IsValid(text);

    public static bool ParolaUygun(string? text) => !string.IsNullOrEmpty(text) && text.Length >= EnAzParola;

    /// <summary>The mail-address test of the login screen.</summary>
    public static bool IsValid(string emailaddress) => EmailAddress.IsValid(emailaddress);

    protected override void OnFirstFrame()
    {
        dbManager = DbManager.Instance;
        imgDogruSonuc?.SetActive(false);
        imgYanlisSonuc?.SetActive(false);
        txtKaydediliyor?.SetActive(false);
        Yaz(txtHata, "");

        // The current values as the inputs' hints, so the player sees what an empty input keeps.
        string ad = Engine.Store.GetString(StoreKeys.OyuncuAd);
        if (ad.Length == 0) ad = dbManager?.userData?.UserName ?? "";
        if (txtNam is not null && ad.Length > 0) txtNam.Placeholder = ad;
        HesabiGoster(AuthManager.Instance?.auth?.CurrentUser);
    }

    private AccountUser? _gosterilenHesap;

    // The account card and the address hint follow the signed-in account, which the service may still be restoring.
    private void HesabiGoster(AccountUser? hesap)
    {
        _gosterilenHesap = hesap;
        string eposta = hesap?.Email ?? Engine.Store.GetString(StoreKeys.EPosta);
        if (txtEposta is not null && eposta.Length > 0) txtEposta.Placeholder = eposta;
        string misafirAlani = "@" + (Engine.GetService<Config.GameSettings>() ?? new Config.GameSettings()).GuestMailDomain;
        Yaz(txtHesap, hesap is null ? "Giriş yapılmadı"
            : eposta.EndsWith(misafirAlani, StringComparison.OrdinalIgnoreCase) ? "Misafir hesabı\n" + eposta : eposta);
    }

    protected override void OnFrame()
    {
        var hesap = AuthManager.Instance?.auth?.CurrentUser;
        if (!ReferenceEquals(hesap, _gosterilenHesap)) HesabiGoster(hesap);

        Isaretle(img2, txtEposta?.Text, EpostaUygun(txtEposta?.Text));
        Isaretle(img1, txtNam?.Text, AdUygun(txtNam?.Text));
        Isaretle(img3, txtParola?.Text, ParolaUygun(txtParola?.Text));

        // Only the last save's outcome shows: a success after a failure is not read as both.
        if (islemTamam is { } basarili)
        {
            imgDogruSonuc?.SetActive(basarili);
            imgYanlisSonuc?.SetActive(!basarili);
        }

        if (islemDurum is { } suruyor)
        {
            btnTamam?.SetActive(!suruyor);
            txtKaydediliyor?.SetActive(suruyor);
        }
    }

    /// <summary>Saves the three entries when all are acceptable; otherwise sends nothing.</summary>
    public void btnTamam_Clicked()
    {
        // The hidden button already keeps a second save from starting; Enter must not start one either.
        if (islemDurum == true) return;
        SonKayit = Kaydet();
    }

    public void btnGeri_Clicked()
    {
        if (geriDonuyor) return; // one load is enough, however often the key is pressed
        geriDonuyor = true;
        Scenes.LoadInBackground(SceneNames.AnaMenu);
    }

    /// <summary>Opens the login screen to sign in with another account; this one stays until another is chosen.</summary>
    public void btnHesapDegistir_Clicked() => AccountChoice.Open(Engine);

    /// <summary>Asks, then signs out and forgets the account on this device.</summary>
    public void btnCikisYap_Clicked()
    {
        const string uyari = "Bu cihaz hesabını unutur. Misafir hesabının parolasını bilmiyorsan ona bir daha giremezsin: önce bir e-posta ve parola belirle.";
        if (pnlCikisOnay is null) _ = AccountChoice.SignOutAsync(Engine);
        else pnlCikisOnay.Ask("Çıkış yap", uyari, "ÇIKIŞ YAP", () => _ = AccountChoice.SignOutAsync(Engine));
    }

    private async Task Kaydet()
    {
        islemDurum = true;
        // Each press answers for itself: the outcome of an earlier save must not stand beside a refusal.
        islemTamam = null;
        imgDogruSonuc?.SetActive(false);
        imgYanlisSonuc?.SetActive(false);
        string ad = txtNam?.Text ?? "", eposta = txtEposta?.Text ?? "", parola = txtParola?.Text ?? "";
        bool hepsiBos = ad.Length == 0 && eposta.Length == 0 && parola.Length == 0;
        bool uygun = (ad.Length == 0 || AdUygun(ad)) && (eposta.Length == 0 || EpostaUygun(eposta)) && (parola.Length == 0 || ParolaUygun(parola));
        if (hepsiBos) Yaz(txtHata, BosMetni);
        else if (!uygun) Yaz(txtHata, "Çarpı işaretli alanı düzelt.");
        else
        {
            Yaz(txtHata, "");
            var db = dbManager;
            try
            {
                if (db is null) throw new InvalidOperationException("the database service is not running");
                await db.UpdateProfil(ad, eposta, parola);
                islemTamam = true;
            }
            catch (Exception hata) when (hata is not OutOfMemoryException)
            {
                Log.Warning("The profile could not be changed: " + hata.Message);
                islemTamam = false;
                if (!IsDestroyed) Yaz(txtHata, Neden(hata));
            }
            // What did take shows at once: the status bar's name and the leaderboard's.
            db?.RaiseCompleted();
            if (!IsDestroyed && islemTamam == true) Temizle();
        }
        islemDurum = false;
    }

    private void Temizle()
    {
        if (txtNam is { Text.Length: > 0 } ad) ad.Placeholder = ad.Text;
        if (txtEposta is { Text.Length: > 0 } eposta) eposta.Placeholder = eposta.Text;
        foreach (var girdi in new[] { txtNam, txtEposta, txtParola }) if (girdi is not null) girdi.Text = "";
    }

    /// <summary>What the player reads when a save did not fully take: each part that did not, and why.</summary>
    public static string Neden(Exception hata)
    {
        if (hata is not ProfileChangeException degisiklik) return "Kaydedilemedi. Bağlantını kontrol edip tekrar dene.";
        var satirlar = new List<string>();
        foreach (var f in degisiklik.Failures)
        {
            satirlar.Add(f.What switch
            {
                ProfileChangeException.Part.Account => "Hesabına bağlı değilsin; önce giriş yap.",
                ProfileChangeException.Part.Reauthentication => "Hesabın doğrulanamadı, e-posta ve parola değişmedi. Hesaptan yeniden giriş yap.",
                ProfileChangeException.Part.Name => "Ad değiştirilemedi.",
                ProfileChangeException.Part.Email => f.Code switch
                {
                    CloudErrorCode.EmailAlreadyInUse => "Bu e-posta başka bir hesapta kullanılıyor.",
                    CloudErrorCode.InvalidEmail => "E-posta adresi geçersiz.",
                    _ => "E-posta değiştirilemedi.",
                },
                _ => f.Code == CloudErrorCode.WeakPassword ? $"Parola en az {EnAzParola} karakter olmalı." : "Parola değiştirilemedi.",
            });
            if (f.Code is CloudErrorCode.Unavailable or CloudErrorCode.TooManyAttempts) satirlar[^1] += " Biraz sonra tekrar dene.";
        }
        return string.Join(" ", satirlar);
    }

    // An empty input keeps its value: it gets no mark either way.
    private void Isaretle(Image? isaret, string? metin, bool uygun)
    {
        if (isaret is null) return;
        isaret.SceneObject.SetActive(!string.IsNullOrEmpty(metin));
        var resim = uygun ? imgDogru : imgYanlis;
        if (resim is null) return;
        isaret.Texture = resim.Texture;
        isaret.Color = resim.Color;
    }

    private static void Yaz(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
