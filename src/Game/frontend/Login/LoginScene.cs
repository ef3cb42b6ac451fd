/*
 * Builds the login screen's object tree in code and ties it to one OturumYoneticisi component,
 * which holds the behaviour. Build makes the base and calls one helper for each card and for the
 * warning dialog; the helpers hook their buttons to the component's methods and hand back the
 * parts Build needs. Build then stores those parts in the component's fields and registers the
 * navigation layers. The component's OnFirstFrame hides the cards and the dialog and finds several
 * objects by their LoginNames, so those names must match on both sides.
 */
using System.Numerics;
using Kartal.Game.Content;
using Kartal.Game.Names;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.Scenes;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// The login scene: the turning kart, the game's name, a status line with the progress bar of the main-menu load,
/// and the sign-up, login and password-reset cards on the left; the warning dialog over everything.
/// </summary>
public static class LoginScene
{
    public static readonly SceneBuilder Builder = SceneTable.Simple(Build);

    /// <summary>
    /// The three cards share this place and size and so lie on top of one another. A card spans x
    /// 60 to 530 and y 196 to 666, which covers the base's texts and buttons; the component's
    /// OnFrame therefore hides the base while a card is open.
    /// </summary>
    private static readonly Vector2 CardAt = new(60, 196);
    private static readonly Vector2 CardSize = new(470, 470);

