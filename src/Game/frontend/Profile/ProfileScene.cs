/*
 * Builds the profile screen in code and wires it to one ProfilAyarYonetim, which receives the
 * clicks and is handed the objects it works on. Build makes the frame first, then the profile card
 * with three rows from Satir and two result notes from Sonuc, then the account card and the
 * sign-out confirmation. The helpers only lay out objects, and what they return or assign ends up
 * in the component's public fields. Nothing here reads or saves a profile.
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
/// The profile scene: a card with the name, e-mail and password inputs, each with its mark and the rule it must
/// meet, and along its bottom the success and failure notes (both may show) beside the save button.
/// </summary>
public static class ProfileScene
{
    public static readonly SceneBuilder Builder = SceneTable.Simple(Build);

    /// <summary>
    /// The row offsets in Satir rely on this size. The rule text ends 108 from the right, at 720 -
    /// 108 = 612, which is also where the input ends (32 + 580).
    /// </summary>
    private static readonly Vector2 KartBoyutu = new(720, 450);

    private static void Build(Scene scene)
    {
        // Created before the frame because the frame and the buttons take its methods as click
        // handlers, so they must all be bound to this one instance.
        var ekran = new ProfilAyarYonetim();
        var root = ScreenFrame.Build(scene, "PROFİL", "Adını, e-postanı, parolanı ve hesabını yönet",
            "Tab: sonraki alan    Enter: kaydet    Esc: geri", ekran.btnGeri_Clicked, ekran.btnTamam_Clicked,
            new MenuBackdrop.Options { KartScreenX = 0.6f });
        // The fields below are still unset at this point, so the component must not count on them
        // while it is being attached.
        root.AddComponent(ekran);

        // The two pictures a mark copies; they are only models and are never drawn themselves.
        var resimler = root.CreateChild("Resimler");
        resimler.SetActive(false);
        ekran.imgDogru = UiKit.Icon(resimler, "imgDogru", UiIcons.Check, UiKit.Centre, Vector2.Zero, new Vector2(40, 40), UiPalette.Positive);
        ekran.imgYanlis = UiKit.Icon(resimler, "imgYanlis", UiIcons.Cross, UiKit.Centre, Vector2.Zero, new Vector2(40, 40), UiPalette.Danger);

        var kart = ScreenFrame.Card(root, "pnlProfil", "YALNIZ DEĞİŞTİRDİĞİN KAYDEDİLİR · BOŞ ALAN DEĞİŞMEZ", new Vector2(64, 160), KartBoyutu);
        (ekran.txtNam, ekran.img1) = Satir(kart, 0, "OYUNCU ADI", ProfileNames.InfAd, "img1", $"En az {ProfilAyarYonetim.EnAzKarakter} karakter", "Yeni adın", 24, password: false);
        (ekran.txtEposta, ekran.img2) = Satir(kart, 1, "E-POSTA", ProfileNames.InfEposta, "img2", "Geçerli bir e-posta adresi", "ornek@posta.com", 254, password: false);
        (ekran.txtParola, ekran.img3) = Satir(kart, 2, "YENİ PAROLA", ProfileNames.InfParola, "img3", $"En az {ProfilAyarYonetim.EnAzParola} karakter", "Yeni parolan", 128, password: true);

        ekran.btnTamam = UiKit.StyledButton(kart, ProfileNames.BtnTamam, "KAYDET", UiKit.BottomRight, new Vector2(-32, -28), new Vector2(220, 60),
            ekran.btnTamam_Clicked, ButtonStyle.Primary, UiIcons.Check).SceneObject;
        // Has the same anchor, offset and size as the save button, so it stands exactly in the
        // button's place. Both are kept as scene objects for the component to switch; move or
        // resize them together.
        ekran.txtKaydediliyor = UiKit.Text(kart, ProfileNames.TxtKaydediliyor, "Kaydediliyor…", UiKit.BottomRight, new Vector2(-32, -28), new Vector2(220, 60),
            24f, UiPalette.TextMuted).SceneObject;

        ekran.imgDogruSonuc = Sonuc(kart, ProfileNames.ImgDogruSonuc, "Kaydedildi", UiIcons.Check, UiPalette.Positive, new Vector2(32, -36));
        ekran.imgYanlisSonuc = Sonuc(kart, ProfileNames.ImgYanlisSonuc, "Kaydedilemedi", UiIcons.Cross, UiPalette.Danger, new Vector2(32, -36));
        // Starts empty, at x 244, just right of the result notes, which end at 32 + 200 = 232.
        var hata = UiKit.Text(kart, ProfileNames.TxtHata, "", UiKit.BottomLeft, new Vector2(244, -24), new Vector2(230, 70), 16f, new Color(255, 170, 160), TextAlign.Left);
        hata.Wrap = true;
        ekran.txtHata = hata;

        HesapKarti(root, ekran);
        // Needs the MenuNavigation on the root, so it has to come after the frame is built.
        ekran.pnlCikisOnay = ConfirmDialog.Build(root, ProfileNames.PnlCikisOnay, root.GetComponent<MenuNavigation>(), ButtonStyle.Danger);
    }

    // The account signed in, and the player's ways to another: sign in with e-mail (a new guest is made there too), or sign out.
    private static void HesapKarti(SceneObject root, ProfilAyarYonetim ekran)
    {
        // Starts 24 to the right of the profile card, which ends at 64 + 720 = 784, and shares its
        // top and height.
        var kart = ScreenFrame.Card(root, ProfileNames.PnlHesap, "HESAP", new Vector2(808, 160), new Vector2(408, 450));
        UiKit.Icon(kart, "HesapIkon", UiIcons.Person, UiKit.TopLeft, new Vector2(32, 64), new Vector2(48, 48), UiPalette.Accent);
        var hesap = UiKit.Text(kart, ProfileNames.TxtHesap, "", UiKit.TopLeft, new Vector2(92, 60), new Vector2(300, 64), 16f, UiPalette.Text, TextAlign.Left);
        hesap.Wrap = true;
        ekran.txtHesap = hesap;
        var not = UiKit.Text(kart, "txtHesapNotu", "Başka bir hesapla giriş yapabilir, yeni bir misafir hesabı açabilir ya da çıkış yapabilirsin.",
            UiKit.TopLeft, new Vector2(32, 140), new Vector2(344, 90), 18f, UiPalette.TextMuted, TextAlign.Left);
        not.Wrap = true;
        not.VerticalAlign = TextVerticalAlign.Top;
        // Sits 16 above the sign-out button: 28 + 60 + 16 = 104.
        UiKit.StyledButton(kart, ProfileNames.BtnHesapDegistir, "HESAP DEĞİŞTİR", UiKit.Bottom, new Vector2(0, -104), new Vector2(344, 60),
            ekran.btnHesapDegistir_Clicked, ButtonStyle.Secondary, UiIcons.Person, 22f);
        UiKit.StyledButton(kart, ProfileNames.BtnCikisYap, "ÇIKIŞ YAP", UiKit.Bottom, new Vector2(0, -28), new Vector2(344, 60),
            ekran.btnCikisYap_Clicked, ButtonStyle.Ghost, UiIcons.Cross, 22f);
    }

    private static (InputField Girdi, Image Isaret) Satir(SceneObject kart, int sira, string baslik, string girdiAdi, string isaretAdi,
        string kural, string ornek, int sinir, bool password)
    {
        // Rows start at 62, 162 and 262. A fourth would start at 362, level with the top of the
        // save button (450 - 28 - 60).
        float y = 62 + sira * 100;
        UiKit.Caption(kart, "lbl" + girdiAdi, baslik, UiKit.TopLeft, new Vector2(32, y), new Vector2(400, 22));
        var girdi = UiKit.Input(kart, girdiAdi, ornek, UiKit.TopLeft, new Vector2(32, y + 24), new Vector2(580, 50), password, sinir);
        UiKit.Text(kart, "lblKural" + girdiAdi, kural, UiKit.TopRight, new Vector2(-108, y), new Vector2(300, 22), 16f, UiPalette.TextMuted, TextAlign.Right);
        // Centred on its input: 29 + 20 and 24 + 25 both give y + 49. It starts as a red cross
        // until the component gives it another picture.
        var isaret = UiKit.Icon(kart, isaretAdi, UiIcons.Cross, UiKit.TopLeft, new Vector2(634, y + 29), new Vector2(40, 40), UiPalette.Danger);
        return (girdi, isaret);
    }

    private static SceneObject Sonuc(SceneObject kart, string name, string metin, Texture resim, Color renk, Vector2 position)
    {
        var panel = kart.CreateChild(name);
        UiKit.Place(panel, UiKit.BottomLeft, position, new Vector2(200, 44));
        panel.AddComponent(new Image { Color = renk.WithAlpha(48), OutlineColor = renk.WithAlpha(160), OutlineWidth = 1.5f, Roundness = 1f });
        // Anchor and pivot are both at the left middle, so the 28-high icon keeps 8 above and
        // below in the 44-high panel.
        UiKit.Icon(panel, name + "Simge", resim, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(28, 28), renk).Rect!.Pivot = new Vector2(0, 0.5f);
        UiKit.Text(panel, name + "Metin", metin, new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(146, 30), 19f, UiPalette.Text, TextAlign.Left)
            .Rect!.Pivot = new Vector2(0, 0.5f);
        return panel;
    }
}
