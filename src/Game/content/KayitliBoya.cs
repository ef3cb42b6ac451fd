using Kartal.Game.State;
using Kartal.Platform.Core;

namespace Kartal.Game.Content;

/// <summary>
/// Puts the colour of every kart the player owns on that model's run-long material, from the kart records as soon
/// as they are loaded, so the stand of the menus and the race show the kart's paint from their first frames, not
/// only once the garage has been opened. The records load after the main menu starts, so it looks every frame; a
/// kart repainted later (the garage) is followed too.
/// </summary>
public sealed class KayitliBoya : Component
{
    protected override void OnCreate() => Boya();

    protected override void OnFrame() => Boya();

    /// <summary>Paints the materials from the records of the database service, where there are any.</summary>
    public static void Boya()
    {
        var liste = DbManager.Instance?.arabalarListe;
        if (liste is null) return;
        // The first record of a model is the one the race and the garage use.
        Span<bool> boyandi = stackalloc bool[KartLooks.Models];
        for (int i = 0; i < liste.Count; i++)
        {
            var arac = liste[i];
            if (arac is null || arac.Model is < 1 or > KartLooks.Models || boyandi[arac.Model - 1]) continue;
            boyandi[arac.Model - 1] = true;
            if (arac.Renk is < 1 or > KartLooks.Colours) continue;
            var doku = KartLooks.Texture(arac.Model, arac.Renk);
            var malzeme = KartLooks.Material(arac.Model);
            if (!ReferenceEquals(malzeme.MainTexture, doku)) malzeme.MainTexture = doku;
        }
    }
}
