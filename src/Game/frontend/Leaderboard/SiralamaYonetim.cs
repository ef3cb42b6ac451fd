using System.Globalization;
using System.Numerics;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// The leaderboard screen: asks for the overall ranking when it opens and, at the next completion of a database
/// operation, lists it as rows copied from the hidden template, with place, name and points, and shows the
/// player's own points beside the table. Rows are never removed: a later completion lays a new set over the old,
/// from the same list.
/// </summary>
public sealed class SiralamaYonetim : Component
{
    /// <summary>Layout units from one row to the next, going down.</summary>
    public const float SatirAraligi = 25f;

    /// <summary>Seconds without an answer after which the table says the ranking cannot be had now.</summary>
    public const float BeklemeSuresi = 10f;

    public static readonly Color SatirRengi = new(44, 52, 74);
    public static readonly Color AraSatirRengi = new(32, 38, 56);
    public static readonly Color KendiSatirRengi = new(92, 70, 28);

    public SceneObject? AnaContainer;
    public SceneObject? VeriContainer;
    public DbManager? dbManager;
    public List<SiralamaTasiyiciDTO> genelListe = [];
    public Label? txtYourScore;

    /// <summary>A line over the table while it waits, and when the ranking is empty.</summary>
    public Label? txtDurum;

    private bool geldi;
    private double acilis;
    private bool geriDonuyor;

    /// <summary>The rows built so far, in the order they were built.</summary>
    public IReadOnlyList<SceneObject> Satirlar => satirlar;

    private readonly List<SceneObject> satirlar = [];

    protected override void OnFirstFrame()
    {
        dbManager = DbManager.Instance;
        dbManager?.GetSGenelSiralama();
        AnaContainer = Transform.FindChild(LeaderboardNames.AnaContainer)?.SceneObject;
        VeriContainer = AnaContainer?.Transform.FindChild(LeaderboardNames.VeriContainer)?.SceneObject;
        VeriContainer?.SetActive(false);
        txtYourScore = Find(LeaderboardNames.TxtYourScore)?.GetComponent<Label>();
        acilis = Time.RealTime;
        if (txtDurum is not null) txtDurum.Text = "Yükleniyor…";
    }

    // This screen's own notice of finished operations: another screen's clearing of the shared flag cannot take it.
    private CompletionNotice? completions;

    protected override void OnFrame()
    {
        if (dbManager is { } db && (completions ??= db.NewCompletionNotice()).Take())
        {
            genelListe = db.genelSiralamaListe;
            SatirlariKur();
            if (txtYourScore is not null) txtYourScore.Text = (UserData.Instance?.GenelPuan ?? 0).ToString(CultureInfo.InvariantCulture);
            db.gorevTamamlandi = false;
            geldi = true;
            DurumuGoster();
        }
        else if (!geldi && txtDurum is not null && Time.RealTime - acilis > BeklemeSuresi)
        {
            txtDurum.Text = "Sıralama şu an alınamıyor; bekleniyor…";
        }
    }

    public void btnGeri_Clicked()
    {
        if (geriDonuyor) return;
        geriDonuyor = true;
        Scenes.LoadInBackground(SceneNames.AnaMenu);
    }

    private void SatirlariKur()
    {
        if (AnaContainer is null || VeriContainer is null) return;
        int kendi = KendiSirasi();
        for (int i = 0; i < genelListe.Count; i++)
        {
            var kayit = genelListe[i];
            var satir = VeriContainer.Clone(AnaContainer.Transform);
            satir.Name = "Satir" + (i + 1).ToString(CultureInfo.InvariantCulture);
            var yer = satir.GetComponent<LayoutRect>();
            if (yer is not null) yer.AnchoredPosition = new Vector2(0, SatirAraligi * i);
            satir.SetActive(true);
            Yaz(satir, LeaderboardNames.TxtPos, (i + 1).ToString(CultureInfo.InvariantCulture));
            Yaz(satir, LeaderboardNames.TxtName, kayit.UserName ?? "", adOlarak: true);
            Yaz(satir, LeaderboardNames.TxtScore, kayit.GenelPuan.ToString(CultureInfo.InvariantCulture));
            Boya(satir, i, i == kendi);
            satirlar.Add(satir);
        }
    }

    /// <summary>The first row with the player's name and points, or -1: rows carry no id to match by.</summary>
    private int KendiSirasi()
    {
        if (UserData.Instance is not { } oyuncu) return -1;
        var ad = oyuncu.UserName ?? MisafirAdi(oyuncu.UserID);
        return genelListe.FindIndex(s => s.UserName == ad && s.GenelPuan == oyuncu.GenelPuan);
    }

    // The ranking names a record without a name "Guest " and its id from the sixth character.
    private static string MisafirAdi(string? kimlik) => "Guest " + (kimlik is { Length: > 5 } ? kimlik[5..] : "");

    // A player's name is shown as written in every language, even one that happens to be a word of the game.
    private static void Yaz(SceneObject satir, string ad, string metin, bool adOlarak = false)
    {
        var label = satir.Transform.FindChild(ad)?.SceneObject.GetComponent<Label>();
        if (label is null) return;
        label.ShowAsIs = adOlarak;
        label.Text = metin;
    }

    private static void Boya(SceneObject satir, int i, bool kendi)
    {
        if (satir.GetComponent<Image>() is { } zemin) zemin.Color = kendi ? KendiSatirRengi : i % 2 == 0 ? SatirRengi : AraSatirRengi;
        satir.Transform.FindChild(LeaderboardNames.ImgSen)?.SceneObject.SetActive(kendi);
        // The first three places keep the colours of medals.
        if (satir.Transform.FindChild(LeaderboardNames.TxtPos)?.SceneObject.GetComponent<Label>() is { } yer)
            yer.Color = i switch { 0 => new Color(255, 196, 40), 1 => new Color(206, 214, 226), 2 => new Color(214, 140, 80), _ => UiPalette.TextMuted };
        if (kendi && satir.Transform.FindChild(LeaderboardNames.TxtName)?.SceneObject.GetComponent<Label>() is { } isim) isim.Color = UiPalette.Accent;
    }

    private void DurumuGoster()
    {
        if (txtDurum is null) return;
        txtDurum.Text = genelListe.Count == 0 ? "Henüz sıralamada kimse yok. İlk yarışını bitir, listeye gir!" : "";
        txtDurum.SceneObject.SetActive(genelListe.Count == 0);
    }
}
