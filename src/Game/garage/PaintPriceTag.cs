using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.UI;

namespace Kartal.Game.Garage;

/// <summary>
/// One colour button's price: a price label that reads "0" marks the colour the kart already wears, so the row then
/// shows a "current" tag with a check instead of a coin and a nought.
/// </summary>
public sealed class PaintPriceTag : Component
{
    public Label? fiyatEtiketi;
    public SceneObject? para;
    public SceneObject? mevcut;
    public Color fiyatRengi = new(246, 246, 250);

    protected override void OnFrame()
    {
        if (fiyatEtiketi is null) return;
        bool mevcutRenk = fiyatEtiketi.Characters.SequenceEqual("0");
        // The label stays in place, so its text remains the working value; only its ink fades.
        fiyatEtiketi.Color = mevcutRenk ? Color.Transparent : fiyatRengi;
        para?.SetActive(!mevcutRenk);
        mevcut?.SetActive(mevcutRenk);
    }
}
