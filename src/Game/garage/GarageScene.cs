/*
 * Builds the garage screen in one pass: the 3D showcase karts on the menu backdrop's stand, then
 * the carousel, side cards, badge, buttons and dialogs on the UI root. One GaleriEsasYonetim is
 * created early because the buttons take its methods as click handlers; the helpers return the
 * objects and labels that must be wired together afterwards. Build joins it to the scene last,
 * beside a GarageView that swaps card groups and showcase karts and a GarageKeys that receives the
 * buttons. From then on the small components on the rows work each frame from label texts, so the
 * texts set here are also working values.
 */
using System.Globalization;
using System.Numerics;
using Kartal.Game.Catalog;
using Kartal.Game.Content;
using Kartal.Game.Names;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.Scenes;
using Kartal.Platform.UI;

namespace Kartal.Game.Garage;

/// <summary>
/// The garage scene "GaleriMenu" as an editor would have laid it out: the menus' backdrop with the kart on show on
/// its turning stand, the carousel of the five models in the middle, the upgrades on the left, the paint (or the lock
/// panel) on the right, the money at the top and the back button at the bottom, and the warning about money over it
/// all. The controllers find their controls by the names in <see cref="GarageNames"/>.
/// </summary>
public static class GarageScene
{
    /// <summary>The five models' names on their panels, in model order.</summary>
    public static readonly string[] ModelAdlari = ["SERÇE", "ATMACA", "ŞAHİN", "DOĞAN", "KARTAL"];

    /// <summary>The paint colours' names, 1 to 5.</summary>
    public static readonly string[] RenkAdlari = ["Kırmızı", "Mavi", "Sarı", "Yeşil", "Mor"];

    /// <summary>
    /// Size shared by the four side cards. Upgrades and base values sit in one place on the left,
    /// paint and lock panel in one place on the right, so either of a pair can replace the other
    /// without the layout moving. The row arithmetic in each card has to stay within the 430 of
    /// height.
    /// </summary>
    private static readonly Vector2 YanKart = new(340, 430);
    private const float YanKartY = 160f;

    // The carousel: a view in the middle, panels of this size with this gap.
    private static readonly Vector2 Gorunum = new(420, 490);
    /// <summary>
    /// Vertical offsets grow downwards, so the view covers 130 to 620 from the top. Oklar derives
    /// the arrows' height from this value and must follow if the view moves.
    /// </summary>
    private const float GorunumY = 130f;
    /// <summary>
    /// Equal to the view's size, so a single panel fills the view.
    /// </summary>
    private static readonly Vector2 PanelBoyu = new(420, 490);
    private const int PanelAraligi = 60;

    public static SceneBuilder Builder => SceneTable.Simple(Build);

