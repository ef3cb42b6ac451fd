using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.UI;

namespace Kartal.Game.Garage;

/// <summary>The badge under the carousel: green with a check while the ownership word says owned, grey with a lock otherwise.</summary>
public sealed class OwnershipBadge : Component
{
    public Label? durum;
    public Image? zemin;
    public Image? ikon;
    public Texture? sahipIkonu;
    public Texture? kilitIkonu;
    public Color sahipRengi = new(44, 148, 84, 230);
    public Color kilitRengi = new(70, 76, 96, 230);

    protected override void OnFrame()
    {
        if (durum is null) return;
        bool sahip = durum.Characters.SequenceEqual(GaleriEsasYonetim.Secili);
        if (zemin is not null) zemin.Color = sahip ? sahipRengi : kilitRengi;
        if (ikon is not null) ikon.Texture = sahip ? sahipIkonu : kilitIkonu;
    }
}
