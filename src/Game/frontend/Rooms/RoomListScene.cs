/*
 * Builds the rooms scene in one pass and wires it to an OdaListesiYonetim controller, whose
 * methods become the click and key handlers and whose fields receive the controls. Build lays out
 * the frame and the cards first, then the key layer of the root, then the open, password, wait and
 * message dialogs, each hidden and with a key layer of its own. Sutunlar gives the table header
 * and the rows the same columns. Nothing here fetches rooms or fills rows; the builder only
 * prepares what the controller works on.
 */
using System.Numerics;
using Kartal.Game.Content;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.Scenes;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// The rooms scene: a card with the open rooms, one row each (host, level, players of six, a lock for a password,
/// the room's state), a card beside it to open a room or refresh the list, and the dialogs to open a room (level
/// and optional password), to give a locked room's password, to wait for a join and to say what went wrong. With no
/// game server a card in the list's place says that rooms need one.
/// </summary>
public static class RoomListScene
{
    public static readonly SceneBuilder Builder = SceneTable.Simple(Build);

    /// <summary>How many rooms the card shows at once.</summary>
    public const int SatirSayisi = 7;

    /// <summary>
    /// The distance from one row's top to the next; the row itself is 6 less, which leaves the gap.
    /// With seven rows the last starts at 98 + 6 * 48 = 386 and ends at 428, inside the 450-high
    /// card. An eighth would end at 476, so raising SatirSayisi needs a taller card or lower rows.
    /// </summary>
    private const float SatirYuksekligi = 48f;
    private const float TabloGenisligi = 736f;