    /// <summary>
    /// Adds its objects without looking for earlier ones, so a second run on the same scene would
    /// create a second set of controls under the same names.
    /// </summary>
    public static void Build(Scene scene)
    {
        // The backdrop's own kart is switched off because VitrinKartlari puts five of its own on
        // the stand.
        var arkaPlan = MenuBackdrop.Build(scene, new MenuBackdrop.Options { ShowKart = false, KartScreenX = 0f, TurnSpeed = 20f });
        // The kart is the screen's subject: the camera stands back far enough to show it whole between the two cards.
        if (scene.Objects.FirstOrDefault(o => o.Name == MenuBackdrop.CameraName)?.GetComponent<BackdropCameraDrift>() is { } kamera)
        {
            // Reached only if the first object with the camera's name carries the drift component;
            // otherwise the backdrop's own framing stays and the rest of the scene is still built.
            kamera.Distance = 8f;
            kamera.Height = 2.3f;
            kamera.Target = new Vector3(0f, 0.35f, 0f);
        }
        // Index 0 holds model 1. GarageView compares these indexes with the controller's
        // SelectedPanId, so the order must match that of the carousel's panels.
        var vitrin = VitrinKartlari(arkaPlan);

        var root = UiKit.Root(scene);
        // Created before any control, since the buttons below take its methods as handlers. It
        // joins the scene only near the end, once its label, row, dialog, names and materials have
        // been filled in.
        var galeri = new GaleriEsasYonetim();
        UiKit.Header(root, "GARAJ", "Kartını seç, geliştir ve boya");
        // The "0" is only a starting text: GarageView writes the balance into this same label
        // every frame once the user data is there.
        galeri.txtPara = UiKit.Pill(root, "pnlPara", UiIcons.Coin, "0", UiKit.TopRight, new Vector2(-40, 44), new Vector2(230, 50), GarageNames.TxtPara);

        var sira = Carousel(scene, root);
        galeri.gy = sira.SceneObject;
        var (sol, sag) = Oklar(root, sira);

        // This card and the paint card go to GarageView as the group for an owned kart, the base
        // values card as the group for a locked one. The lock panel is in neither list, so
        // GarageView does not switch it.
        var (yukseltme, yukseltDugmeleri) = Yukseltmeler(root, galeri);
        var temelKart = TemelDegerler(root, out var temelDegerler);
        var (boya, renkDugmeleri) = Boyalar(root, galeri);
        var satinAl = KilitPaneli(root, galeri);
        Rozet(root);
        var ipucu = UiKit.Text(root, "txtIpucu", "Ok tuşları ile seç · Enter ile bas · Esc ile geri", UiKit.BottomRight, new Vector2(-32, -30),
            new Vector2(440, 28), 17f, UiPalette.TextMuted, TextAlign.Right);
        ipucu.ShadowColor = UiPalette.TextShadow;

        var geri = UiKit.StyledButton(root, GarageNames.BtnGeri, "GERİ", UiKit.BottomLeft, new Vector2(40, -36), new Vector2(200, 60),
            galeri.btnGeri_Clicked, ButtonStyle.Ghost, UiIcons.Back);
        // With the pivot in the button's bottom-left corner, the offset (40, -36) puts that corner
        // 40 in from the left and 36 up from the bottom edge.
        geri.Rect!.Pivot = new Vector2(0, 1);

        // Only the dialog's card is kept, to hold the OK button. Unlike pnlOnay the panel is not
        // handed to the controller through a field here, so its name is what identifies it.
        var (_, uyariKart, _) = UiKit.Dialog(root, GarageNames.PnlUyari, "Paran yetmiyor",
            "Bunun için yeterli paran yok. Yarışlarda ilk üçe girerek para kazanabilirsin.", new Vector2(580, 360), UiIcons.Coin);
        UiKit.StyledButton(uyariKart, GarageNames.BtnOk, "TAMAM", UiKit.Bottom, new Vector2(0, -28), new Vector2(220, 60), galeri.btnOk_Clicked);
        galeri.pnlOnay = ConfirmDialog.Build(root, GarageNames.PnlOnay, nav: null);
        galeri.modelAdlari = ModelAdlari;

        Malzemeler(galeri);
        var yonetici = root.CreateChild("GaleriYonetici");
        yonetici.AddComponent(galeri);
        // Both groups and both arrays must be set: GarageView loops over whatever it is given, and
        // its defaults are empty arrays, so a forgotten one would raise no error and simply leave
        // that part of the screen unswitched or unwritten.
        yonetici.AddComponent(new GarageView
        {
            galeri = galeri,
            sahipliyken = [yukseltme, boya],
            kilitliyken = [temelKart],
            vitrinKartlari = vitrin,
            temelDegerler = temelDegerler,
        });
        // Thirteen buttons: four upgrades, five colours, buy, the two arrows and back. A new
        // button on the screen has to be added here to be known to GarageKeys; the dialogs'
        // buttons are not in the list.
        yonetici.AddComponent(new GarageKeys
        {
            galeri = galeri,
            sira = sira,
            dugmeler = [.. yukseltDugmeleri, .. renkDugmeleri, satinAl, sol, sag, geri],
        });
    }

