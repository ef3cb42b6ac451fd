using System.Globalization;
using System.Text;
using Kartal.Cloud.Rooms;
using Kartal.Game.Names;
using Kartal.Game.Race.Rooms;
using Kartal.Game.State;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// The lobby of the room the player is in: shows the room's places and level from the link's latest state, lets
/// the host change the level and start, and leaves the room on GERİ. When the server starts the race it hands over
/// to the level's race through the loading panel; the race meets the room through <see cref="DbManager.oda"/>. A
/// link that closes (the room gone, a removal, a connection that did not come back) says why and goes back to the
/// list of rooms.
/// </summary>
public sealed class OdaLobiYonetim : Component
{
    /// <summary>Real seconds a start waits for the server's answer before the button asks again.</summary>
    public const double BaslatmaBeklemesi = 3.0;

    public DbManager? dbManager;
    public SceneObject[] yerler = [];
    public Label? txtBolum;
    public Label? txtDurum;
    public Label? txtSonuc;
    public Label? txtBaglanti;
    public Label? txtMesajBaslik;
    public Label? txtMesaj;
    public Button? btnBaslat;
    public Button? btnBolumGeri;
    public Button? btnBolumIleri;
    public SceneObject? pnlMesaj;
    public LoadingManager? pnlLoading;

    private IRoomLink? oda;
    private int gorulenSurum = -1;
    private RoomResult? gorulenSonuc;
    private bool ayriliyor;
    private bool kapandi;
    private double baslatmaIstendi = double.NegativeInfinity;
    private string? sorulanUyeler;
    private Task? digerleri;

    protected override void OnFirstFrame()
    {
        dbManager = DbManager.Instance;
        oda = dbManager?.oda;
        pnlLoading?.SceneObject.SetActive(false);
        if (oda is null)
        {
            Log.Warning("The room's lobby opened without a room; back to the list.");
            Cik(SceneNames.OdalarMenu);
            return;
        }

        Guncelle(oda);
    }

    protected override void OnFrame()
    {
        if (oda is not { } link || ayriliyor) return;
        if (link.Status == RoomLinkStatus.Closed)
        {
            if (!kapandi)
            {
                kapandi = true;
                if (dbManager is { } db && ReferenceEquals(db.oda, link)) db.OdaDinleyiciKapat();
                var (baslik, metin) = OdaMesajlari.Icin(link.Problem ?? RoomProblem.Unavailable);
                if (txtMesajBaslik is not null) txtMesajBaslik.Text = baslik;
                if (txtMesaj is not null) txtMesaj.Text = metin;
                pnlMesaj?.SetActive(true);
            }

            return;
        }

        if (txtBaglanti is not null)
            txtBaglanti.Text = link.Status == RoomLinkStatus.Reconnecting ? "Bağlantı koptu, yeniden bağlanılıyor…" : "";
        bool kayitlarGeldi = digerleri is { IsCompleted: true };
        if (kayitlarGeldi) digerleri = null;
        if (kayitlarGeldi || link.StateVersion != gorulenSurum || !ReferenceEquals(link.Result, gorulenSonuc)) Guncelle(link);
    }

    public void btnGeri_Clicked()
    {
        if (ayriliyor) return;
        if (pnlMesaj is { ActiveSelf: true })
        {
            btnMesajTamam_Clicked();
            return;
        }

        dbManager?.OdaDinleyiciKapat();
        Cik(SceneNames.OdalarMenu);
    }

    public void btnMesajTamam_Clicked()
    {
        pnlMesaj?.SetActive(false);
        if (kapandi) Cik(SceneNames.OdalarMenu);
    }

    public void btnBaslat_Clicked()
    {
        // One start at a time: a second press while the server has not answered asks nothing more.
        if (oda is not { IsHost: true, State.Phase: RoomPhase.Lobby } link || Time.RealTime - baslatmaIstendi < BaslatmaBeklemesi) return;
        baslatmaIstendi = Time.RealTime;
        link.StartRace();
        if (txtDurum is not null) txtDurum.Text = "Yarış başlatılıyor…";
    }

    public void btnBolumGeri_Clicked() => BolumSec(-1);

    public void btnBolumIleri_Clicked() => BolumSec(+1);

    private void BolumSec(int adim)
    {
        if (oda is not { IsHost: true, State: { Phase: RoomPhase.Lobby } durum } link) return;
        int bolum = durum.Level + adim;
        if (bolum < SceneNames.IlkBolum) bolum = SceneNames.SonBolum;
        if (bolum > SceneNames.SonBolum) bolum = SceneNames.IlkBolum;
        link.ChooseLevel(bolum);
        // The server's next state confirms it; meanwhile the player sees the choice.
        if (txtBolum is not null) txtBolum.Text = OdaMesajlari.Bolum(bolum);
    }