    private static void Build(Scene scene)
    {
        // Created before any control because its methods are passed as handlers while the controls
        // are built. It joins the scene only once the frame has returned a root to attach it to.
        var ekran = new OdaListesiYonetim();
        // The frame's own key navigation is switched off, since this scene adds its own below with
        // a first button and layers for the dialogs. Leaving it on would put two navigations on
        // the same root.
        var root = ScreenFrame.Build(scene, "ODALAR", "Arkadaşlarınla aynı pistte yarış", "Ok tuşları ile seç · Enter ile bas · Esc ile geri",
            ekran.btnGeri_Clicked, null, new MenuBackdrop.Options { KartScreenX = 0.8f }, menuTuslari: false);
        root.AddComponent(ekran);

        var liste = ScreenFrame.Card(root, RoomsNames.PnlOdalar, "AÇIK ODALAR", new Vector2(64, 160), new Vector2(800, 450));
        var baslik = UiKit.Panel(liste, "pnlTabloBaslik", UiKit.Top, new Vector2(0, 58), new Vector2(TabloGenisligi, 34), new Color(10, 12, 22, 170), 0.2f);
        // The header has the same width as the rows and goes through the same method, which is
        // what keeps its titles above their columns.
        Sutunlar(baslik, "KURUCU", "BÖLÜM", "OYUNCU", "DURUM", 17f, UiPalette.TextMuted);
        ekran.satirlar = new Button[SatirSayisi];
        for (int i = 0; i < SatirSayisi; i++)
        {
            // A for loop has one variable shared by all its lambdas. Without this copy each row's
            // click would read i after the loop and pass 7, outside the array.
            int sira = i;
            // The object's name counts from 1 and the click's index from 0: the first row is
            // "btnOda1" and calls Satir_Clicked(0).
            var satir = UiKit.StyledButton(liste, RoomsNames.Satir(i + 1), "", UiKit.Top, new Vector2(0, 98 + i * SatirYuksekligi),
                new Vector2(TabloGenisligi, SatirYuksekligi - 6), () => ekran.Satir_Clicked(sira), ButtonStyle.Ghost, radius: 10f);
            Sutunlar(satir.SceneObject, "", "", "", "", 20f, UiPalette.Text);
            // The lock takes x 556 to 582, in the gap between the player column, which ends at
            // 550, and the state column, which starts at 600. The left-middle pivot makes 556 its
            // left edge.
            UiKit.Icon(satir.SceneObject, RoomsNames.ImgKilit, UiIcons.Lock, new Vector2(0, 0.5f), new Vector2(556, 0), new Vector2(26, 26), UiPalette.Gold)
                .Rect!.Pivot = new Vector2(0, 0.5f);
            // Rows start hidden, so the card shows no blank buttons before there are rooms to put
            // in them.
            satir.SceneObject.SetActive(false);
            ekran.satirlar[i] = satir;
        }

        // This line covers 240 to 320 from the card's top, the same area as the fourth and fifth
        // rows (242 to 284 and 290 to 332). Its text and those rows would overlap if shown
        // together.
        ekran.txtDurum = UiKit.Text(liste, RoomsNames.TxtDurum, "", UiKit.Top, new Vector2(0, 240), new Vector2(TabloGenisligi - 40, 80), 22f, UiPalette.TextMuted);
        ekran.txtDurum.Wrap = true;
        ekran.pnlOdalar = liste;

        // Has the same position and size as the list card, so only one of the two should be active
        // at a time. The scene starts with the list showing and this card hidden.
        var sunucuYok = ScreenFrame.Card(root, RoomsNames.PnlSunucuYok, "ODALAR", new Vector2(64, 160), new Vector2(800, 450));
        UiKit.Icon(sunucuYok, "imgSunucuYok", UiIcons.Person, UiKit.Top, new Vector2(0, 90), new Vector2(80, 80), UiPalette.TextMuted);
        UiKit.Text(sunucuYok, "txtSunucuYokBaslik", OdaMesajlari.SunucuYokBaslik, UiKit.Top, new Vector2(0, 190), new Vector2(700, 44), 32f, UiPalette.Text);
        var aciklama = UiKit.Text(sunucuYok, "txtSunucuYokMetin", OdaMesajlari.SunucuYokMetin, UiKit.Top, new Vector2(0, 250), new Vector2(640, 110), 22f, UiPalette.TextMuted);
        aciklama.Wrap = true;
        sunucuYok.SetActive(false);
        ekran.pnlSunucuYok = sunucuYok;

        var islem = ScreenFrame.Card(root, "pnlOdaIslem", "KENDİ ODAN", new Vector2(896, 160), new Vector2(320, 450));
        var not = UiKit.Text(islem, "txtOdaNotu", "Bir oda aç, arkadaşların listeden katılsın. En çok altı oyuncu; boş yerlerde bilgisayar sürer.",
            UiKit.TopLeft, new Vector2(32, 60), new Vector2(256, 130), 18f, UiPalette.TextMuted, TextAlign.Left);
        not.Wrap = true;
        not.VerticalAlign = TextVerticalAlign.Top;
        // Offsets from the bottom edge are negative going up. The refresh button below takes 28 to
        // 88 and this one starts at 104, which leaves 16 between them.
        ekran.btnOdaAc = UiKit.StyledButton(islem, RoomsNames.BtnOdaAc, "ODA AÇ", UiKit.Bottom, new Vector2(0, -104), new Vector2(256, 64),
            ekran.btnOdaAc_Clicked, ButtonStyle.Primary, UiIcons.Flag);
        ekran.btnYenile = UiKit.StyledButton(islem, RoomsNames.BtnYenile, "YENİLE", UiKit.Bottom, new Vector2(0, -28), new Vector2(256, 60),
            ekran.btnYenile_Clicked, ButtonStyle.Secondary, UiIcons.Clock, 22f);
        var kilitNotu = islem.CreateChild("pnlKilitNotu");
        UiKit.Place(kilitNotu, UiKit.TopLeft, new Vector2(32, 200), new Vector2(256, 30));
        UiKit.Icon(kilitNotu, "imgKilitNotu", UiIcons.Lock, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(24, 24), UiPalette.Gold).Rect!.Pivot = new Vector2(0, 0.5f);
        UiKit.Text(kilitNotu, "txtKilitNotu", "şifreli oda", new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(220, 26), 18f, UiPalette.TextMuted, TextAlign.Left)
            .Rect!.Pivot = new Vector2(0, 0.5f);

        var nav = MenuNavigation.Add(root);
        // The two actions are confirm and back, in the order ScreenFrame also passes them: confirm
        // refreshes the list and back leaves the screen. First points at the button for opening a
        // room, so the two buttons of the card have different roles for the keys.
        nav.Layer(root, ekran.btnYenile_Clicked, ekran.btnGeri_Clicked).First = ekran.btnOdaAc;

        OdaAcPaneli(root, ekran, nav);
        SifrePaneli(root, ekran, nav);

        var (bekle, _, bekleMetin) = UiKit.Dialog(root, RoomsNames.PnlBekle, "Odaya bağlanılıyor…", "Bir saniye.", new Vector2(520, 220));
        // Replaces the line given to the dialog just above, so the panel shows its title alone.
        bekleMetin.Text = "";
        bekle.SetActive(false);
        nav.Layer(bekle); // the keys rest while the join is under way
        ekran.pnlBekle = bekle;

        // Title and text are built empty because one dialog serves different messages; both labels
        // are kept on the controller to be filled before it is shown.
        var (mesaj, mesajKart, mesajMetin) = UiKit.Dialog(root, RoomsNames.PnlMesaj, "", "", null, UiIcons.Cross, UiPalette.Danger);
        UiKit.StyledButton(mesajKart, RoomsNames.BtnMesajTamam, "TAMAM", UiKit.Bottom, new Vector2(0, UiKit.DialogButtonY), new Vector2(220, 60), ekran.btnMesajTamam_Clicked);
        // The dialog call hands back the text label but not the title, so the title is looked up
        // by name, here "pnlMesajBaslik". If that suffix changes in UiKit, the lookup yields null
        // and the field stays empty without an error.
        ekran.txtMesajBaslik = mesajKart.Transform.FindChild(RoomsNames.PnlMesaj + "Baslik")?.SceneObject.GetComponent<Label>();
        ekran.txtMesaj = mesajMetin;
        mesaj.SetActive(false);
        // The dialog has a single button, so confirm and back both do what TAMAM does.
        var mesajKatmani = nav.Layer(mesaj, ekran.btnMesajTamam_Clicked, ekran.btnMesajTamam_Clicked);
        mesajKatmani.OpensChosen = true;
        // The lookup works only because the button was added to the card above; it has to stay
        // after that call.
        mesajKatmani.First = mesajKart.Transform.FindChild(RoomsNames.BtnMesajTamam)?.SceneObject.GetComponent<Button>();
        ekran.pnlMesaj = mesaj;
    }