    private static void Build(Scene scene)
    {
        MenuBackdrop.Build(scene, new MenuBackdrop.Options { KartScreenX = 0.4f });
        var root = UiKit.Root(scene);
        // Added before the widgets because their click handlers are its methods. Its fields are
        // filled further down and must be set before its OnFirstFrame runs.
        var ekran = root.AddComponent(new OturumYoneticisi());

        var logo = UiKit.Logo(root, UiKit.TopLeft, new Vector2(56, 44), 96f);
        logo.Align = TextAlign.Left;
        var slogan = UiKit.Text(root, "txtSlogan", "Pistin kartalı sen ol!", UiKit.TopLeft, new Vector2(64, 158), new Vector2(420, 30), 24f,
            UiPalette.AccentLight, TextAlign.Left);
        slogan.ShadowColor = UiPalette.TextShadow;

        // The base: what is happening, the progress of the main menu's load, and the way to the e-mail login.
        var taban = root.CreateChild(LoginNames.EkranTabani);
        // An empty container over the whole root: its children keep root coordinates, and one
        // SetActive hides them together.
        taban.AddComponent<LayoutRect>().Stretch();
        // Starts empty; the component finds this label by name and writes each status through
        // Durum.
        var durum = UiKit.Text(taban, LoginNames.TxtDurum, "", UiKit.TopLeft, new Vector2(64, 262), new Vector2(520, 36), 28f,
            UiPalette.Text, TextAlign.Left);
        durum.ShadowColor = UiPalette.TextShadow;
        // A slider used only as a display: the callback does nothing and input is off.
        // AnaMenuYukle writes the load's progress into it once per frame.
        var bar = UiKit.Slider(taban, "progressBar", UiKit.TopLeft, new Vector2(64, 314), new Vector2(440, 14), 0f, _ => { });
        bar.Interactable = false;
        bar.ShowHandle = false;
        bar.TrackColor = new Color(255, 255, 255, 40);
        bar.FillColor = UiPalette.Accent;
        // The component has no lookup by name for the bar; without this assignment the menu would
        // still load, but the bar would stay at 0.
        ekran.progressBar = bar;
        var not = UiKit.Text(taban, "txtMisafirNotu", "İlk açılışta sana bir misafir hesabı açılır; ilerlemen ona kaydedilir.",
            UiKit.TopLeft, new Vector2(64, 350), new Vector2(460, 60), 20f, UiPalette.TextMuted, TextAlign.Left);
        not.Wrap = true;
        not.ShadowColor = UiPalette.TextShadow;
        // Opens the account card, not the login card itself. The button is kept so that it can be
        // the base layer's First below.
        var ePosta = UiKit.StyledButton(taban, "btnEPosta", "E-POSTA İLE GİRİŞ", UiKit.TopLeft, new Vector2(64, 430), new Vector2(360, 66),
            ekran.btnEPosta_Clicked, ButtonStyle.Secondary, UiIcons.Person, 24f);

        // Shown only when the player came from the profile to choose an account: a new guest, or back to the hub.
        var secim = taban.CreateChild(LoginNames.PnlHesapSecimi);
        secim.AddComponent<LayoutRect>().Stretch();
        UiKit.StyledButton(secim, LoginNames.BtnYeniMisafir, "YENİ MİSAFİR HESABI", UiKit.TopLeft, new Vector2(64, 512), new Vector2(360, 62),
            ekran.btnYeniMisafir_Clicked, ButtonStyle.Secondary, UiIcons.Kart, 22f);
        UiKit.StyledButton(secim, LoginNames.BtnAnaMenuyeDon, "ANA MENÜYE DÖN", UiKit.TopLeft, new Vector2(64, 590), new Vector2(360, 56),
            ekran.btnAnaMenuyeDon_Clicked, ButtonStyle.Ghost, UiIcons.Back, 22f);
        // OnFirstFrame shows this group only for a deliberate account choice, and then hides the
        // back button inside it when nobody is signed in.
        ekran.pnlHesapSecimi = secim;

        // The cards and the dialog are children of the root, not of the base, so hiding the base
        // leaves them visible.
        var oturum = OturumKarti(root, ekran);
        var (login, eposta, sifre, giris) = LoginKarti(root, ekran);
        var (sifirla, sifirlaAdres, sifirlaButon) = SifirlaKarti(root, ekran);
        var uyari = UyariPaneli(root, ekran);

        ekran.oturumPanel = oturum;
        ekran.loginPanel = login;
        ekran.sifirlaPanel = sifirla;
        ekran.uyariPanel = uyari;
        // The three input fields reach the component only here. Left null, they would read as
        // empty text at sign-in and reset.
        ekran.infLogEPosta = eposta;
        ekran.infLogParola = sifre;
        ekran.infParolaSifirla = sifirlaAdres;

        var nav = MenuNavigation.Add(root);
        // The last argument is the Escape action. On the base it does nothing unless the player
        // came to choose an account and is still signed in.
        nav.Layer(root, ekran.btnEPosta_Clicked, ekran.btnAnaMenuyeDon_Clicked).First = ePosta;
        nav.Layer(oturum, ekran.OturumLogin_Clicked, ekran.OturumPanelKapat);
        nav.Layer(login, ekran.OturumAc, ekran.LoginPanelGeri).First = giris;
        nav.Layer(sifirla, ekran.btnSifirla_Clicked, ekran.btnGeri_Clicked).First = sifirlaButon;
        // Both actions close the warning, since it offers no other choice.
        nav.Layer(uyari, ekran.btnUyariTamam_Clicked, ekran.btnUyariTamam_Clicked);
    }