    private void Guncelle(IRoomLink link)
    {
        gorulenSurum = link.StateVersion;
        gorulenSonuc = link.Result;
        if (link.State is not { } durum) return;
        bool kurucu = link.IsHost;
        Yerler(durum, link.OwnSlot);
        if (txtBolum is not null) txtBolum.Text = OdaMesajlari.Bolum(durum.Level);
        if (btnBolumGeri is not null) btnBolumGeri.SceneObject.SetActive(kurucu);
        if (btnBolumIleri is not null) btnBolumIleri.SceneObject.SetActive(kurucu);
        if (btnBaslat is not null) btnBaslat.Interactable = kurucu && durum.Phase == RoomPhase.Lobby;
        if (durum.Phase != RoomPhase.Lobby) baslatmaIstendi = double.NegativeInfinity;
        if (txtDurum is not null)
        {
            txtDurum.Text = durum.Phase != RoomPhase.Lobby ? "Yarış başlıyor…"
                : kurucu ? "Hazır olunca yarışı başlat. Boş yerlerde bilgisayar sürer."
                : "Kurucunun yarışı başlatması bekleniyor…";
        }

        if (txtSonuc is not null) txtSonuc.Text = Sonuc(link.Result);
        // The other players' records are asked for again only when someone new is in the room.
        var uyeler = string.Join(',', durum.Members.Select(u => u.UserId).Order(StringComparer.Ordinal));
        if (dbManager is { } db && uyeler != sorulanUyeler && durum.Members.Any(u => u.UserId != db.userData?.UserID && !db.digerKullanicilar.ContainsKey(u.UserId)))
        {
            sorulanUyeler = uyeler;
            db.GetDigerKullaniciBilgi();
            digerleri = db.SonDigerKullanicilar;
        }

        if (durum.Phase != RoomPhase.Lobby && durum.StartAtServerMs is { } baslangic && baslangic != dbManager?.odaYarisBaslangici) Yarisa(durum, baslangic);
    }

    /// <summary>The countdown is the race's: the level loads now, and the race counts down to the room's start instant.</summary>
    private void Yarisa(RoomSnapshot durum, long baslangic)
    {
        if (pnlLoading is null || pnlLoading.SceneObject.ActiveSelf) return;
        if (dbManager is not null) dbManager.odaYarisBaslangici = baslangic;
        SahneBilgi.yeniOyunMu = false;
        // The level's race is the room's: its field, its seed, its countdown at the start instant, the others drawn.
        if (oda is { } link && RoomLinkRace.StartOf(link, SceneNames.OdaLobiIndex) is { } start) RoomRaceSession.Begin(Engine, start);
        ayriliyor = true;
        pnlLoading.SceneObject.SetActive(true);
        pnlLoading.StartRoutine(pnlLoading.LoadProgress(durum.Level));
    }

    private void Yerler(RoomSnapshot durum, int kendi)
    {
        for (int i = 0; i < yerler.Length; i++)
        {
            var yer = yerler[i];
            var uye = i < durum.Members.Count ? durum.Members.OrderBy(u => u.Slot).ElementAt(i) : null;
            var ad = Etiket(yer, RoomsNames.TxtUyeAd);
            var not = Etiket(yer, RoomsNames.TxtUyeNot);
            yer.Transform.FindChild(RoomsNames.ImgKurucu)?.SceneObject.SetActive(uye is not null && uye.Slot == durum.HostSlot);
            if (ad is null || not is null) continue;
            if (uye is null)
            {
                ad.ShowAsIs = false;
                ad.Text = "Boş yer";
                ad.Color = UiPalette.TextMuted;
                not.Text = "bilgisayar sürer";
                continue;
            }

            ad.ShowAsIs = true;
            ad.Text = Ad(uye, kendi);
            ad.Color = uye.Slot == kendi ? UiPalette.Accent : UiPalette.Text;
            not.Text = !uye.Connected ? "bağlantı bekleniyor"
                : uye.Slot == durum.HostSlot ? (uye.Slot == kendi ? "KURUCU · SEN" : "KURUCU")
                : uye.Slot == kendi ? "SEN"
                : Seviye(uye);
        }
    }

    /// <summary>
    /// The name the room gives, or where it has none (an account without a display name shows as "?"), the name of
    /// the player's record: this player's own, or the other's as the leaderboard shows it.
    /// </summary>
    private string Ad(RoomMember uye, int kendi)
    {
        if (!string.IsNullOrWhiteSpace(uye.Name) && uye.Name != "?") return uye.Name;
        var kayitli = uye.Slot == kendi ? dbManager?.userData?.UserName
            : dbManager?.digerKullanicilar.TryGetValue(uye.UserId, out var kayit) == true ? kayit.UserName : null;
        return string.IsNullOrWhiteSpace(kayitli) ? "?" : kayitli;
    }

    private string Seviye(RoomMember uye) =>
        dbManager?.digerKullanicilar.TryGetValue(uye.UserId, out var kayit) == true ? "Seviye " + kayit.Seviye.ToString(CultureInfo.InvariantCulture) : "";

    private static string Sonuc(RoomResult? sonuc)
    {
        if (sonuc is null || sonuc.Placings.Count == 0) return "";
        var metin = new StringBuilder("Son yarış:");
        // The ranked lines by place, then those without one (not finished, or a record that did not check).
        foreach (var yer in sonuc.Placings.OrderBy(p => p.Place ?? int.MaxValue).ThenBy(p => p.Slot).Take(RoomLobbyScene.Yerler))
        {
            metin.Append('\n').Append(yer.Place is { } sira ? sira.ToString(CultureInfo.InvariantCulture) + "." : "–").Append("  ").Append(yer.Name);
        }

        return metin.ToString();
    }

    private static Label? Etiket(SceneObject yer, string ad) => yer.Transform.FindChild(ad)?.SceneObject.GetComponent<Label>();

    private void Cik(string sahne)
    {
        ayriliyor = true;
        Scenes.LoadBlocking(sahne);
    }
}
