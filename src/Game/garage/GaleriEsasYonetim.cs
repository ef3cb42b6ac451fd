using System.Globalization;
using Kartal.Game.Catalog;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.UI;

namespace Kartal.Game.Garage;

/// <summary>
/// The garage's controller: it keeps a cache of the player's five karts built from the kart records, shows the kart
/// of the panel on show (levels, prices, lock), and buys, upgrades and repaints karts with the player's money. The
/// labels hold the values on show, and the upgrades read the current level and price back from them. The other parts
/// of this class: the showcase and leaving, buying and upgrading, repainting.
/// </summary>
public sealed partial class GaleriEsasYonetim : Component
{
    public const string Secili = "Selected";
    public const string Kilitli = "Locked";

    public DbManager? dbManager;

    /// <summary>The database service's own list of the player's karts, shared, never a copy.</summary>
    public List<AracData> arabalarListe = [];

    public SceneObject? uyariPanel;

    // The warning's title and message: the scene's own say the money is short; a spend refused for another reason
    // says so in them instead.
    private Label? uyariBaslik, uyariMetin;
    private string YetersizBasligi = "", YetersizMetni = "";
    private const string YapilamadiBasligi = "Satın alma yapılamadı";

    /// <summary>The carousel's object, set in the scene, and its row.</summary>
    public SceneObject? gy;
    public GaleriYonetim? gy1;

    private int selectedPanID;

    public SceneObject? pnlKilit;

    /// <summary>The stored kart choice as it was when the garage opened; 0 when none was stored.</summary>
    private int seciliKart;

    public Label? txtSecili;
    public Label? txtHizSeviye, txtDonusSeviye, txtFrenSeviye, txtLastikSeviye;
    public Label? txtHizUcret, txtFrenUcret, txtDonusUcret, txtLastikUcret;
    public Label? txtRenkDegistir1, txtRenkDegistir2, txtRenkDegistir3, txtRenkDegistir4, txtRenkDegistir5;
    public Label? txtPara;

    // The per-model cache, rebuilt from the records by ArabalariYukle. Model 1 is always owned.
    public int A1HizSeviye = 1, A1DonusSeviye = 1, A1FrenSeviye = 1, A1LastikSeviye = 1, A1Renk = 1;
    public bool hasA2;
    public int A2HizSeviye = 1, A2DonusSeviye = 1, A2FrenSeviye = 1, A2LastikSeviye = 1, A2Renk = 1;
    public bool hasA3;
    public int A3HizSeviye = 1, A3DonusSeviye = 1, A3FrenSeviye = 1, A3LastikSeviye = 1, A3Renk = 1;
    public bool hasA4;
    public int A4HizSeviye = 1, A4DonusSeviye = 1, A4FrenSeviye = 1, A4LastikSeviye = 1, A4Renk = 1;
    public bool hasA5;
    public int A5HizSeviye = 1, A5DonusSeviye = 1, A5FrenSeviye = 1, A5LastikSeviye = 1, A5Renk = 1;

    public int A1Yukseltme = KartCatalog.Of(1).UpgradeUnitPrice;
    public int A2Yukseltme = KartCatalog.Of(2).UpgradeUnitPrice;
    public int A3Yukseltme = KartCatalog.Of(3).UpgradeUnitPrice;
    public int A4Yukseltme = KartCatalog.Of(4).UpgradeUnitPrice;
    public int A5Yukseltme = KartCatalog.Of(5).UpgradeUnitPrice;

    // The run-long materials of the five models and their paint textures (model, then colour), set in the scene.
    public Material? A1Material, A2Material, A3Material, A4Material, A5Material;
    public Texture? A11, A12, A13, A14, A15;
    public Texture? A21, A22, A23, A24, A25;
    public Texture? A31, A32, A33, A34, A35;
    public Texture? A41, A42, A43, A44, A45;
    public Texture? A51, A52, A53, A54, A55;

