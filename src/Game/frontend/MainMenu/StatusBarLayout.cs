using System.Numerics;
using Kartal.Game.Names;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// Lays out the status bar along the top of a menu: the profile button with the player's name and level badge on
/// the left, the money and the rewarded-video button on the right, over a shade that keeps them readable.
/// </summary>
public static class StatusBarLayout
{
    public const string PanelName = "UstBolum";

    /// <summary>Builds the bar under <paramref name="root"/> with its <see cref="UstBolumYonetim"/>; returns the component.</summary>
    public static UstBolumYonetim Build(SceneObject root)
    {
        var bar = root.CreateChild(PanelName);
        var rect = bar.AddComponent<LayoutRect>();
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.Size = new Vector2(0, 96);
        bar.AddComponent(new Image { Color = new Color(6, 8, 18, 200), GradientBottom = new Color(6, 8, 18, 0) });
        var yonetim = bar.AddComponent(new UstBolumYonetim());

        // Profile: avatar, name and the level badge in one pressable pill.
        var profil = UiKit.StyledButton(bar, StatusBarNames.BtnProfil, "", UiKit.TopLeft, new Vector2(20, 16), new Vector2(340, 62),
            yonetim.btnProfil_clicked, ButtonStyle.Ghost, radius: 31f);
        var avatar = profil.SceneObject.CreateChild("Avatar");
        UiKit.Place(avatar, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(48, 48)).Pivot = new Vector2(0, 0.5f);
        avatar.AddComponent(new Image { Color = UiPalette.Accent, GradientBottom = UiPalette.AccentDark, Roundness = 1f });
        UiKit.Icon(avatar, "AvatarIkon", UiIcons.Person, UiKit.Centre, Vector2.Zero, new Vector2(34, 34), UiPalette.Ink);
        var isim = UiKit.Text(profil.SceneObject, StatusBarNames.TxtIsim, UstBolumYonetim.MisafirAdi, new Vector2(0, 0.5f), new Vector2(68, -9),
            new Vector2(190, 30), 24f, UiPalette.Text, TextAlign.Left);
        isim.Rect!.Pivot = new Vector2(0, 0.5f);
        var alt = UiKit.Text(profil.SceneObject, "txtProfilAlt", "Profilim", new Vector2(0, 0.5f), new Vector2(68, 14), new Vector2(190, 22), 16f,
            UiPalette.TextMuted, TextAlign.Left);
        alt.Rect!.Pivot = new Vector2(0, 0.5f);
        var rozet = UiKit.Icon(profil.SceneObject, "SeviyeRozet", UiIcons.LevelBadge, new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(56, 56));
        var seviye = UiKit.Text(rozet.SceneObject, StatusBarNames.TxtSeviye, "1", UiKit.Centre, new Vector2(0, 1), new Vector2(56, 40), 24f, UiPalette.Text);
        seviye.ShadowColor = UiPalette.TextShadow;
        var seviyeYazi = UiKit.Text(profil.SceneObject, "txtSeviyeBaslik", "SEVİYE", new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(70, 20), 14f,
            UiPalette.TextMuted, TextAlign.Right);
        seviyeYazi.Rect!.Pivot = new Vector2(1, 0.5f);

        // Money and the rewarded video.
        UiKit.Pill(bar, "Para", UiIcons.Coin, "0", UiKit.TopRight, new Vector2(-250, 24), new Vector2(230, 46), StatusBarNames.TxtPara);
        UiKit.StyledButton(bar, StatusBarNames.BtnReklam, "+" + UstBolumYonetim.ReklamOdulu, UiKit.TopRight, new Vector2(-24, 20),
            new Vector2(190, 54), yonetim.OdulluReklamGoster, ButtonStyle.Positive, UiIcons.Video, 24f, 27f);
        yonetim.reklamNotu = Toast.Build(bar, "pnlReklamNotu", UiKit.TopRight, new Vector2(-24, 84), new Vector2(440, 56));
        return yonetim;
    }
}
