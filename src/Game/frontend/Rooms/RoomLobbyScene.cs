/*
 * Builds the lobby of a room and wires it to an OdaLobiYonetim controller, which supplies the
 * handlers and receives the controls it will update. Build makes six fixed places on the left, the
 * race card on the right, a connection line above them, and then the message dialog and the
 * loading panel, both hidden. The key layer of the root is added before those of the two panels.
 * Labels start empty and no room data is read here, so the screen has no content until the
 * controller writes it.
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
/// A room's lobby: a card with the room's six places (each player's name, the host marked with a crown-gold badge,
/// this player marked SEN, a player whose link dropped marked so, an empty place said to be driven by the computer),
/// and a card with the race: the level (the host's arrows change it), the host's start button, the room's state
/// and the last race's ranking. The loading panel takes the room to its race.
/// </summary>
public static class RoomLobbyScene
{
    public static readonly SceneBuilder Builder = SceneTable.Simple(Build);

    /// <summary>The places a room has.</summary>
    public const int Yerler = 6;

    /// <summary>
    /// The distance between the tops of two places; each is 8 less in height. The sixth starts at
    /// 58 + 5 * 60 = 358 and ends at 410 in the 450-high card, while a seventh would end at 470,
    /// past its edge.
    /// </summary>
    private const float YerYuksekligi = 60f;

    private static void Build(Scene scene)
    {
        // Needed before the frame, which already takes its back handler; it is attached once the
        // root exists.
        var ekran = new OdaLobiYonetim();
        // As in the room list, the frame's navigation is off because the scene adds its own layers
        // further down.
        var root = ScreenFrame.Build(scene, "ODA", "Kurucu pisti seçer ve yarışı başlatır", "Ok tuşları ile seç · Enter ile bas · Esc: odadan çık",
            ekran.btnGeri_Clicked, null, new MenuBackdrop.Options { KartScreenX = 0.8f }, menuTuslari: false);
        root.AddComponent(ekran);

        var uyeler = ScreenFrame.Card(root, RoomsNames.PnlUyeler, "OYUNCULAR", new Vector2(64, 160), new Vector2(640, 450));
        ekran.yerler = new SceneObject[Yerler];
        for (int i = 0; i < Yerler; i++)
        {
            // Places are named from 1 but stored from 0: "pnlUye1" is yerler[0]. Unlike the rows
            // of the room list they are left active, since an empty place is shown too.
            var yer = UiKit.Panel(uyeler, RoomsNames.Uye(i + 1), UiKit.Top, new Vector2(0, 58 + i * YerYuksekligi), new Vector2(576, YerYuksekligi - 8),
                new Color(44, 52, 74, 200), 0.25f);
            var left = new Vector2(0, 0.5f);
            var right = new Vector2(1, 0.5f);
            // Built on each place and left visible, so the controller has to hide it wherever the
            // host does not sit.
            UiKit.Icon(yer, RoomsNames.ImgKurucu, UiIcons.Star, left, new Vector2(14, 0), new Vector2(30, 30), UiPalette.Gold).Rect!.Pivot = left;
            UiKit.Text(yer, RoomsNames.TxtUyeAd, "", left, new Vector2(56, 0), new Vector2(330, 30), 22f, UiPalette.Text, TextAlign.Left).Rect!.Pivot = left;
            // Anchor and pivot are both on the right edge, so -18 is the margin from that edge and
            // the note grows to the left, towards the name.
            UiKit.Text(yer, RoomsNames.TxtUyeNot, "", right, new Vector2(-18, 0), new Vector2(190, 26), 17f, UiPalette.TextMuted, TextAlign.Right).Rect!.Pivot = right;
            ekran.yerler[i] = yer;
        }

        var yaris = ScreenFrame.Card(root, RoomsNames.PnlYaris, "YARIŞ", new Vector2(736, 160), new Vector2(480, 450));
        UiKit.Caption(yaris, "lblLobiBolum", "PİST", UiKit.TopLeft, new Vector2(32, 60), new Vector2(200, 22));
        // Both arrows are kept on the controller, unlike those of the open dialog in the room
        // list, so it can change them after the build as well as handle their clicks.
        ekran.btnBolumGeri = UiKit.IconButton(yaris, RoomsNames.BtnLobiBolumGeri, UiIcons.ArrowLeft, UiKit.Top, new Vector2(-160, 90), 52, ekran.btnBolumGeri_Clicked);
        ekran.txtBolum = UiKit.Text(yaris, RoomsNames.TxtLobiBolum, "", UiKit.Top, new Vector2(0, 90), new Vector2(240, 52), 30f, UiPalette.Text);
        ekran.btnBolumIleri = UiKit.IconButton(yaris, RoomsNames.BtnLobiBolumIleri, UiIcons.ArrowRight, UiKit.Top, new Vector2(160, 90), 52, ekran.btnBolumIleri_Clicked);
        ekran.txtDurum = UiKit.Text(yaris, RoomsNames.TxtLobiDurum, "", UiKit.Top, new Vector2(0, 160), new Vector2(420, 56), 19f, UiPalette.TextMuted);
        ekran.txtDurum.Wrap = true;
        ekran.txtSonuc = UiKit.Text(yaris, RoomsNames.TxtSonuc, "", UiKit.Top, new Vector2(0, 222), new Vector2(420, 104), 17f, UiPalette.Text, TextAlign.Left);
        ekran.txtSonuc.Wrap = true;
        // Starts the ranking at the top of its 104-high box, directly under the state line,
        // however few lines it has.
        ekran.txtSonuc.VerticalAlign = TextVerticalAlign.Top;
        ekran.btnBaslat = UiKit.StyledButton(yaris, RoomsNames.BtnBaslat, "BAŞLAT", UiKit.Bottom, new Vector2(0, -28), new Vector2(416, 68),
            ekran.btnBaslat_Clicked, ButtonStyle.Primary, UiIcons.Flag, 30f);

        // Hangs on the root rather than on a card, and fills 124 to 152, just above the cards that
        // begin at 160.
        ekran.txtBaglanti = UiKit.Text(root, RoomsNames.TxtBaglanti, "", UiKit.Top, new Vector2(0, 124), new Vector2(700, 28), 20f, UiPalette.Accent);
        ekran.txtBaglanti.ShadowColor = UiPalette.TextShadow;

        var nav = MenuNavigation.Add(root);
        // Confirm runs the same handler as BAŞLAT for whoever presses it, host or not, so any
        // check of who may start has to be in that handler or beyond it.
        nav.Layer(root, ekran.btnBaslat_Clicked, ekran.btnGeri_Clicked).First = ekran.btnBaslat;

        var (mesaj, mesajKart, mesajMetin) = UiKit.Dialog(root, RoomsNames.PnlMesaj, "", "", null, UiIcons.Cross, UiPalette.Danger);
        var tamam = UiKit.StyledButton(mesajKart, RoomsNames.BtnMesajTamam, "TAMAM", UiKit.Bottom, new Vector2(0, UiKit.DialogButtonY), new Vector2(220, 60), ekran.btnMesajTamam_Clicked);
        // Found by name because the dialog call returns only the text label; a changed suffix
        // would leave this null with no error.
        ekran.txtMesajBaslik = mesajKart.Transform.FindChild(RoomsNames.PnlMesaj + "Baslik")?.SceneObject.GetComponent<Label>();
        ekran.txtMesaj = mesajMetin;
        mesaj.SetActive(false);
        // With one button there is nothing to choose, so confirm and back both close over the same
        // handler as TAMAM.
        var katman = nav.Layer(mesaj, ekran.btnMesajTamam_Clicked, ekran.btnMesajTamam_Clicked);
        katman.First = tamam;
        katman.OpensChosen = true;
        ekran.pnlMesaj = mesaj;

        var loading = LoadingPanel.Build(root);
        // The controller gets the panel's LoadingManager component rather than the panel object
        // itself.
        ekran.pnlLoading = loading.GetComponent<LoadingManager>();
        loading.SetActive(false);
        nav.Layer(loading); // the keys rest while the race loads
    }
}
