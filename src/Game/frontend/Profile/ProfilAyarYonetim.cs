using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// The profile screen: a new name, e-mail address and password, each with a mark that follows the entry every
/// frame, saved together through <see cref="DbManager.UpdateProfil"/>. The inputs start as the scene lays them out;
/// the screen does not fill in the current values. The scene's keys: Enter saves, Tab moves between the inputs,
/// Escape goes back.
/// </summary>
public sealed class ProfilAyarYonetim : Component
{
    /// <summary>Fewest characters of an acceptable name and of an acceptable password.</summary>
    public const int EnAzKarakter = 4;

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

    /// <summary>The outcome of the last save: none before the first has ended.</summary>
    public bool? islemTamam;

    /// <summary>Whether a save is under way: none before the first save.</summary>
    public bool? islemDurum;

    private bool geriDonuyor;

    /// <summary>The latest save, for tests that wait for it.</summary>
    internal Task SonKayit { get; private set; } = Task.CompletedTask;

    public static bool AdUygun(string? text) => !string.IsNullOrEmpty(text) && text.Length >= EnAzKarakter;

    public static bool EpostaUygun(string? text) => !string.IsNullOrEmpty(text) && IsValid(text);

    /// <summary>
    /// Long enough, not longer than the account service takes, and without control characters (a tab or a line break
    /// typed or pasted in by mistake would make a password nobody can type again).
    /// </summary>
    public static bool ParolaUygun(string? text) =>
        !string.IsNullOrEmpty(text) && text.Length >= EnAzKarakter && text.Length <= Kartal.Cloud.Accounts.AccountRules.MaxPasswordLength
        && !text.Any(char.IsControl) && Kartal.Cloud.Accounts.AccountRules.IsWellFormed(text);

    /// <summary>The mail-address test of the login screen.</summary>
    public static bool IsValid(string emailaddress) => EmailAddress.IsValid(emailaddress);

    protected override void OnFirstFrame()
    {
        dbManager = DbManager.Instance;
        imgDogruSonuc?.SetActive(false);
        imgYanlisSonuc?.SetActive(false);
        txtKaydediliyor?.SetActive(false);
    }

    protected override void OnFrame()
    {
        Isaretle(img2, EpostaUygun(txtEposta?.Text));
        Isaretle(img1, AdUygun(txtNam?.Text));
        Isaretle(img3, ParolaUygun(txtParola?.Text));

        if (islemTamam == true) imgDogruSonuc?.SetActive(true);
        else if (islemTamam == false) imgYanlisSonuc?.SetActive(true);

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

    private async Task Kaydet()
    {
        islemDurum = true;
        string ad = txtNam?.Text ?? "", eposta = txtEposta?.Text ?? "", parola = txtParola?.Text ?? "";
        if (AdUygun(ad) && EpostaUygun(eposta) && ParolaUygun(parola))
        {
            var db = dbManager;
            try
            {
                if (db is null) throw new InvalidOperationException("the database service is not running");
                await db.UpdateProfil(ad, eposta, parola);
                islemTamam = true;
                db.gorevTamamlandi = true; // the status bar shows the new name
            }
            catch (Exception hata) when (hata is not OutOfMemoryException)
            {
                Log.Warning("The profile could not be changed: " + hata.Message);
                islemTamam = false;
            }
        }
        islemDurum = false;
    }

    private void Isaretle(Image? isaret, bool uygun)
    {
        var resim = uygun ? imgDogru : imgYanlis;
        if (isaret is null || resim is null) return;
        isaret.Texture = resim.Texture;
        isaret.Color = resim.Color;
    }
}
