/*
 * Checks that SceneCatalog.Register gives scenes the build indexes expected of them: login at 0,
 * levels at 1 to 20 and the main menu at 21.
 */
using Kartal.Game.Names;
using Kartal.Game.Startup;
using Kartal.Platform.Scenes;

namespace Kartal.Game.Tests.Frontend;

public class SceneCatalogTests
{
    [Fact]
    public void The_table_places_the_login_the_twenty_levels_the_main_menu_and_the_named_menus()
    {
        var table = new SceneTable();
        SceneCatalog.Register(table);

        Assert.Equal(SceneNames.Giris, table.Find(0)!.Name);
        for (int level = 1; level <= 20; level++) Assert.Equal(level, table.Find(SceneNames.BolumName(level))!.BuildIndex);
        Assert.Equal("AnaMenu", table.Find(21)!.Name);
        foreach (var menu in (string[])["BolumlerMenu", "GaleriMenu", "AyarlarMenu", "SiralamaMenu", "ProfilAyar"])
        {
            // The other menus need only lie after the main menu; their exact indexes are left
            // free.
            Assert.True(table.Find(menu)!.BuildIndex > 21, menu);
        }
    }
}
