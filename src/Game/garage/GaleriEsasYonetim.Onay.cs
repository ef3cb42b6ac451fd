using System.Globalization;
using Kartal.Game.Catalog;
using Kartal.Game.Ui;

namespace Kartal.Game.Garage;

// Asking once before money is spent: the buy, upgrade and paint buttons come here first, and only a yes runs the
// handler that spends. A press that would spend nothing (the colour it already has, a level at the top) or that the
// money cannot pay goes straight to the handler, which says so itself.
public sealed partial class GaleriEsasYonetim
{
    /// <summary>The dialog that asks; without one (a test that calls the handlers) nothing is asked.</summary>
    public ConfirmDialog? pnlOnay;

    public bool OnayAcik => pnlOnay is { IsOpen: true };

    /// <summary>The models' names as the carousel shows them, for the question; "Kart N" without them.</summary>
    public string[] modelAdlari = [];

    public void SatinAlmayiSor()
    {
        int model = selectedPanID + 1;
        int fiyat = KartCatalog.IsModel(model) ? KartCatalog.Of(model).PurchasePrice ?? 0 : 0;
        string etiket = KartCatalog.IsModel(model) && KartCatalog.Of(model).PriceLabel is { } yazi ? yazi + " para" : Para(fiyat);
        Sor(fiyat, "Kartı satın al", $"{Ad(model)} {etiket} karşılığında senin olsun mu?", "SATIN AL", btnSatinAl_Clicked);
    }

    public void HizYukseltmeyiSor() => YukseltmeyiSor(Upgrade.Hiz, "Hız");

    public void DonusYukseltmeyiSor() => YukseltmeyiSor(Upgrade.Donus, "Dönüş");

    public void FrenYukseltmeyiSor() => YukseltmeyiSor(Upgrade.Fren, "Fren");

    public void LastikYukseltmeyiSor() => YukseltmeyiSor(Upgrade.Lastik, "Lastik");

    public void Renk1Sor() => BoyamayiSor(1, btnRenk1_Clicked);

    public void Renk2Sor() => BoyamayiSor(2, btnRenk2_Clicked);

    public void Renk3Sor() => BoyamayiSor(3, btnRenk3_Clicked);

    public void Renk4Sor() => BoyamayiSor(4, btnRenk4_Clicked);

    public void Renk5Sor() => BoyamayiSor(5, btnRenk5_Clicked);

    /// <summary>The paint colours' names, 1 to 5, as the question says them.</summary>
    public static readonly string[] RenkAdlari = ["kırmızı", "mavi", "sarı", "yeşil", "mor"];

    private void YukseltmeyiSor(Upgrade ozellik, string ad)
    {
        var (seviye, ucret) = EtiketlerOf(ozellik);
        int simdiki = Sayi(seviye);
        if (simdiki > KartCatalog.MaxLevel - 1)
        {
            Yap(ozellik);
            return;
        }
        int fiyat = Sayi(ucret);
        Sor(fiyat, "Geliştir", $"{ad} {simdiki} seviyesinden {simdiki + 1} seviyesine {Para(fiyat)} karşılığında çıksın mı?", "GELİŞTİR", () => Yap(ozellik));
    }

    private void BoyamayiSor(int renk, Action boya)
    {
        int model = selectedPanID + 1;
        if (Kayit(model) is not { } kayit || kayit.Renk == renk)
        {
            boya();
            return;
        }
        int fiyat = selectedPanID * 3000 + 3000;
        Sor(fiyat, "Boya", $"{Ad(model)} {Para(fiyat)} karşılığında {RenkAdlari[renk - 1]} boyansın mı?", "BOYA", boya);
    }

    private void Yap(Upgrade ozellik)
    {
        switch (ozellik)
        {
            case Upgrade.Hiz: btnHizYukselt_Clicked(); break;
            case Upgrade.Donus: btnDonusYukselt_Clicked(); break;
            case Upgrade.Fren: btnFrenYukselt_Clicked(); break;
            default: btnLastikYukselt_Clicked(); break;
        }
    }

    private void Sor(int fiyat, string baslik, string soru, string evet, Action harca)
    {
        // Money that cannot pay shows the warning at once: nothing to confirm.
        if (pnlOnay is null || dbManager?.userData is not { } oyuncu || (long)oyuncu.Para - yoldakiPara - fiyat < 0)
        {
            harca();
            return;
        }
        pnlOnay.Ask(baslik, soru, evet, harca);
    }

    private string Ad(int model) => model >= 1 && model <= modelAdlari.Length ? modelAdlari[model - 1] : "Kart " + model.ToString(CultureInfo.InvariantCulture);

    private static string Para(int para) => para.ToString(CultureInfo.InvariantCulture) + " para";
}
