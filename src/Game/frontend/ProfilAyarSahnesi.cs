/*
 * Builds the profile screen's objects once and hands them to a ProfilAyarYonetim, which does all
 * the work afterwards. Build creates that component first, because the frame and the save button
 * take its methods as handlers, then fills its public fields with the inputs, marks, pictures and
 * notes that the helpers return. Nothing is validated or saved here: the component reads those
 * fields each frame to set the marks, swap the save button and show the outcome.
 */
using System.Numerics;
using Kartal.Game.Frontend.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.Scenes;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// The profile scene: a card with the name, e-mail and password inputs, each with its mark and the rule it must
/// meet, the save button, and below the card the success and failure notes side by side (both may show).
/// </summary>
public static class ProfilAyarSahnesi
{
    public static readonly SceneBuilder Builder = SceneTable.Simple(Build);

    private static void Build(Scene scene)
    {
        var ekran = new ProfilAyarYonetim();
        var root = EkranIskeleti.Kur(scene, "PROFİL", ekran.btnGeri_Clicked);
        root.AddComponent(ekran);

        // The two pictures a mark copies; they are only models and are never drawn themselves.
        var resimler = root.CreateChild("Resimler");
        // Isaretle copies Texture and Color from these two images into each row's mark, so they
        // must exist even though their parent is inactive.
        resimler.SetActive(false);
        ekran.imgDogru = Resim(resimler, "imgDogru", IsaretResimleri.Dogru(UiPalette.Positive, UiPalette.Text));
        ekran.imgYanlis = Resim(resimler, "imgYanlis", IsaretResimleri.Yanlis(UiPalette.Danger, UiPalette.Text));

        // The row index sets the height and the tuple order pairs each input with its own mark;
        // img1, img2 and img3 must stay with name, e-mail and password, as OnFrame tests them in
        // those pairs.
        var kart = EkranIskeleti.Kart(root, "pnlProfil", "Yeni bilgilerini gir; üçü birlikte kaydedilir.", UiKit.Centre, new Vector2(0, -8), new Vector2(780, 490));
        (ekran.txtNam, ekran.img1) = Satir(kart, 0, "Oyuncu adı", "infAd", "img1", "En az 4 karakter", "Yeni adın", 24, password: false);
        (ekran.txtEposta, ekran.img2) = Satir(kart, 1, "E-posta", "infEposta", "img2", "Geçerli bir e-posta adresi", "ornek@posta.com", 254, password: false);
        (ekran.txtParola, ekran.img3) = Satir(kart, 2, "Parola", "infParola", "img3", "En az 4 karakter", "Yeni parolan", 128, password: true);

        ekran.btnTamam = UiKit.Button(kart, "btnTamam", "KAYDET", UiKit.Bottom, new Vector2(0, -28), new Vector2(300, 64), ekran.btnTamam_Clicked).SceneObject;
        // Has the same anchor, offset and size as the save button, since OnFrame shows one or the
        // other according to islemDurum; move or resize both together.
        ekran.txtKaydediliyor = UiKit.Text(kart, "txtKaydediliyor", "Kaydediliyor…", UiKit.Bottom, new Vector2(0, -28), new Vector2(300, 64), 26f, UiPalette.TextMuted).SceneObject;

        // Sonuc reads the picture's texture at once, so imgDogru and imgYanlis must be assigned
        // before these two calls. Offsets of -200 and 200 with a width of 380 leave a gap of 20
        // between the notes.
        ekran.imgDogruSonuc = Sonuc(root, "imgDogruSonuc", "Profil kaydedildi", ekran.imgDogru, new Vector2(-200, 280));
        ekran.imgYanlisSonuc = Sonuc(root, "imgYanlisSonuc", "Profil kaydedilemedi", ekran.imgYanlis, new Vector2(200, 280));

        UiKit.Text(root, "txtTuslar", "Tab: sonraki alan   Enter: kaydet   Esc: geri", UiKit.Bottom, new Vector2(0, -14), new Vector2(800, 28), 18f, UiPalette.TextMuted);
    }

    private static Image Resim(SceneObject parent, string name, Texture texture)
    {
        var obj = parent.CreateChild(name);
        UiKit.Place(obj, UiKit.Centre, Vector2.Zero, new Vector2(48, 48));
        return obj.AddComponent(new Image { Texture = texture, Color = Color.White });
    }

    private static (InputField Girdi, Image Isaret) Satir(SceneObject kart, int sira, string etiket, string girdiAdi, string isaretAdi,
        string kural, string ornek, int sinir, bool password)
    {
        // Rows start at 78, 174 and 270. The last one's rule text ends at 270 + 60 + 24 = 354,
        // above the save button's top at 490 - 28 - 64 = 398; a fourth row would run into the
        // button.
        float y = 78 + sira * 96;
        UiKit.Text(kart, "lbl" + girdiAdi, etiket, UiKit.TopLeft, new Vector2(40, y + 8), new Vector2(180, 40), 26f, UiPalette.Text, TextAlign.Left);

        var obj = kart.CreateChild(girdiAdi);
        UiKit.Place(obj, UiKit.TopLeft, new Vector2(220, y), new Vector2(440, 56));
        var girdi = obj.AddComponent(new InputField
        {
            Password = password,
            Placeholder = ornek,
            CharacterLimit = sinir,
            FontSize = 24f,
            TextColor = UiPalette.Ink,
            BackgroundColor = UiPalette.Text,
        });
        UiKit.Text(kart, "lblKural" + girdiAdi, kural, UiKit.TopLeft, new Vector2(224, y + 60), new Vector2(440, 24), 17f, UiPalette.TextMuted, TextAlign.Left);

        var isaret = kart.CreateChild(isaretAdi);
        UiKit.Place(isaret, UiKit.TopLeft, new Vector2(684, y + 4), new Vector2(48, 48));
        // The mark starts without a texture; Isaretle supplies one and keeps the object inactive
        // while its input is empty.
        return (girdi, isaret.AddComponent(new Image { Color = Color.White }));
    }

    /// <summary>
    /// Both notes are built active; the component's OnFirstFrame hides them until a save ends. A
    /// null picture leaves the icon without a texture.
    /// </summary>
    private static SceneObject Sonuc(SceneObject root, string name, string metin, Image? resim, Vector2 position)
    {
        var panel = UiKit.Panel(root, name, UiKit.Centre, position, new Vector2(380, 56), UiPalette.Panel, 0.5f);
        var simge = panel.CreateChild(name + "Simge");
        UiKit.Place(simge, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(40, 40)).Pivot = new Vector2(0, 0.5f);
        simge.AddComponent(new Image { Texture = resim?.Texture, Color = Color.White });
        UiKit.Text(panel, name + "Metin", metin, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(310, 40), 19f, UiPalette.Text, TextAlign.Left)
            .Rect!.Pivot = new Vector2(0, 0.5f);
        return panel;
    }
}
