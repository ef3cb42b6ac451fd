using System.Globalization;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.UI;

namespace Kartal.Game.Garage;

/// <summary>
/// An upgrade level drawn as a bar of ten: it reads the level label every frame (the label is the value the
/// upgrades work from) and lights that many segments. At the top level the bar turns gold, the upgrade button
/// greys out, since a press there would do nothing, and the price gives way to a "top level" note.
/// </summary>
public sealed class UpgradeBar : Component
{
    public const int Bolmeler = 10;

    public Label? seviyeEtiketi;
    public Button? yukseltDugmesi;
    public Label? ucretEtiketi;
    public SceneObject? ucretParasi;
    public SceneObject? enUst;
    public Color ucretRengi = new(246, 246, 250);
    public Image[] bolmeler = [];
    public Color dolu = new(255, 176, 32);
    public Color tam = new(255, 214, 90);
    public Color bos = new(255, 255, 255, 34);

    protected override void OnFrame()
    {
        int seviye = 0;
        if (seviyeEtiketi is not null) int.TryParse(seviyeEtiketi.Characters, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seviye);
        seviye = Math.Clamp(seviye, 0, Bolmeler);
        var renk = seviye == Bolmeler ? tam : dolu;
        for (int i = 0; i < bolmeler.Length; i++) bolmeler[i].Color = i < seviye ? renk : bos;
        bool tepede = seviye == Bolmeler;
        if (yukseltDugmesi is not null) yukseltDugmesi.Interactable = !tepede;
        // The price label keeps its text, the value the upgrades read; only its ink fades at the top.
        if (ucretEtiketi is not null) ucretEtiketi.Color = tepede ? Color.Transparent : ucretRengi;
        ucretParasi?.SetActive(!tepede);
        enUst?.SetActive(tepede);
    }
}
