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

    // Money of presses whose write has not reached the balance yet. A press tests the balance less this, so two
    // quick presses with money for one never take the balance below zero.
    private int yoldakiPara;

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
            await Harca(fiyat);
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

            arabalarListe = dbManager.YeniAraba(new AracData(model));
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

            await Harca(ucret);
            if (selectedPanID == panel)
            {
                int yeni = Sayi(seviyeEtiketi) + 1;
                Yaz(seviyeEtiketi, yeni);
                Yaz(ucretEtiketi, yeni * BirimFiyat(model));
            }

            AlanOf(kayit, ozellik)++;
            dbManager.UpdateArac(kayit);
            Yaz(txtPara, oyuncu.Para);
        }
        finally
        {
            bekleyenYukseltmeler.Remove((model, ozellik));
        }

        Yenile();
    }

    /// <summary>Whether the balance, less the money already on its way, pays <paramref name="fiyat"/>; if not, the warning shows.</summary>
    private bool Yeterli(UserData oyuncu, int fiyat)
    {
        if ((long)oyuncu.Para - yoldakiPara - fiyat >= 0) return true;
        uyariPanel?.SetActive(true);
        return false;
    }

    /// <summary>Spends the money and waits until the balance in memory has it taken away.</summary>
    private async Task Harca(int fiyat)
    {
        yoldakiPara += fiyat;
        try
        {
            await dbManager!.UpdatePara(fiyat);
        }
        finally
        {
            yoldakiPara -= fiyat;
        }
    }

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
