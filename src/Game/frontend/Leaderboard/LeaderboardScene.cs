/*
 * Lays out the leaderboard screen and leaves its texts empty or at a placeholder. Build makes the
 * SiralamaYonetim controller, hands its back handler to the frame, attaches it to the card, then
 * adds header, list and footer. Object names from LeaderboardNames and the txtDurum field tie the
 * controls to the controller, so renaming an object breaks its lookup.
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
/// The leaderboard scene: a card with the table's header, the list container "AnaContainer" holding the hidden
/// row template "VeriContainer", and a footer with the player's own points in "txtYourScore".
/// </summary>
public static class LeaderboardScene
{
    public static readonly SceneBuilder Builder = SceneTable.Simple(Build);

    private const float TabloGenisligi = 680f;
    /// <summary>
    /// In a 680-wide row the position column spans 16 to 76, the name 96 to 496 and the points 510
    /// to 660, so widening the name by more than 14 runs it into the points.
    /// </summary>
    private const float PosX = 16f, PosGenislik = 60f;
    private const float AdX = 96f, AdGenislik = 400f;
    private const float PuanGenislik = 150f;

    private static void Build(Scene scene)
    {
        // Created before the card exists because the frame needs its handler; the same instance
        // must be attached below, or the back button would call a controller outside the scene.
        var ekran = new SiralamaYonetim();
        var root = ScreenFrame.Build(scene, "SIRALAMA", "En çok puanı olan on oyuncu", "Esc veya Enter: geri", ekran.btnGeri_Clicked, ekran.btnGeri_Clicked,
            new MenuBackdrop.Options { KartScreenX = 0.66f });

        // The screen's own object: the list container is looked up among its children.
        var tablo = ScreenFrame.Card(root, "pnlSiralama", "GENEL SIRALAMA", new Vector2(64, 160), new Vector2(760, 450));
        tablo.AddComponent(ekran);

        var baslik = UiKit.Panel(tablo, "pnlTabloBaslik", UiKit.Top, new Vector2(0, 58), new Vector2(TabloGenisligi, 34), new Color(10, 12, 22, 170), 0.2f);
        Sutunlar(baslik, ("lblSira", "SIRA"), ("lblAd", "OYUNCU"), ("lblPuan", "PUAN"), 17f, UiPalette.TextMuted);

        var liste = tablo.CreateChild(LeaderboardNames.AnaContainer);
        // Room for ten rows, starting 6 below the header. The footer begins at 450 - 20 - 64 =
        // 366, so a row spacing above 26.8 would push the list into it.
        UiKit.Place(liste, UiKit.Top, new Vector2(0, 98), new Vector2(TabloGenisligi, SiralamaYonetim.SatirAraligi * 10));
        var sablon = liste.CreateChild(LeaderboardNames.VeriContainer);
        // One unit shorter than the spacing, which leaves a thin gap between rows.
        UiKit.Place(sablon, UiKit.TopLeft, Vector2.Zero, new Vector2(TabloGenisligi, SiralamaYonetim.SatirAraligi - 1));
        sablon.AddComponent(new Image { Color = SiralamaYonetim.SatirRengi, Roundness = 0.2f });
        var sen = sablon.CreateChild(LeaderboardNames.ImgSen);
        UiKit.Place(sen, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(5, SiralamaYonetim.SatirAraligi - 1)).Pivot = new Vector2(0, 0.5f);
        sen.AddComponent(new Image { Color = UiPalette.Accent });
        Sutunlar(sablon, (LeaderboardNames.TxtPos, ""), (LeaderboardNames.TxtName, ""), (LeaderboardNames.TxtScore, ""), 18f, UiPalette.Text);

        // A child of the list beside the row template, so code walking the list's children meets
        // this text too.
        ekran.txtDurum = UiKit.Text(liste, LeaderboardNames.TxtDurum, "", UiKit.Centre, Vector2.Zero, new Vector2(TabloGenisligi - 40, 60), 22f, UiPalette.TextMuted);
        ekran.txtDurum.Wrap = true;

        var alt = UiKit.Panel(tablo, "pnlSenin", UiKit.Bottom, new Vector2(0, -20), new Vector2(TabloGenisligi, 64), new Color(10, 12, 22, 170), 0.3f);
        UiKit.Text(alt, "lblSenin", "SENİN PUANIN", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(300, 40), 22f, UiPalette.TextMuted, TextAlign.Left)
            .Rect!.Pivot = new Vector2(0, 0.5f);
        UiKit.Text(alt, LeaderboardNames.TxtYourScore, "–", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(300, 48), 36f, UiPalette.Accent, TextAlign.Right)
            .Rect!.Pivot = new Vector2(1, 0.5f);

    }

    /// <summary>The three columns of a row, by the names the screen looks them up with.</summary>
    private static void Sutunlar(SceneObject satir, (string Ad, string Metin) sira, (string Ad, string Metin) ad, (string Ad, string Metin) puan,
        float boyut, Color renk)
    {
        // Each value serves as anchor and pivot, so offsets run from the row's edge to the text's
        // own near edge.
        var left = new Vector2(0, 0.5f);
        var right = new Vector2(1, 0.5f);
        UiKit.Text(satir, sira.Ad, sira.Metin, left, new Vector2(PosX, 0), new Vector2(PosGenislik, 24), boyut, renk).Rect!.Pivot = left;
        UiKit.Text(satir, ad.Ad, ad.Metin, left, new Vector2(AdX, 0), new Vector2(AdGenislik, 24), boyut, renk, TextAlign.Left).Rect!.Pivot = left;
        UiKit.Text(satir, puan.Ad, puan.Metin, right, new Vector2(-20, 0), new Vector2(PuanGenislik, 24), boyut, renk, TextAlign.Right).Rect!.Pivot = right;
    }
}