    private static SceneObject OturumKarti(SceneObject root, OturumYoneticisi ekran)
    {
        var kart = UiKit.Card(root, LoginNames.OturumPanel, UiKit.TopLeft, CardAt, CardSize);
        Baslik(kart, "Hesabın", "Misafir hesabınla hemen yarışabilirsin. Başka bir cihazda açtığın hesabınla sürdürmek için giriş yap.");
        string[] maddeler = ["İlerlemen hesabına kaydedilir", "Paran ve kartların seninle gelir", "İstediğin an e-posta ile giriş yap"];
        // Rows are 34 apart: icons at y 188, 222 and 256, texts at 185, 219 and 253. The 3 unit
        // offset centres a 24 high icon on a 30 high text, both at 200 in the first row.
        for (int i = 0; i < maddeler.Length; i++)
        {
            UiKit.Icon(kart, "MaddeIkon" + (i + 1), UiIcons.Check, UiKit.TopLeft, new Vector2(40, 188 + i * 34), new Vector2(24, 24), UiPalette.Positive);
            UiKit.Text(kart, "txtMadde" + (i + 1), maddeler[i], UiKit.TopLeft, new Vector2(76, 185 + i * 34), new Vector2(360, 30), 20f, UiPalette.Text, TextAlign.Left);
        }
        UiKit.IconButton(kart, "btnOturumKapat", UiIcons.Cross, UiKit.TopRight, new Vector2(-20, 20), 44f, ekran.OturumPanelKapat, ButtonStyle.Ghost);
        UiKit.StyledButton(kart, "btnOturumLogin", "GİRİŞ YAP", UiKit.Bottom, new Vector2(0, -100), new Vector2(390, 66),
            ekran.OturumLogin_Clicked, ButtonStyle.Primary, UiIcons.ArrowRight);
        // This handler clears logPanelMi, so the reset card's back button returns here; the login
        // card's own link sets it and returns there.
        UiKit.StyledButton(kart, "btnSifremiUnuttum", "Şifremi unuttum", UiKit.Bottom, new Vector2(0, -30), new Vector2(390, 56),
            ekran.SifremiUnuttum, ButtonStyle.Ghost, fontSize: 22f);
        return kart;
    }

    private static (SceneObject Panel, InputField EPosta, InputField Sifre, Button Giris) LoginKarti(SceneObject root, OturumYoneticisi ekran)
    {
        var kart = UiKit.Card(root, LoginNames.LoginPanel, UiKit.TopLeft, CardAt, CardSize);
        // No description here: it would take y 100 to 190 and run into the address caption and
        // field, which start at 96.
        Baslik(kart, "Giriş yap", null);
        UiKit.Caption(kart, "txtEPostaBaslik", "E-POSTA", UiKit.TopLeft, new Vector2(40, 96), new Vector2(390, 22));
        var eposta = UiKit.Input(kart, "infLogEPosta", "ornek@eposta.com", UiKit.TopLeft, new Vector2(40, 122), new Vector2(390, 56), characterLimit: 254);
        UiKit.Caption(kart, "txtSifreBaslik", "ŞİFRE", UiKit.TopLeft, new Vector2(40, 194), new Vector2(390, 22));
        var sifre = UiKit.Input(kart, "infLogParola", "Şifren", UiKit.TopLeft, new Vector2(40, 220), new Vector2(390, 56), password: true, characterLimit: 128);
        // The component also finds this button by name, to disable it while a sign-in is running.
        var giris = UiKit.StyledButton(kart, LoginNames.BtnGiris, "GİRİŞ", UiKit.TopLeft, new Vector2(40, 300), new Vector2(390, 66),
            ekran.OturumAc, ButtonStyle.Primary, UiIcons.ArrowRight);
        UiKit.StyledButton(kart, "btnLoginSifremiUnuttum", "Şifremi unuttum", UiKit.BottomLeft, new Vector2(40, -30), new Vector2(188, 52),
            ekran.LoginSifremiUnuttum, ButtonStyle.Ghost, fontSize: 20f);
        // Only switches back to the account card; it creates no account.
        UiKit.StyledButton(kart, "btnLoginKaydol", "Misafir hesabı", UiKit.BottomRight, new Vector2(-40, -30), new Vector2(188, 52),
            ekran.btnLoginKaydol_Clicked, ButtonStyle.Ghost, fontSize: 20f);
        return (kart, eposta, sifre, giris);
    }

