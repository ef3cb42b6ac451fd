using Kartal.Game.Content;
using Kartal.Game.Content.Levels;
using Kartal.Game.Frontend;
using Kartal.Game.Garage;
using Kartal.Game.Names;
using Kartal.Platform.Scenes;

namespace Kartal.Game.Startup;

/// <summary>
/// Puts every scene of the game in the scene table, under the names and indices of <see cref="SceneNames"/>, each
/// with the builder of its screen.
/// </summary>
public static class SceneCatalog
{
    /// <summary>
    /// Fills the table with every scene of the game; <paramref name="links"/> gets the buttons of the screens the
    /// main menu opens beyond its own (none without it, as in tests that build the menu alone).
    /// </summary>
    public static void Register(SceneTable table, MainMenuLinks? links = null)
    {
        table.Add(SceneNames.GirisIndex, SceneNames.Giris, LoginScene.Builder);
        for (int bolum = SceneNames.IlkBolum; bolum <= SceneNames.SonBolum; bolum++)
        {
            table.Add(bolum, SceneNames.BolumName(bolum), RaceLevelScene.For(bolum));
        }
        table.Add(SceneNames.AnaMenuIndex, SceneNames.AnaMenu, MainMenuScene.Builder);
        table.Add(SceneNames.BolumlerMenuIndex, SceneNames.BolumlerMenu, LevelSelectScene.Builder);
        table.Add(SceneNames.GaleriMenuIndex, SceneNames.GaleriMenu, GarageScene.Builder);
        table.Add(SceneNames.AyarlarMenuIndex, SceneNames.AyarlarMenu, SettingsScene.Builder);
        table.Add(SceneNames.SiralamaMenuIndex, SceneNames.SiralamaMenu, LeaderboardScene.Builder);
        table.Add(SceneNames.ProfilAyarIndex, SceneNames.ProfilAyar, ProfileScene.Builder);
        table.Add(SceneNames.TestTrackIndex, SceneNames.TestTrack, TestTrack.Build);
        AddLinked(table, links, SceneNames.OdalarMenuIndex, SceneNames.OdalarMenu, RoomListScene.Builder, RoomsNames.BtnOdalar, "ODALAR");
        table.Add(SceneNames.OdaLobiIndex, SceneNames.OdaLobi, RoomLobbyScene.Builder);
    }

    /// <summary>A screen opened from a small button of the main menu: its scene and its button, in one line above.</summary>
    private static void AddLinked(SceneTable table, MainMenuLinks? links, int buildIndex, string name, SceneBuilder builder, string buttonName, string label)
    {
        table.Add(buildIndex, name, builder);
        links?.Add(new MainMenuLink(buttonName, label, name));
    }
}
