using System.Globalization;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// The status bar at the top of the hub: the player's money (every frame), name and level (on the first frame and
/// whenever a database operation completes), the profile button, and the rewarded video, whose reward it pays.
/// </summary>
public sealed class UstBolumYonetim : Component
{
    /// <summary>What one watched video pays.</summary>
    public const int ReklamOdulu = 2500;

    /// <summary>The name shown until the player's own name is known.</summary>
    public const string MisafirAdi = "Guest";

    public Label? txtPara;
    public Label? txtIsim;
    public Label? txtSeviye;
    public DbManager? dbManager;
    public AuthManager? auth;

    /// <summary>The status bar's own rewarded video, loading from the moment the bar exists.</summary>
    public AdmobReklam? reklam;

    /// <summary>Says why a press of the video button showed no video.</summary>
    public Ui.Toast? reklamNotu;

    private int _gosterilenPara = int.MinValue;

    protected override void OnCreate()
    {
        reklam = new AdmobReklam();
        reklam.CreateAndLoadRewardedAd();
    }

    protected override void OnFirstFrame()
    {
        dbManager = DbManager.Instance;
        auth = AuthManager.Instance;
        txtPara = Find(StatusBarNames.TxtPara)?.GetComponent<Label>();
        txtIsim = Find(StatusBarNames.TxtIsim)?.GetComponent<Label>();
        txtSeviye = Find(StatusBarNames.TxtSeviye)?.GetComponent<Label>();
        // The player's name is shown as written in every language, even one that happens to be a word of the game.
        if (txtIsim is not null) txtIsim.ShowAsIs = true;

        string kayitliAd = Engine.Store.GetString(StoreKeys.OyuncuAd);
        if (txtIsim is not null) txtIsim.Text = string.IsNullOrEmpty(kayitliAd) ? MisafirAdi : kayitliAd;
        ParayiGoster();
        if (txtSeviye is not null && dbManager?.userData is { } kayit) txtSeviye.Text = Sayi(kayit.Seviye);
    }

    // This screen's own notice of finished operations: another screen's clearing of the shared flag cannot take it.
    private CompletionNotice? completions;

    protected override void OnFrame()
    {
        ParayiGoster();

        if (dbManager is { } db && (completions ??= db.NewCompletionNotice()).Take())
        {
            if (txtIsim is not null) txtIsim.Text = GorunenAd();
            if (db.userData is { } kayit)
            {
                ParayiGoster();
                if (txtSeviye is not null) txtSeviye.Text = Sayi(kayit.Seviye);
            }
            db.gorevTamamlandi = false;
        }

        if (SahneBilgi.reklamKazandiMi)
        {
            // Cleared at once, without waiting for the write: one watched video pays once.
            SahneBilgi.reklamKazandiMi = false;
            dbManager?.ReklamOdulunuOde(ReklamOdulu);
        }
    }

    /// <summary>Opens the profile screen.</summary>
    public void btnProfil_clicked() => Scenes.LoadBlocking(SceneNames.ProfilAyar);

    /// <summary>Shows the rewarded video if it has loaded; otherwise says why not.</summary>
    public void OdulluReklamGoster()
    {
        var answer = reklam?.OdulluReklamGoster() ?? AdmobReklam.Answer.Unavailable;
        if (AdmobReklam.Neden(answer) is { } neden) reklamNotu?.Show(neden);
    }

    private string GorunenAd()
    {
        string kayitliAd = Engine.Store.GetString(StoreKeys.OyuncuAd);
        if (!string.IsNullOrEmpty(kayitliAd)) return kayitliAd;
        // An account chosen on the login screen has no stored name; the account's, or else its record's, stands in.
        string? hesapAdi = auth?.auth?.CurrentUser?.DisplayName;
        if (!string.IsNullOrEmpty(hesapAdi)) return hesapAdi;
        return auth?.auth?.CurrentUser is not null ? dbManager?.userData?.UserName ?? "" : "";
    }

    // The money follows the record every frame; the text is rebuilt only when the amount changed.
    private void ParayiGoster()
    {
        if (txtPara is null || dbManager?.userData is not { } kayit) return;
        int para = kayit.Para;
        if (para == _gosterilenPara) return;
        _gosterilenPara = para;
        txtPara.Text = Sayi(para);
    }

    private static string Sayi(int value) => value.ToString(CultureInfo.InvariantCulture);
}
