using Kartal.Cloud.Rooms;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.Timing;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// The rooms screen: asks the server for its open rooms when it opens, again every few seconds while no dialog is
/// open and on YENİLE, and lists them; a row joins its room (asking the password first when the room is locked), ODA
/// AÇ opens a room on the level chosen, with an optional password, and joins it as host. A join that goes through
/// goes to the room's lobby; one that does not says why. With no game server the screen says that rooms need one.
/// </summary>
public sealed class OdaListesiYonetim : Component
{
    /// <summary>Seconds between two lists while the player only looks.</summary>
    public const double YenilemeAraligi = 5.0;

    /// <summary>The longest password the fields take.</summary>
    public const int EnUzunSifre = 64;

    public DbManager? dbManager;
    public Button[] satirlar = [];
    public Label? txtDurum;
    public Label? txtOdaBolum;
    public Label? txtMesajBaslik;
    public Label? txtMesaj;
    public InputField? infOdaSifre;
    public InputField? infSifre;
    public Button? btnOdaAc;
    public Button? btnYenile;
    public SceneObject? pnlOdalar;
    public SceneObject? pnlSunucuYok;
    public SceneObject? pnlOdaAc;
    public SceneObject? pnlSifre;
    public SceneObject? pnlMesaj;
    public SceneObject? pnlBekle;

    /// <summary>The level a room opened here races on.</summary>
    public int secilenBolum = SceneNames.IlkBolum;

    /// <summary>The rooms the rows show, in their order.</summary>
    public IReadOnlyList<RoomListing> Gosterilen => gosterilen;

    private List<RoomListing> gosterilen = [];
    private RoomListing? sifresiSorulan;
    private Task? listeleme;
    private Task<bool>? katilma;
    private double sonListe = double.NegativeInfinity;
    private bool ayriliyor;

    protected override void OnFirstFrame()
    {
        dbManager = DbManager.Instance;
        if (dbManager is not { OdalarVar: true })
        {
            // Rooms live on a game server: the screen says so instead of a list that cannot come.
            pnlOdalar?.SetActive(false);
            pnlSunucuYok?.SetActive(true);
            if (btnOdaAc is not null) btnOdaAc.Interactable = false;
            if (btnYenile is not null) btnYenile.Interactable = false;
            return;
        }

        Yenile();
    }

    protected override void OnFrame()
    {
        if (dbManager is not { } db) return;
        if (listeleme is { IsCompleted: true })
        {
            listeleme = null;
            Listele(db);
        }

        if (katilma is { IsCompleted: true } bitti)
        {
            katilma = null;
            pnlBekle?.SetActive(false);
            if (bitti.IsCompletedSuccessfully && bitti.ResultOfCompleted())
            {
                ayriliyor = true;
                Scenes.LoadBlocking(SceneNames.OdaLobi);
                return;
            }

            Goster(db.odaSorunu);
            // A room that went away or filled up meanwhile is shown as it is now.
            if (db.odaSorunu is RoomProblem.NotFound or RoomProblem.Full or RoomProblem.Racing) Yenile();
        }

        if (db.OdalarVar && listeleme is null && katilma is null && !DialogAcik && Time.RealTime - sonListe >= YenilemeAraligi) Yenile();
    }

    public void btnGeri_Clicked()
    {
        if (ayriliyor || katilma is not null) return;
        ayriliyor = true;
        Scenes.LoadBlocking(SceneNames.AnaMenu);
    }

    public void btnYenile_Clicked()
    {
        if (dbManager is { OdalarVar: true } && listeleme is null) Yenile();
    }

    public void btnOdaAc_Clicked()
    {
        if (dbManager is not { OdalarVar: true } || katilma is not null) return;
        if (infOdaSifre is not null) infOdaSifre.Text = "";
        BolumuGoster();
        pnlOdaAc?.SetActive(true);
    }

    public void btnBolumGeri_Clicked()
    {
        secilenBolum = secilenBolum <= SceneNames.IlkBolum ? SceneNames.SonBolum : secilenBolum - 1;
        BolumuGoster();
    }

    public void btnBolumIleri_Clicked()
    {
        secilenBolum = secilenBolum >= SceneNames.SonBolum ? SceneNames.IlkBolum : secilenBolum + 1;
        BolumuGoster();
    }

    public void btnOdaAcTamam_Clicked()
    {
        if (dbManager is not { } db || katilma is not null || pnlOdaAc is not { ActiveSelf: true }) return;
        var sifre = infOdaSifre?.Text;
        if (infOdaSifre is not null) infOdaSifre.Text = "";
        pnlOdaAc.SetActive(false);
        Bekle(db.YeniOda(secilenBolum, string.IsNullOrEmpty(sifre) ? null : sifre));
    }

    public void btnOdaAcVazgec_Clicked() => pnlOdaAc?.SetActive(false);

