using Kartal.Game.State;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// Shows on each level button how well the level went: three stars for a win, two for second, one for third, from
/// the level's stored podium place. Only the look: the locks and the loads are the level selection's.
/// </summary>
public sealed class LevelStars : Component
{
    /// <summary>The level buttons, as the level selection holds them (index i is level i+1).</summary>
    public SceneObject[] bolumler = [];

    /// <summary>The name of a button's star children: "Yildiz1" to "Yildiz3".</summary>
    public const string YildizAdi = "Yildiz";

    protected override void OnFirstFrame()
    {
        var store = Engine.Store;
        for (int i = 0; i < bolumler.Length && i < StoreKeys.SonBolum; i++)
        {
            string key = StoreKeys.BolumDerece(i + 1);
            int yildiz = store.HasKey(key) ? Math.Clamp(4 - store.GetInt(key), 0, 3) : 0;
            for (int n = 1; n <= 3; n++)
            {
                if (bolumler[i].Transform.FindChild(YildizAdi + n)?.SceneObject is not { } slot) continue;
                slot.SetActive(yildiz > 0);
                if (slot.GetComponent<Image>() is not { } image) continue;
                // Earned stars in gold, the rest as faint outlines, so the row always reads out of three.
                image.Texture = n <= yildiz ? UiIcons.Star : UiIcons.StarOutline;
                image.Color = n <= yildiz ? Color.White : new Color(255, 255, 255, 90);
            }
        }
    }
}
