using Kartal.Game.Catalog;
using Kartal.Game.Names;
using Kartal.Game.State;

namespace Kartal.Game.Garage;

// Following the carousel: the kart on show on the labels and the lock panel, the refresh after a database write or
// load, the warning's OK button and leaving the garage.
public sealed partial class GaleriEsasYonetim
{
    /// <summary>The panel last shown. Writing another index shows its kart first, then keeps the index.</summary>
    public int SelectedPanId
    {
        get => selectedPanID;
        set
        {
            if (value == selectedPanID) return;
            selectedPanId_Changed(value);
            selectedPanID = value;
        }
    }

    /// <summary>The kart on show is one the player has (a record of its model) and is not behind the lock panel.</summary>
    public bool GosterilenSahipli => Kayit(selectedPanID + 1) is not null && pnlKilit is not { ActiveSelf: true };

    // This screen's own notice of finished operations: another screen's clearing of the shared flag cannot take it.
    private CompletionNotice? completions;

    /// <summary>The warning about missing money is showing.</summary>
    public bool UyariAcik => uyariPanel is { ActiveSelf: true };

    protected override void OnFrame()
    {
        if (gy1 is not null) SelectedPanId = gy1.selectedPanID;

        if (dbManager is { } db && (completions ??= db.NewCompletionNotice()).Take())
        {
            // Cleared before the reload, so a write that finishes meanwhile raises it again for the next frame.
            db.gorevTamamlandi = false;
            Yenile();
        }
    }

    /// <summary>The cache from the records again, and the kart on show with it.</summary>
    private void Yenile()
    {
        ArabalariYukle(seciliKart);
        selectedPanId_Changed(selectedPanID);
    }

    /// <summary>Shows the kart of panel <paramref name="value"/>: its repaint prices, and its levels or its lock.</summary>
    public void selectedPanId_Changed(int value)
    {
        int boyaFiyati = value * 3000 + 3000;
        for (int renk = 1; renk <= KartCatalog.Colours; renk++) Yaz(RenkEtiketi(renk), boyaFiyati);

        if (value == 0)
        {
            pnlKilit?.SetActive(false);
            Yazi(txtSecili, Secili);
            if (A1Renk is >= 1 and <= KartCatalog.Colours) Yazi(RenkEtiketi(A1Renk), "0");
            SeviyeleriGoster(1);
            return;
        }

        if (value is < 1 or > KartCatalog.LastModel - 1) return;
        int model = value + 1;
        if (!SahipMi(model))
        {
            // The levels stay as they were; the panel shows the price instead.
            pnlKilit?.SetActive(true);
            if (Find(GarageNames.TxtFiyat)?.GetComponent<Platform.UI.Label>() is { } fiyat) fiyat.Text = KartCatalog.Of(model).PriceLabel ?? "";
            Yazi(txtSecili, Kilitli);
            return;
        }

        int renkNo = Renk(model);
        if (renkNo is >= 1 and <= KartCatalog.Colours) Yazi(RenkEtiketi(renkNo), "0");
        pnlKilit?.SetActive(false);
        SeviyeleriGoster(model);
        Yazi(txtSecili, Secili);
    }

    /// <summary>The warning's OK button.</summary>
    public void btnOk_Clicked() => uyariPanel?.SetActive(false);

    /// <summary>The back button: an owned kart on show becomes the kart the races use; then the main menu.</summary>
    public void btnGeri_Clicked()
    {
        // Needs a record even for model 1, so only a kart the player really has is ever stored.
        int model = selectedPanID + 1;
        if (Kayit(model) is not null) Engine.Store.SetInt(StoreKeys.seciliKart, model);
        // A second press while the menu is loading would only start the same load over.
        if (Scenes.PendingLoad is null) Scenes.LoadInBackground(SceneNames.AnaMenu);
    }
}
