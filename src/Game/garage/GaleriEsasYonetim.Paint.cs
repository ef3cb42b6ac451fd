using Kartal.Game.Catalog;
using Kartal.Game.State;

namespace Kartal.Game.Garage;

// Repainting the kart on show in one of the five colours: the price is spent, the colour stored in the kart's
// record, and the matching texture put on the model's run-long material, so the races show it too.
public sealed partial class GaleriEsasYonetim
{
    // Models with a repaint still under way: another colour press for them waits until it is done, so one kart is
    // never charged twice for the same change.
    private readonly HashSet<int> bekleyenBoyalar = [];

    public void btnRenk1_Clicked() => Baslat(RenkDegistir(1));

    public void btnRenk2_Clicked() => Baslat(RenkDegistir(2));

    public void btnRenk3_Clicked() => Baslat(RenkDegistir(3));

    public void btnRenk4_Clicked() => Baslat(RenkDegistir(4));

    public void btnRenk5_Clicked() => Baslat(RenkDegistir(5));

    private async Task RenkDegistir(int renk)
    {
        int panel = selectedPanID;
        int model = panel + 1;
        if (dbManager?.userData is not { } oyuncu) return;

        // Only an owned kart has a colour to change.
        if (Kayit(model) is not { } kayit) return;
        if (kayit.Renk == renk)
        {
            Yazi(RenkEtiketi(renk), "0");
            return;
        }

        if (!bekleyenBoyalar.Add(model)) return;
        try
        {
            int fiyat = panel * 3000 + 3000;
            if (!Yeterli(oyuncu, fiyat)) return;

            // The colour and the money are stored together; nothing is charged for a colour that was not stored.
            if (!Sonuc(await dbManager.RepaintKart(kayit, renk, fiyat))) return;

            // The kart the money was spent for takes the paint, wherever the carousel is now.
            Boya(model, renk);
            if (selectedPanID == panel)
            {
                for (int diger = 1; diger <= KartCatalog.Colours; diger++) Yaz(RenkEtiketi(diger), fiyat);
                Yazi(RenkEtiketi(renk), "0");
            }

            Yaz(txtPara, oyuncu.Para);
        }
        finally
        {
            bekleyenBoyalar.Remove(model);
        }

        Yenile();
    }
}
