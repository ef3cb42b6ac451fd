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

        string kayitliAd = Engine.Store.GetString(StoreKeys.OyuncuAd);
        if (txtIsim is not null) txtIsim.Text = string.IsNullOrEmpty(kayitliAd) ? MisafirAdi : kayitliAd;
        ParayiGoster();
        if (txtSeviye is not null && dbManager?.userData is { } kayit) txtSeviye.Text = Sayi(kayit.Seviye);
    }

    protected override void OnFrame()
    {
        ParayiGoster();

        if (dbManager is { gorevTamamlandi: true } db)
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
            _ = dbManager?.UpdatePara(-ReklamOdulu);
        }
    }

    /// <summary>Opens the profile screen.</summary>
    public void btnProfil_clicked() => Scenes.LoadBlocking(SceneNames.ProfilAyar);

    /// <summary>Shows the rewarded video if it has loaded; otherwise nothing happens.</summary>
    public void OdulluReklamGoster() => reklam?.OdulluReklamGoster();

    private string GorunenAd()
    {
        string kayitliAd = Engine.Store.GetString(StoreKeys.OyuncuAd);
        if (!string.IsNullOrEmpty(kayitliAd)) return kayitliAd;
        return auth?.auth?.CurrentUser?.DisplayName ?? "";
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