    // The level (with arrows either side) and an optional password, then open or cancel.
    private static void OdaAcPaneli(SceneObject root, OdaListesiYonetim ekran, MenuNavigation nav)
    {
        var (panel, kart, metin) = UiKit.Dialog(root, RoomsNames.PnlOdaAc, "Oda aç", "Pisti seç; istersen bir şifre koy.", new Vector2(600, 430));
        // The dialog's text is squeezed into one 30-high line at 84, ending at 114, which clears
        // the caption at 134. A longer text would need the controls below moved down.
        var metinYeri = metin.Rect!;
        metinYeri.Size = new Vector2(520, 30);
        metinYeri.AnchoredPosition = new Vector2(0, 84);
        UiKit.Caption(kart, "lblOdaBolum", "BÖLÜM", UiKit.TopLeft, new Vector2(60, 134), new Vector2(200, 22));
        UiKit.IconButton(kart, RoomsNames.BtnBolumGeri, UiIcons.ArrowLeft, UiKit.Top, new Vector2(-170, 160), 56, ekran.btnBolumGeri_Clicked);
        // Starts as "Bölüm 1", matching SceneCatalog.IlkBolum, the lowest race level. The arrows
        // only call the controller, so changing this label is the controller's work.
        ekran.txtOdaBolum = UiKit.Text(kart, RoomsNames.TxtOdaBolum, OdaMesajlari.Bolum(1), UiKit.Top, new Vector2(0, 160), new Vector2(240, 56), 30f, UiPalette.Text);
        UiKit.IconButton(kart, RoomsNames.BtnBolumIleri, UiIcons.ArrowRight, UiKit.Top, new Vector2(170, 160), 56, ekran.btnBolumIleri_Clicked);
        UiKit.Caption(kart, "lblOdaSifre", "ŞİFRE (İSTEĞE BAĞLI)", UiKit.TopLeft, new Vector2(60, 232), new Vector2(400, 22));
        // Both password inputs take their limit from the same constant. If they differed, a room
        // could be given a password too long to type when joining.
        ekran.infOdaSifre = UiKit.Input(kart, RoomsNames.InfOdaSifre, "Boş bırakırsan herkes katılır", UiKit.Top, new Vector2(0, 258), new Vector2(480, 50),
            password: true, characterLimit: OdaListesiYonetim.EnUzunSifre);
        var ac = UiKit.StyledButton(kart, RoomsNames.BtnOdaAcTamam, "AÇ", UiKit.Bottom, new Vector2(-130, UiKit.DialogButtonY), new Vector2(230, 60),
            ekran.btnOdaAcTamam_Clicked, ButtonStyle.Positive, UiIcons.Check);
        UiKit.StyledButton(kart, RoomsNames.BtnOdaAcVazgec, "VAZGEÇ", UiKit.Bottom, new Vector2(130, UiKit.DialogButtonY), new Vector2(230, 60),
            ekran.btnOdaAcVazgec_Clicked, ButtonStyle.Ghost);
        panel.SetActive(false);
        // The confirm key runs the same handler as the AÇ button and the back key the same as
        // VAZGEÇ, so keys and clicks cannot drift apart.
        nav.Layer(panel, ekran.btnOdaAcTamam_Clicked, ekran.btnOdaAcVazgec_Clicked).First = ac;
        ekran.pnlOdaAc = panel;
    }