    protected override void OnCreate()
    {
        dbManager = DbManager.Instance;
        if (dbManager is not null) arabalarListe = dbManager.arabalarListe;

        // Found while still shown, then hidden: the lookup sees only active objects.
        uyariPanel = Find(GarageNames.PnlUyari);
        uyariBaslik = Metin(GarageNames.PnlUyari + "Baslik");
        uyariMetin = Metin(GarageNames.PnlUyari + "Metin");
        YetersizBasligi = uyariBaslik?.Text ?? "";
        YetersizMetni = uyariMetin?.Text ?? "";
        uyariPanel?.SetActive(false);
        pnlKilit = Find(GarageNames.PnlKilit);
        pnlKilit?.SetActive(false);

        txtHizSeviye = Metin(GarageNames.TxtHizSeviye);
        txtDonusSeviye = Metin(GarageNames.TxtDonusSeviye);
        txtFrenSeviye = Metin(GarageNames.TxtFrenSeviye);
        txtLastikSeviye = Metin(GarageNames.TxtLastikSeviye);
        txtHizUcret = Metin(GarageNames.TxtHizUcret);
        txtDonusUcret = Metin(GarageNames.TxtDonusUcret);
        txtFrenUcret = Metin(GarageNames.TxtFrenUcret);
        txtLastikUcret = Metin(GarageNames.TxtLastikUcret);
        txtRenkDegistir1 = Metin(GarageNames.TxtRenkDegistir(1));
        txtRenkDegistir2 = Metin(GarageNames.TxtRenkDegistir(2));
        txtRenkDegistir3 = Metin(GarageNames.TxtRenkDegistir(3));
        txtRenkDegistir4 = Metin(GarageNames.TxtRenkDegistir(4));
        txtRenkDegistir5 = Metin(GarageNames.TxtRenkDegistir(5));

        for (int renk = 1; renk <= KartCatalog.Colours; renk++) Yaz(RenkEtiketi(renk), KartCatalog.Of(1).RepaintPrice);

        if (Engine.Store.HasKey(StoreKeys.seciliKart)) seciliKart = Engine.Store.GetInt(StoreKeys.seciliKart);
        txtSecili = Metin(GarageNames.TxtSecili);
        ArabalariYukle(seciliKart);
        gy1 = gy?.GetComponent<GaleriYonetim>();
    }

    /// <summary>
    /// Rebuilds the cache from the records (the first record of a model counts), puts the stored colour on model 1's
    /// material and on the material of the stored choice <paramref name="seciliKart"/>, and shows model 1's levels.
    /// </summary>
    public void ArabalariYukle(int seciliKart)
    {
        var birinci = Kayit(1);
        A1Renk = birinci?.Renk ?? 0;
        int c = A1Renk is >= 1 and <= KartCatalog.Colours ? A1Renk : 1;
        Boya(1, c);
        Yazi(RenkEtiketi(c), "0");
        A1HizSeviye = birinci?.HizSeviye ?? 0;
        A1DonusSeviye = birinci?.DonusSeviye ?? 0;
        A1FrenSeviye = birinci?.FrenSeviye ?? 0;
        A1LastikSeviye = birinci?.LastikSeviye ?? 0;
        SeviyeleriGoster(1);

        for (int model = 2; model <= KartCatalog.LastModel; model++)
        {
            // A model without a record keeps its cache; an owned flag once set stays set.
            if (Kayit(model) is not { } kayit) continue;
            SahipOl(model);
            Renk(model) = kayit.Renk;
            if (seciliKart == model && kayit.Renk is >= 1 and <= KartCatalog.Colours)
            {
                Boya(model, kayit.Renk);
                Yazi(RenkEtiketi(kayit.Renk), "0");
            }

            HizSeviye(model) = kayit.HizSeviye;
            DonusSeviye(model) = kayit.DonusSeviye;
            FrenSeviye(model) = kayit.FrenSeviye;
            LastikSeviye(model) = kayit.LastikSeviye;
        }
    }

    /// <summary>The first record of <paramref name="model"/> in list order, or null when the player has none.</summary>
    private AracData? Kayit(int model)
    {
        foreach (var arac in arabalarListe)
        {
            if (arac.Model == model) return arac;
        }

        return null;
    }

    private Label? Metin(string ad) => Find(ad)?.GetComponent<Label>();

    /// <summary>The four level labels show the model's cached levels, the price labels the cost of each next level.</summary>
    private void SeviyeleriGoster(int model)
    {
        int birim = BirimFiyat(model);
        Yaz(txtHizSeviye, HizSeviye(model));
        Yaz(txtDonusSeviye, DonusSeviye(model));
        Yaz(txtFrenSeviye, FrenSeviye(model));
        Yaz(txtLastikSeviye, LastikSeviye(model));
        Yaz(txtHizUcret, HizSeviye(model) * birim);
        Yaz(txtDonusUcret, DonusSeviye(model) * birim);
        Yaz(txtFrenUcret, FrenSeviye(model) * birim);
        Yaz(txtLastikUcret, LastikSeviye(model) * birim);
    }

    /// <summary>Puts the texture of <paramref name="model"/> in colour <paramref name="renk"/> (1 to 5) on the model's material.</summary>
    private void Boya(int model, int renk)
    {
        if (Malzeme(model) is { } malzeme && Doku(model, renk) is { } doku) malzeme.MainTexture = doku;
    }

    private static void Yaz(Label? etiket, int sayi) => Yazi(etiket, sayi.ToString(CultureInfo.InvariantCulture));

    private static void Yazi(Label? etiket, string metin)
    {
        if (etiket is not null) etiket.Text = metin;
    }

    /// <summary>A label's number; a text that is not a whole number reads as 0.</summary>
    private static int Sayi(Label? etiket) =>
        etiket is not null && int.TryParse(etiket.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int sayi) ? sayi : 0;

    private Label? RenkEtiketi(int renk) => renk switch
    {
        1 => txtRenkDegistir1,
        2 => txtRenkDegistir2,
        3 => txtRenkDegistir3,
        4 => txtRenkDegistir4,
        5 => txtRenkDegistir5,
        _ => null,
    };
}
