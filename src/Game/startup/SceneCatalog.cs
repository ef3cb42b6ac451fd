using Kartal.Game.Content;
using Kartal.Game.Content.Levels;
using Kartal.Game.Content.Menus;
using Kartal.Game.Names;
using Kartal.Platform.Scenes;

namespace Kartal.Game.Startup;

/// <summary>
/// Puts every scene of the game in the scene table, under the names and indices of <see cref="SceneNames"/>, each
/// with the builder of its screen.
/// </summary>
public static class SceneCatalog
{
    /// <summary>Fills the table with every scene of the game.</summary>
    public static void Register(SceneTable table)
    {
        table.Add(SceneNames.GirisIndex, SceneNames.Giris, GirisSahnesi.Builder);
        for (int bolum = SceneNames.IlkBolum; bolum <= SceneNames.SonBolum; bolum++)
        {
            table.Add(bolum, SceneNames.BolumName(bolum), RaceLevelScene.For(bolum));
        }
        table.Add(SceneNames.AnaMenuIndex, SceneNames.AnaMenu, AnaMenuSahnesi.Builder);
        table.Add(SceneNames.BolumlerMenuIndex, SceneNames.BolumlerMenu, BolumlerMenuSahnesi.Builder);
        table.Add(SceneNames.GaleriMenuIndex, SceneNames.GaleriMenu, GaleriMenuSahnesi.Builder);
        table.Add(SceneNames.AyarlarMenuIndex, SceneNames.AyarlarMenu, AyarlarMenuSahnesi.Builder);
        table.Add(SceneNames.SiralamaMenuIndex, SceneNames.SiralamaMenu, SiralamaMenuSahnesi.Builder);
        table.Add(SceneNames.ProfilAyarIndex, SceneNames.ProfilAyar, ProfilAyarSahnesi.Builder);
        table.Add(SceneNames.TestTrackIndex, SceneNames.TestTrack, TestTrack.Build);
    }
}