    /// <summary>
    /// Asks for a locked room's password, laid out like the open dialog but shorter, as it has one
    /// input. The panel does not know which room it is for; the controller has to remember the row
    /// that was chosen.
    /// </summary>
    private static void SifrePaneli(SceneObject root, OdaListesiYonetim ekran, MenuNavigation nav)
    {
        var (panel, kart, metin) = UiKit.Dialog(root, RoomsNames.PnlSifre, "Bu oda şifreli", "Katılmak için odanın şifresini yaz.", new Vector2(600, 330),
            null);
        var metinYeri = metin.Rect!;
        metinYeri.Size = new Vector2(520, 30);
        metinYeri.AnchoredPosition = new Vector2(0, 84);
        ekran.infSifre = UiKit.Input(kart, RoomsNames.InfSifre, "Odanın şifresi", UiKit.Top, new Vector2(0, 136), new Vector2(480, 50),
            password: true, characterLimit: OdaListesiYonetim.EnUzunSifre);
        var katil = UiKit.StyledButton(kart, RoomsNames.BtnSifreTamam, "KATIL", UiKit.Bottom, new Vector2(-130, UiKit.DialogButtonY), new Vector2(230, 60),
            ekran.btnSifreTamam_Clicked, ButtonStyle.Positive, UiIcons.Check);
        UiKit.StyledButton(kart, RoomsNames.BtnSifreVazgec, "VAZGEÇ", UiKit.Bottom, new Vector2(130, UiKit.DialogButtonY), new Vector2(230, 60),
            ekran.btnSifreVazgec_Clicked, ButtonStyle.Ghost);
        panel.SetActive(false);
        nav.Layer(panel, ekran.btnSifreTamam_Clicked, ekran.btnSifreVazgec_Clicked).First = katil;
        ekran.pnlSifre = panel;
    }

    /// <summary>The four columns of a row, by the names the screen looks them up with; the lock sits between players and state.</summary>
    private static void Sutunlar(SceneObject satir, string kurucu, string bolum, string oyuncu, string durum, float boyut, Color renk)
    {
        // Used as both anchor and pivot, so each x below is a column's left edge, centred
        // vertically in the row. The columns cover 20 to 320, 330 to 440, 450 to 550 and 600 to
        // 726, within the 736 of the table.
        var left = new Vector2(0, 0.5f);
        // These four names repeat in the header and in each row, so a lookup must start from the
        // row's own object; from the card, the name alone cannot tell them apart.
        UiKit.Text(satir, RoomsNames.TxtKurucu, kurucu, left, new Vector2(20, 0), new Vector2(300, 26), boyut, renk, TextAlign.Left).Rect!.Pivot = left;
        UiKit.Text(satir, RoomsNames.TxtBolum, bolum, left, new Vector2(330, 0), new Vector2(110, 26), boyut, renk, TextAlign.Left).Rect!.Pivot = left;
        UiKit.Text(satir, RoomsNames.TxtOyuncu, oyuncu, left, new Vector2(450, 0), new Vector2(100, 26), boyut, renk, TextAlign.Left).Rect!.Pivot = left;
        UiKit.Text(satir, RoomsNames.TxtOdaDurum, durum, left, new Vector2(600, 0), new Vector2(126, 26), boyut, renk, TextAlign.Left).Rect!.Pivot = left;
    }
}