    /// <summary>One showcase kart per model on the backdrop's turning stand; the screen shows the one on show.</summary>
    private static SceneObject[] VitrinKartlari(SceneObject arkaPlan)
    {
        // If the backdrop has no child of this name, the karts hang on the backdrop object itself,
        // so the build goes on, but they are then not children of the stand's top.
        var ust = arkaPlan.Transform.FindChild("StandUstu")?.SceneObject ?? arkaPlan;
        var kartlar = new SceneObject[KartCatalog.Count];
        // One wheel mesh serves every wheel of all the karts, and one trim mesh every kart, so a
        // change to either shows on all models.
        var teker = MeshFactory.Wheel(KartFactory.WheelRadius, 0.24f);
        var donanim = Donanim();
        for (int model = KartCatalog.FirstModel; model <= KartCatalog.LastModel; model++)
        {
            var kart = ust.CreateChild("VitrinKart" + model.ToString(CultureInfo.InvariantCulture));
            // The kart is lowered by 0.6 of the suspension travel, and the wheels below use the
            // same share in their own height. Change the two together, or the wheels shift against
            // the body.
            kart.Transform.LocalPosition = new Vector3(0f, KartFactory.RideHeight - KartFactory.SuspensionTravel * 0.6f + 0.02f, 0f);
            // Nose towards the camera at three quarters when the garage opens; the stand turns it from there.
            kart.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 150f * MathF.PI / 180f);
            // The body wears the model's run-long material, so a repaint shows here at once and in the races after.
            KartLooks.AddBody(kart, model);
            // The pairs are signs: multiplied by half the track and half the wheelbase they give
            // the four corners around the kart's centre.
            foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
            {
                var w = kart.CreateChild("Teker");
                w.Transform.LocalPosition = new Vector3(x * KartFactory.HalfTrack, -KartFactory.SuspensionTravel * 0.6f + 0.12f, z * KartFactory.HalfWheelbase);
                w.AddComponent(new MeshRenderer { Mesh = teker, Material = Materials.Plain });
            }
            kart.CreateChild("Donanim").AddComponent(new MeshRenderer { Mesh = donanim, Material = Materials.Plain });
            DriverModel.Create(kart, new Vector3(0f, 0.2f, -0.25f), WorldPalette.Helmet);
            // Only model 1 starts visible. GarageView then sets each kart's active flag every
            // frame from the selected panel, so a flag set elsewhere would not last.
            kart.SetActive(model == 1);
            kartlar[model - 1] = kart;
        }
        return kartlar;
    }

    /// <summary>
    /// Joins three boxes into one mesh, so each kart needs a single renderer for its trim. The
    /// offsets are in the kart's own space, because the child that carries the mesh is given no
    /// position; all three lie on the negative z side of the driver.
    /// </summary>
    private static Mesh Donanim()
    {
        var b = new MeshFactory.Builder();
        b.Append(MeshFactory.Box(new Vector3(1.3f, 0.22f, 0.25f), WorldPalette.Seat), new Vector3(0f, 0.2f, -1.0f));
        b.Append(MeshFactory.Box(new Vector3(0.55f, 0.5f, 0.12f), WorldPalette.Seat), new Vector3(0f, 0.3f, -0.55f));
        b.Append(MeshFactory.Box(new Vector3(0.5f, 0.3f, 0.3f), WorldPalette.Rim), new Vector3(0f, 0.15f, -0.8f));
        return b.Build("garage kart trim");
    }

    /// <summary>The scrolling view with its content and the row on it; the templates wait, hidden, outside the canvas.</summary>
    private static GaleriYonetim Carousel(Scene scene, SceneObject root)
    {
        var view = root.CreateChild(GarageNames.SvArabalar);
        UiKit.Place(view, UiKit.Top, new Vector2(0, GorunumY), Gorunum);
        // Sideways dragging only. The content below is placed at the size of one panel although
        // the row has one per model, so its size does not describe the row's extent; clamping is
        // off, and GaleriYonetim is told of drags through the two events below.
        var scroll = view.AddComponent(new ScrollView { Vertical = false, ClampToContent = false, ScrollSensitivity = 0f });

        var content = view.CreateChild(GarageNames.Icerik);
        var contentRect = UiKit.Place(content, UiKit.Centre, Vector2.Zero, PanelBoyu);
        scroll.Content = contentRect;

        // Only the parent is switched off; the panels under it keep their own active flags and are
        // hidden through it.
        var sablonlar = scene.CreateObject("ArabaSablonlari");
        sablonlar.SetActive(false);
        var sablon = new SceneObject[KartCatalog.Count];
        for (int i = 0; i < sablon.Length; i++) sablon[i] = Panel(sablonlar, i + 1);

        // Added to the content object, so the SceneObject that Build stores in the controller's gy
        // is the scrolled content and not the view around it.
        var sira = content.AddComponent(new GaleriYonetim { arabaSablon = sablon, panOffset = PanelAraligi, snapSpeed = 14f });
        // The two handlers are a pair: the start of a drag passes true and its end false. Without
        // the second, the row would never be told that the drag is over.
        scroll.BeginDrag += () => sira.Scrolling(true);
        scroll.EndDrag += () => sira.Scrolling(false);
        return sira;
    }

    /// <summary>A model's panel: open above, so the kart on the stand shows through, with its name plate below.</summary>
    private static SceneObject Panel(SceneObject sablonlar, int model)
    {
        var panel = sablonlar.CreateChild("ArabaPaneli" + model.ToString(CultureInfo.InvariantCulture));
        UiKit.Place(panel, UiKit.Centre, Vector2.Zero, PanelBoyu);
        var plaka = UiKit.Card(panel, "Plaka", UiKit.Bottom, new Vector2(0, -8), new Vector2(280, 92), 18f);
        var ad = UiKit.Text(plaka, "txtModelAdi", ModelAdlari[model - 1], UiKit.Top, new Vector2(0, 12), new Vector2(260, 40), 32f);
        ad.Rect!.Pivot = new Vector2(0.5f, 0);
        ad.ShadowColor = UiPalette.TextShadow;
        // Stars for the model's class, 1 to 5.
        const float yildiz = 22f, aralik = 4f;
        float genislik = KartCatalog.Count * yildiz + (KartCatalog.Count - 1) * aralik;
        for (int s = 0; s < KartCatalog.Count; s++)
        {
            // Centres the row of stars on the plate. Five stars of 22 with four gaps of 4 are 126
            // wide, so the centres fall at -52, -26, 0, 26 and 52.
            float x = -genislik * 0.5f + yildiz * 0.5f + s * (yildiz + aralik);
            // Model 2 gets filled stars for s = 0 and 1 and outlines in the locked colour for the
            // other three. Filled stars pass null and so take no tint from here.
            UiKit.Icon(plaka, "Yildiz", s < model ? UiIcons.Star : UiIcons.StarOutline, UiKit.Bottom, new Vector2(x, -14), new Vector2(yildiz, yildiz),
                s < model ? null : UiPalette.Locked).Rect!.Pivot = new Vector2(0.5f, 1);
        }
        return panel;
    }

    private static (Button Sol, Button Sag) Oklar(SceneObject root, GaleriYonetim sira)
    {
        // Either side of the name plate, inside the view's edges, clear of the side cards.
        float y = GorunumY + Gorunum.Y - 8 - 46 - 28;
        // Half the view's width less 38 is 172. The 56 wide arrow then covers 144 to 200, between
        // the plate's edge at 140 and the view's edge at 210. The height above works out at 538,
        // which centres the arrow on the plate: 538 + 28 = 566, and the plate's middle is 620 - 8
        // - 46 = 566.
        float x = Gorunum.X * 0.5f - 38;
        var sol = UiKit.IconButton(root, GarageNames.BtnSol, UiIcons.ArrowLeft, UiKit.Top, new Vector2(-x, y), 56f, () => sira.PaneleKay(-1));
        var sag = UiKit.IconButton(root, GarageNames.BtnSag, UiIcons.ArrowRight, UiKit.Top, new Vector2(x, y), 56f, () => sira.PaneleKay(1));
        return (sol, sag);
    }

    /// <summary>The upgrades card: for each attribute its level, a bar of ten, the price of the next level and a raise button.</summary>
    private static (SceneObject Kart, Button[] Dugmeler) Yukseltmeler(SceneObject root, GaleriEsasYonetim galeri)
    {
        var kart = UiKit.Card(root, GarageNames.PnlYukseltme, UiKit.TopLeft, new Vector2(40, YanKartY), YanKart);
        Baslik(kart, "YÜKSELTMELER");
        // Each row ties an attribute's label names to its button and handler. Keep a row's entries
        // together, since a mix-up would compile and raise the wrong attribute.
        var satirlar = new (string Ad, string Seviye, string Ucret, string Dugme, Action Tik)[]
        {
            ("HIZ", GarageNames.TxtHizSeviye, GarageNames.TxtHizUcret, GarageNames.BtnHizYukselt, galeri.HizYukseltmeyiSor),
            ("DÖNÜŞ", GarageNames.TxtDonusSeviye, GarageNames.TxtDonusUcret, GarageNames.BtnDonusYukselt, galeri.DonusYukseltmeyiSor),
            ("FREN", GarageNames.TxtFrenSeviye, GarageNames.TxtFrenUcret, GarageNames.BtnFrenYukselt, galeri.FrenYukseltmeyiSor),
            ("LASTİK", GarageNames.TxtLastikSeviye, GarageNames.TxtLastikUcret, GarageNames.BtnLastikYukselt, galeri.LastikYukseltmeyiSor),
        };
        var dugmeler = new Button[satirlar.Length];
        for (int i = 0; i < satirlar.Length; i++)
        {
            var (ad, seviyeAdi, ucretAdi, dugmeAdi, tik) = satirlar[i];
            // Rows start at 62, 152, 242 and 332. The last one's lowest part ends at 332 + 55 + 26
            // = 413, inside the card's 430, so a fifth row would not fit.
            float y = 62 + i * 90;
            SolaYasla(UiKit.Text(kart, "txtAd", ad, UiKit.TopLeft, new Vector2(22, y), new Vector2(130, 28), 22f, UiPalette.Text, TextAlign.Left));
            // UpgradeBar parses this text as a whole number each frame. That is why "/10" is a
            // label of its own: "1/10" would fail to parse, count as 0 and leave the bar empty.
            var seviye = SolaYasla(UiKit.Text(kart, seviyeAdi, "1", UiKit.TopLeft, new Vector2(150, y), new Vector2(44, 28), 24f, UiPalette.Gold, TextAlign.Right));
            SolaYasla(UiKit.Text(kart, "txtEnFazla", "/10", UiKit.TopLeft, new Vector2(196, y + 2), new Vector2(44, 26), 18f, UiPalette.TextMuted, TextAlign.Left));

            var cubuk = kart.CreateChild("Cubuk");
            UiKit.Place(cubuk, UiKit.TopLeft, new Vector2(22, y + 36), new Vector2(216, 12)).Pivot = Vector2.Zero;
            // Ten segments of 18 at steps of 22 end at 9 * 22 + 18 = 216, exactly the bar's width.
            // They get no colour here because UpgradeBar sets it every frame.
            var bolmeler = new Image[UpgradeBar.Bolmeler];
            for (int b = 0; b < bolmeler.Length; b++)
            {
                var bolme = cubuk.CreateChild("Bolme");
                UiKit.Place(bolme, UiKit.TopLeft, new Vector2(b * 22f, 0), new Vector2(18, 12)).Pivot = Vector2.Zero;
                bolmeler[b] = bolme.AddComponent(new Image { Roundness = 0.4f });
            }

            var para = UiKit.Icon(kart, "Para", UiIcons.Coin, UiKit.TopLeft, new Vector2(22, y + 56), new Vector2(22, 22));
            para.Rect!.Pivot = Vector2.Zero;
            var ucret = SolaYasla(UiKit.Text(kart, ucretAdi, "500", UiKit.TopLeft, new Vector2(50, y + 54), new Vector2(180, 26), 20f, UiPalette.Text, TextAlign.Left));
            // Shares its place with the coin and price. UpgradeBar shows this note only at level
            // 10, and then hides the coin and makes the price transparent.
            var maks = SolaYasla(UiKit.Text(kart, "txtMaks", "EN ÜST SEVİYE", UiKit.TopLeft, new Vector2(22, y + 55), new Vector2(210, 26), 17f, UiPalette.Gold, TextAlign.Left));

            var dugme = UiKit.StyledButton(kart, dugmeAdi, "+", UiKit.TopLeft, new Vector2(256, y + 10), new Vector2(64, 64), tik, ButtonStyle.Positive, fontSize: 40f);
            dugme.Rect!.Pivot = Vector2.Zero;
            dugmeler[i] = dugme;
            // Sits on the bar's object, which it does not switch itself, unlike the coin and the
            // note that it turns on and off.
            cubuk.AddComponent(new UpgradeBar
            {
                seviyeEtiketi = seviye, yukseltDugmesi = dugme, bolmeler = bolmeler,
                ucretEtiketi = ucret, ucretParasi = para.SceneObject, enUst = maks.SceneObject, ucretRengi = UiPalette.Text,
            });
        }
        return (kart, dugmeler);
    }

    /// <summary>For a locked kart, in the upgrades' place: what the model races with before any upgrade.</summary>
    private static SceneObject TemelDegerler(SceneObject root, out Label?[] degerler)
    {
        var kart = UiKit.Card(root, "pnlTemelDegerler", UiKit.TopLeft, new Vector2(40, YanKartY), YanKart);
        Baslik(kart, "ÖZELLİKLER");
        // The order is fixed by GarageView, which writes speed, torque, steering and brakes to
        // indexes 0 to 3 and writes nothing if there are fewer than four labels. Swapping captions
        // here would put values under the wrong names.
        string[] adlar = ["EN YÜKSEK HIZ", "MOTOR GÜCÜ", "DÖNÜŞ AÇISI", "FREN GÜCÜ"];
        degerler = new Label?[adlar.Length];
        for (int i = 0; i < adlar.Length; i++)
        {
            float y = 60 + i * 74;
            UiKit.Caption(kart, "txtOzellik", adlar[i], UiKit.TopLeft, new Vector2(22, y), new Vector2(296, 22)).Rect!.Pivot = Vector2.Zero;
            // Empty until GarageView first sees a new selected panel; it then fills in the model's
            // tuning with all four upgrades at level 1.
            degerler[i] = SolaYasla(UiKit.Text(kart, "txtOzellikDegeri", "", UiKit.TopLeft, new Vector2(22, y + 26), new Vector2(296, 36), 30f, UiPalette.Text, TextAlign.Left));
        }
        UiKit.Text(kart, "txtOzellikNotu", "Satın aldıktan sonra her birini 10 seviyeye kadar yükseltebilirsin.", UiKit.Bottom, new Vector2(0, -20),
            new Vector2(296, 50), 16f, UiPalette.TextMuted).Wrap = true;
        // Hidden at first, and GarageView shows it only for a kart that is not owned and whose
        // panel index is above 0, so the first panel does not bring it up.
        kart.SetActive(false);
        return kart;
    }

    /// <summary>The paint card: five colour buttons, each a swatch with its name and the repaint price.</summary>
    private static (SceneObject Kart, Button[] Dugmeler) Boyalar(SceneObject root, GaleriEsasYonetim galeri)
    {
        var kart = UiKit.Card(root, GarageNames.PnlBoya, UiKit.TopRight, new Vector2(-40, YanKartY), YanKart);
        Baslik(kart, "BOYA");
        // Indexed by colour less one, as are RenkAdlari and KartLooks.Paints. A larger
        // KartCatalog.Colours needs an entry in each, or the loop below runs past the end of an
        // array. The card is also nearly full: the fifth button ends at 342 + 60 = 402.
        Action[] tiklar = [galeri.Renk1Sor, galeri.Renk2Sor, galeri.Renk3Sor, galeri.Renk4Sor, galeri.Renk5Sor];
        var dugmeler = new Button[KartCatalog.Colours];
        for (int renk = 1; renk <= KartCatalog.Colours; renk++)
        {
            float y = 62 + (renk - 1) * 70;
            var dugme = UiKit.StyledButton(kart, GarageNames.BtnRenk(renk), "", UiKit.TopLeft, new Vector2(20, y), new Vector2(300, 60),
                tiklar[renk - 1], ButtonStyle.Secondary, radius: 14f);
            dugme.Rect!.Pivot = Vector2.Zero;
            var satir = dugme.SceneObject;
            var ornek = satir.CreateChild("Ornek");
            UiKit.Place(ornek, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(40, 40)).Pivot = new Vector2(0, 0.5f);
            ornek.AddComponent(new Image { Color = KartLooks.Paints[renk - 1], Roundness = 0.5f, OutlineColor = new Color(255, 255, 255, 120), OutlineWidth = 2f });
            SolaYasla(UiKit.Text(satir, "txtRenkAdi", RenkAdlari[renk - 1], new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(120, 30), 22f, UiPalette.Text, TextAlign.Left), 0.5f);

            var para = satir.CreateChild("Para");
            UiKit.Place(para, new Vector2(1, 0.5f), new Vector2(-112, 0), new Vector2(22, 22)).Pivot = new Vector2(1, 0.5f);
            para.AddComponent(new Image { Texture = UiIcons.Coin });
            // PaintPriceTag reads this text: exactly "0" means the kart already wears the colour,
            // and anything else is shown as a price. A "0" with a unit or a space would not count.
            var fiyat = UiKit.Text(satir, GarageNames.TxtRenkDegistir(renk), "3000", new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(92, 30), 20f, UiPalette.Text, TextAlign.Right);
            fiyat.Rect!.Pivot = new Vector2(1, 0.5f);

            // Overlaps the price at the row's right end. It is not hidden here; PaintPriceTag
            // decides each frame which of the two is seen.
            var mevcut = satir.CreateChild("Mevcut");
            UiKit.Place(mevcut, new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(110, 30)).Pivot = new Vector2(1, 0.5f);
            UiKit.Icon(mevcut, "Tik", UiIcons.Check, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(22, 22), UiPalette.Positive).Rect!.Pivot = new Vector2(0, 0.5f);
            UiKit.Text(mevcut, "txtMevcut", "MEVCUT", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(82, 30), 18f, UiPalette.Positive, TextAlign.Right).Rect!.Pivot = new Vector2(1, 0.5f);
            satir.AddComponent(new PaintPriceTag { fiyatEtiketi = fiyat, para = para, mevcut = mevcut, fiyatRengi = UiPalette.Text });
            dugmeler[renk - 1] = dugme;
        }
        return (kart, dugmeler);
    }

    /// <summary>The lock panel: shown for a model the player has not bought, with its price and the purchase button.</summary>
    private static Button KilitPaneli(SceneObject root, GaleriEsasYonetim galeri)
    {
        // Takes the same place and size as the paint card, so the two must not be shown together.
        var kart = UiKit.Card(root, GarageNames.PnlKilit, UiKit.TopRight, new Vector2(-40, YanKartY), YanKart);
        UiKit.Icon(kart, "KilitResmi", UiIcons.Lock, UiKit.Top, new Vector2(0, 40), new Vector2(84, 84), UiPalette.Locked).Rect!.Pivot = new Vector2(0.5f, 0);
        var baslik = UiKit.Text(kart, "txtKilit", GaleriEsasYonetim.Kilitli, UiKit.Top, new Vector2(0, 140), new Vector2(300, 44), 34f);
        baslik.Rect!.Pivot = new Vector2(0.5f, 0);
        baslik.ShadowColor = UiPalette.TextShadow;
        UiKit.Text(kart, "txtKilitAciklama", "Bu kartı garajına katmak için satın al.", UiKit.Top, new Vector2(0, 190), new Vector2(290, 50), 18f, UiPalette.TextMuted)
            .Wrap = true;
        var fiyatSatiri = kart.CreateChild("FiyatSatiri");
        UiKit.Place(fiyatSatiri, UiKit.Top, new Vector2(0, 262), new Vector2(260, 48)).Pivot = new Vector2(0.5f, 0);
        UiKit.Icon(fiyatSatiri, "Para", UiIcons.Coin, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(40, 40)).Rect!.Pivot = new Vector2(0, 0.5f);
        // Starts empty and is identified by its name alone, as no reference to it leaves this
        // method.
        var fiyat = UiKit.Text(fiyatSatiri, GarageNames.TxtFiyat, "", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(200, 48), 36f, UiPalette.Gold, TextAlign.Left);
        fiyat.Rect!.Pivot = new Vector2(0, 0.5f);
        fiyat.ShadowColor = UiPalette.TextShadow;
        var satinAl = UiKit.StyledButton(kart, GarageNames.BtnSatinAl, "SATIN AL", UiKit.Bottom, new Vector2(0, -28), new Vector2(280, 66),
            galeri.SatinAlmayiSor, ButtonStyle.Positive, UiIcons.Coin);
        satinAl.Rect!.Pivot = new Vector2(0.5f, 1);
        // Returned so that Build can add it to the buttons given to GarageKeys.
        return satinAl;
    }

    /// <summary>The ownership word under the carousel, on a badge that turns green for an owned kart.</summary>
    private static void Rozet(SceneObject root)
    {
        var rozet = root.CreateChild("pnlDurum");
        UiKit.Place(rozet, UiKit.Bottom, new Vector2(0, -26), new Vector2(200, 44)).Pivot = new Vector2(0.5f, 1);
        var zemin = rozet.AddComponent(new Image { Color = UiPalette.PositiveDark, Roundness = 1f, OutlineColor = UiPalette.CardEdge, OutlineWidth = 1.5f });
        var ikon = UiKit.Icon(rozet, "Ikon", UiIcons.Check, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(24, 24));
        ikon.Rect!.Pivot = new Vector2(0, 0.5f);
        // OwnershipBadge compares this text with GaleriEsasYonetim.Secili every frame, so the
        // label must receive that exact string to look owned; any other wording gives the lock and
        // the grey. Starting with it makes the badge begin as owned.
        var durum = UiKit.Text(rozet, GarageNames.TxtSecili, GaleriEsasYonetim.Secili, UiKit.Centre, new Vector2(12, 0), new Vector2(150, 40), 22f);
        durum.ShadowColor = UiPalette.TextShadow;
        // The background's colour above lasts only until this component's first frame, which
        // replaces it with one of the component's own two colours.
        rozet.AddComponent(new OwnershipBadge { durum = durum, zemin = zemin, ikon = ikon, sahipIkonu = UiIcons.Check, kilitIkonu = UiIcons.Lock });
    }

    private static void Baslik(SceneObject kart, string metin)
    {
        // Ends at 18 + 30 = 48, which is why the cards' rows begin at 60 or 62.
        var baslik = UiKit.Text(kart, "txtKartBasligi", metin, UiKit.TopLeft, new Vector2(22, 18), new Vector2(296, 30), 22f, UiPalette.Accent, TextAlign.Left);
        baslik.Rect!.Pivot = Vector2.Zero;
    }

    // Texts placed by their top-left corner (or left-middle), as the cards' rows are laid out.
    private static Label SolaYasla(Label label, float pivotY = 0f)
    {
        // Moves the pivot only, so the offset already given now places the label's left edge: its
        // top corner with 0, its middle with 0.5. The label must already have a rect; it is
        // returned so the call can wrap its creation.
        label.Rect!.Pivot = new Vector2(0, pivotY);
        return label;
    }

    /// <summary>The five run-long materials and their 25 paint textures, as the controller's assets.</summary>
    private static void Malzemeler(GaleriEsasYonetim g)
    {
        // In the texture fields the first digit is the model and the second the colour, matching
        // the arguments of KartLooks.Texture. A swapped pair would compile and give a model the
        // wrong paint.
        g.A1Material = KartLooks.Material(1);
        g.A2Material = KartLooks.Material(2);
        g.A3Material = KartLooks.Material(3);
        g.A4Material = KartLooks.Material(4);
        g.A5Material = KartLooks.Material(5);
        (g.A11, g.A12, g.A13, g.A14, g.A15) = (KartLooks.Texture(1, 1), KartLooks.Texture(1, 2), KartLooks.Texture(1, 3), KartLooks.Texture(1, 4), KartLooks.Texture(1, 5));
        (g.A21, g.A22, g.A23, g.A24, g.A25) = (KartLooks.Texture(2, 1), KartLooks.Texture(2, 2), KartLooks.Texture(2, 3), KartLooks.Texture(2, 4), KartLooks.Texture(2, 5));
        (g.A31, g.A32, g.A33, g.A34, g.A35) = (KartLooks.Texture(3, 1), KartLooks.Texture(3, 2), KartLooks.Texture(3, 3), KartLooks.Texture(3, 4), KartLooks.Texture(3, 5));
        (g.A41, g.A42, g.A43, g.A44, g.A45) = (KartLooks.Texture(4, 1), KartLooks.Texture(4, 2), KartLooks.Texture(4, 3), KartLooks.Texture(4, 4), KartLooks.Texture(4, 5));
        (g.A51, g.A52, g.A53, g.A54, g.A55) = (KartLooks.Texture(5, 1), KartLooks.Texture(5, 2), KartLooks.Texture(5, 3), KartLooks.Texture(5, 4), KartLooks.Texture(5, 5));
    }
}