    /// <summary>A row: joins its room, or asks the password first when the room is locked.</summary>
    public void Satir_Clicked(int sira)
    {
        if (dbManager is null || katilma is not null || sira < 0 || sira >= gosterilen.Count) return;
        var oda = gosterilen[sira];
        if (oda.Locked)
        {
            sifresiSorulan = oda;
            if (infSifre is not null) infSifre.Text = "";
            pnlSifre?.SetActive(true);
            if (infSifre is not null) UiSystem.For(Engine).Focus(infSifre);
            return;
        }

        Katil(oda, null);
    }

    public void btnSifreTamam_Clicked()
    {
        if (sifresiSorulan is not { } oda || pnlSifre is not { ActiveSelf: true }) return;
        var sifre = infSifre?.Text ?? "";
        if (infSifre is not null) infSifre.Text = "";
        pnlSifre.SetActive(false);
        sifresiSorulan = null;
        Katil(oda, sifre);
    }

    public void btnSifreVazgec_Clicked()
    {
        sifresiSorulan = null;
        if (infSifre is not null) infSifre.Text = "";
        pnlSifre?.SetActive(false);
    }

    public void btnMesajTamam_Clicked() => pnlMesaj?.SetActive(false);

    private bool DialogAcik =>
        pnlOdaAc is { ActiveSelf: true } || pnlSifre is { ActiveSelf: true } || pnlMesaj is { ActiveSelf: true } || pnlBekle is { ActiveSelf: true };

    private void Yenile()
    {
        if (dbManager is not { } db) return;
        sonListe = Time.RealTime;
        if (gosterilen.Count == 0 && txtDurum is not null) txtDurum.Text = "Yükleniyor…";
        db.GetOdaList();
        listeleme = db.SonOdaListesi;
    }

    private void Katil(RoomListing oda, string? sifre)
    {
        if (dbManager is not { } db) return;
        var kayit = db.odalarData ?? OdalarData.Instance;
        if (kayit is null) return;
        kayit.OdaID = oda.Id;
        kayit.Sifre = sifre;
        db.OdaDinleyiciAc();
        Bekle(db.SonOdaBaglantisi);
    }

    private void Bekle(Task<bool> baglanma)
    {
        katilma = baglanma;
        pnlBekle?.SetActive(true);
    }

    private void Listele(DbManager db)
    {
        if (db.odaSorunu is { } sorun && db.odaListesi.Count == 0)
        {
            gosterilen = [];
            Satirlar();
            if (txtDurum is not null) txtDurum.Text = OdaMesajlari.Icin(sorun).Metin;
            return;
        }

        // Rooms one can join come first, then the full and racing ones, each by the most players.
        gosterilen = [.. db.odaListesi
            .OrderBy(o => o.IsFull || o.Phase != RoomPhase.Lobby)
            .ThenByDescending(o => o.Players)
            .Take(satirlar.Length)];
        Satirlar();
        if (txtDurum is not null)
        {
            txtDurum.Text = gosterilen.Count == 0 ? "Şu an açık oda yok. İlk odayı sen aç!" : "";
            txtDurum.SceneObject.SetActive(gosterilen.Count == 0);
        }
    }

    private void Satirlar()
    {
        for (int i = 0; i < satirlar.Length; i++)
        {
            var satir = satirlar[i];
            if (i >= gosterilen.Count)
            {
                satir.SceneObject.SetActive(false);
                continue;
            }

            var oda = gosterilen[i];
            satir.SceneObject.SetActive(true);
            Yaz(satir, RoomsNames.TxtKurucu, oda.HostName, adOlarak: true);
            Yaz(satir, RoomsNames.TxtBolum, OdaMesajlari.Bolum(oda.Level));
            Yaz(satir, RoomsNames.TxtOyuncu, OdaMesajlari.Oyuncular(oda.Players, oda.Capacity));
            Yaz(satir, RoomsNames.TxtOdaDurum, oda.IsFull && oda.Phase == RoomPhase.Lobby ? "Dolu" : OdaMesajlari.Durum(oda.Phase));
            satir.SceneObject.Transform.FindChild(RoomsNames.ImgKilit)?.SceneObject.SetActive(oda.Locked);
        }
    }

    private void BolumuGoster()
    {
        if (txtOdaBolum is not null) txtOdaBolum.Text = OdaMesajlari.Bolum(secilenBolum);
    }

    private void Goster(RoomProblem? sorun)
    {
        var (baslik, metin) = OdaMesajlari.Icin(sorun);
        if (txtMesajBaslik is not null) txtMesajBaslik.Text = baslik;
        if (txtMesaj is not null) txtMesaj.Text = metin;
        pnlMesaj?.SetActive(true);
    }

    // A player's name is shown as written in every language.
    private static void Yaz(Button satir, string ad, string metin, bool adOlarak = false)
    {
        if (satir.SceneObject.Transform.FindChild(ad)?.SceneObject.GetComponent<Label>() is not { } label) return;
        label.ShowAsIs = adOlarak;
        label.Text = metin;
    }
}