    private static (SceneObject Panel, InputField Adres, Button Gonder) SifirlaKarti(SceneObject root, OturumYoneticisi ekran)
    {
        var kart = UiKit.Card(root, LoginNames.SifreSifirlaPanel, UiKit.TopLeft, CardAt, CardSize);
        Baslik(kart, "Şifre sıfırlama", "Hesabının e-posta adresini yaz; sana yeni şifre için bir bağlantı gönderelim.");
        UiKit.Caption(kart, "txtSifirlaBaslik", "E-POSTA", UiKit.TopLeft, new Vector2(40, 196), new Vector2(390, 22));
        var adres = UiKit.Input(kart, "infParolaSifirla", "ornek@eposta.com", UiKit.TopLeft, new Vector2(40, 222), new Vector2(390, 56), characterLimit: 254);
        // btnSifirla_Clicked looks this button up by name and disables it until the result is
        // shown, which holds back a second request.
        var gonder = UiKit.StyledButton(kart, LoginNames.BtnSifirla, "BAĞLANTI GÖNDER", UiKit.TopLeft, new Vector2(40, 302), new Vector2(390, 66),
            ekran.btnSifirla_Clicked, ButtonStyle.Primary, UiIcons.ArrowRight);
        UiKit.StyledButton(kart, "btnGeri", "GERİ", UiKit.BottomLeft, new Vector2(40, -30), new Vector2(188, 52),
            ekran.btnGeri_Clicked, ButtonStyle.Ghost, UiIcons.Back, 20f);
        return (kart, adres, gonder);
    }

    private static SceneObject UyariPaneli(SceneObject root, OturumYoneticisi ekran)
    {
        var (panel, kart, mesaj) = UiKit.Dialog(root, LoginNames.PnlUyari, "Uyarı", "", new Vector2(580, 400), UiIcons.Cross, UiPalette.Danger);
        // The message sits under the no-connection line, so both can show at once.
        mesaj.Rect!.AnchoredPosition += new Vector2(0, 40);
        mesaj.Rect.Size -= new Vector2(0, 40);
        mesaj.Color = UiPalette.Text;
        ekran.uyariText = mesaj;

        // Groups icon and text so that one SetActive switches both. The connectivity check turns
        // it on; the OK button turns it off.
        var internet = kart.CreateChild(LoginNames.TxtInternetYok);
        UiKit.Place(internet, UiKit.Top, new Vector2(0, 156), new Vector2(500, 36));
        UiKit.Icon(internet, "IkonInternet", UiIcons.Cross, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(26, 26), UiPalette.Danger);
        UiKit.Text(internet, "txtInternetYokMetin", "İnternet bağlantısı yok. Bağlantını kontrol et.", new Vector2(0, 0.5f), new Vector2(76, 0),
            new Vector2(420, 36), 22f, new Color(255, 150, 140), TextAlign.Left);
        ekran.uyariTextInternet = internet;

        // Its handler also dismisses a pending cloud-reset notice, besides hiding the dialog.
        UiKit.StyledButton(kart, "btnUyariTamam", "TAMAM", UiKit.Bottom, new Vector2(0, UiKit.DialogButtonY), new Vector2(220, 60), ekran.btnUyariTamam_Clicked);
        return panel;
    }

    /// <summary>
    /// Child names start with the card's name, as in "LoginPanelBaslik", so they differ between
    /// cards. The title ends at x 370, clear of the close button, which starts at 406 on the
    /// account card.
    /// </summary>
    private static void Baslik(SceneObject kart, string baslik, string? aciklama)
    {
        var title = UiKit.Text(kart, kart.Name + "Baslik", baslik, UiKit.TopLeft, new Vector2(40, 32), new Vector2(330, 48), 36f, UiPalette.Text, TextAlign.Left);
        title.ShadowColor = UiPalette.TextShadow;
        var cizgi = kart.CreateChild(kart.Name + "Cizgi");
        UiKit.Place(cizgi, UiKit.TopLeft, new Vector2(42, 82), new Vector2(64, 5));
        cizgi.AddComponent(new Image { Color = UiPalette.Accent, Roundness = 1f });
        // Without a description the card's own content may start right below the accent line,
        // which ends at y 87.
        if (aciklama is null) return;
        var text = UiKit.Text(kart, kart.Name + "Aciklama", aciklama, UiKit.TopLeft, new Vector2(40, 100), new Vector2(390, 90), 21f, UiPalette.TextMuted, TextAlign.Left);
        text.Wrap = true;
        text.VerticalAlign = TextVerticalAlign.Top;
    }
}
