using Kartal.Game.Catalog;
using Kartal.Game.State;
using Kartal.Platform.UI;

namespace Kartal.Game.Garage;

// Spending money: buying the kart on show and raising one of its four attributes. Each press is an operation that
// tests the money, spends it, waits for the write, then changes the labels and the records.
public sealed partial class GaleriEsasYonetim
{
    /// <summary>The four upgradable attributes, each with its level label, price label and record field.</summary>
    internal enum Upgrade { Hiz, Donus, Fren, Lastik }

    // Purchases and upgrades still waiting for their money: a second press of the same one is ignored, so a model is
    // never bought twice and a level never paid twice or raised past the top.
    private readonly HashSet<int> bekleyenSatinAlmalar = [];
    private readonly HashSet<(int Model, Upgrade Upgrade)> bekleyenYukseltmeler = [];

    /// <summary>The last operation a press started, for tests that wait for it.</summary>
    internal Task SonIslem { get; private set; } = Task.CompletedTask;

    public void btnSatinAl_Clicked() => Baslat(SatinAl());

    public void btnHizYukselt_Clicked() => Baslat(Yukselt(Upgrade.Hiz));

    public void btnDonusYukselt_Clicked() => Baslat(Yukselt(Upgrade.Donus));

    public void btnFrenYukselt_Clicked() => Baslat(Yukselt(Upgrade.Fren));

    public void btnLastikYukselt_Clicked() => Baslat(Yukselt(Upgrade.Lastik));

    private async Task SatinAl()
    {
        int panel = selectedPanID;
        if (panel is < 1 or > KartCatalog.LastModel - 1 || dbManager?.userData is not { } oyuncu) return;
        int model = panel + 1;

        // Only a locked kart is for sale, and only once.
        if (SahipMi(model) || Kayit(model) is not null || bekleyenSatinAlmalar.Contains(model)) return;
        int fiyat = KartCatalog.Of(model).PurchasePrice ?? 0;
        if (!Yeterli(oyuncu, fiyat)) return;

        bekleyenSatinAlmalar.Add(model);
        try
        {
            // The money and the kart are stored in one step; the kart joins the list only once both are.
            if (!Sonuc(await dbManager.BuyKart(new AracData(model), fiyat))) return;
            SahipOl(model);

            // The labels belong to the kart on show; when the player has moved on, the next showing tells the truth.
            if (selectedPanID == panel)
            {
                Yazi(txtSecili, Secili);
                foreach (var (seviye, ucret, _) in Etiketler())
                {
                    Yazi(seviye, "1");
                    Yaz(ucret, BirimFiyat(model));
                }

                pnlKilit?.SetActive(false);
            }

            arabalarListe = dbManager.arabalarListe;
        }
        finally
        {
            bekleyenSatinAlmalar.Remove(model);
        }

        Yenile();
    }

    private async Task Yukselt(Upgrade ozellik)
    {
        int panel = selectedPanID;
        int model = panel + 1;
        if (dbManager?.userData is not { } oyuncu) return;

        // Only an owned kart is upgraded: its record takes the new level.
        if (Kayit(model) is not { } kayit || !bekleyenYukseltmeler.Add((model, ozellik))) return;
        try
        {
            var (seviyeEtiketi, ucretEtiketi) = EtiketlerOf(ozellik);
            int ucret = Sayi(ucretEtiketi);
            if (!Yeterli(oyuncu, ucret)) return;
            if (Sayi(seviyeEtiketi) > KartCatalog.MaxLevel - 1) return;

            // The new level and the money are stored together; the record in the list changes once both are.
            var yukseltilmis = Kopya(kayit);
            AlanOf(yukseltilmis, ozellik)++;
            if (!Sonuc(await dbManager.UpgradeKart(kayit, yukseltilmis, ucret))) return;
            if (selectedPanID == panel)
            {
                int yeni = Sayi(seviyeEtiketi) + 1;
                Yaz(seviyeEtiketi, yeni);
                Yaz(ucretEtiketi, yeni * BirimFiyat(model));
            }

            Yaz(txtPara, oyuncu.Para);
        }
        finally
        {
            bekleyenYukseltmeler.Remove((model, ozellik));
        }

        Yenile();
    }

    /// <summary>
    /// Whether the balance, less the money already on its way from any screen, pays <paramref name="fiyat"/>; if not,
    /// the warning shows.
    /// </summary>
    private bool Yeterli(UserData oyuncu, int fiyat)
    {
        if ((long)oyuncu.Para - (dbManager?.YoldakiPara ?? 0) - fiyat >= 0) return true;
        Uyar(YetersizBasligi, YetersizMetni);
        return false;
    }

    /// <summary>True when the spend went through; otherwise the warning says why and nothing changes.</summary>
    private bool Sonuc(SpendOutcome sonuc)
    {
        switch (sonuc)
        {
            case SpendOutcome.Done:
                return true;
            case SpendOutcome.NotEnoughMoney:
                Uyar(YetersizBasligi, YetersizMetni);
                return false;
            case SpendOutcome.NotReady:
                Uyar(YapilamadiBasligi, DbManager.HesapYokMesaji);
                return false;
            default:
                Uyar(YapilamadiBasligi, DbManager.KayitHatasiMesaji);
                return false;
        }
    }

    /// <summary>The warning panel with this title and message.</summary>
    private void Uyar(string baslik, string metin)
    {
        Yazi(uyariBaslik, baslik);
        Yazi(uyariMetin, metin);
        uyariPanel?.SetActive(true);
    }

    private static AracData Kopya(AracData kayit) => new(kayit.Model)
    {
        Araba_ID = kayit.Araba_ID,
        DonusSeviye = kayit.DonusSeviye,
        FrenSeviye = kayit.FrenSeviye,
        HizSeviye = kayit.HizSeviye,
        LastikSeviye = kayit.LastikSeviye,
        Renk = kayit.Renk,
    };

    private void Baslat(Task islem)
    {
        SonIslem = islem;
        var log = Log;
        // A fault must not vanish with the task nobody waits for.
        _ = islem.ContinueWith(
            t => log.Error("Garage: an operation failed: " + t.Exception?.GetBaseException()),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted,
            TaskScheduler.Default);
    }

    private (Label? Seviye, Label? Ucret) EtiketlerOf(Upgrade ozellik) => ozellik switch
    {
        Upgrade.Hiz => (txtHizSeviye, txtHizUcret),
        Upgrade.Donus => (txtDonusSeviye, txtDonusUcret),
        Upgrade.Fren => (txtFrenSeviye, txtFrenUcret),
        _ => (txtLastikSeviye, txtLastikUcret),
    };

    private IEnumerable<(Label? Seviye, Label? Ucret, Upgrade Upgrade)> Etiketler()
    {
        foreach (var ozellik in Enum.GetValues<Upgrade>())
        {
            var (seviye, ucret) = EtiketlerOf(ozellik);
            yield return (seviye, ucret, ozellik);
        }
    }

    private static ref int AlanOf(AracData kayit, Upgrade ozellik)
    {
        switch (ozellik)
        {
            case Upgrade.Hiz: return ref kayit.HizSeviye;
            case Upgrade.Donus: return ref kayit.DonusSeviye;
            case Upgrade.Fren: return ref kayit.FrenSeviye;
            default: return ref kayit.LastikSeviye;
        }
    }
}
