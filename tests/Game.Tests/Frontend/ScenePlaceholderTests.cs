/*
 * Opens a menu from the registered catalog that is served by ScenePlaceholder, then checks its
 * notice and its way back.
 */
using Kartal.Game.Frontend;
using Kartal.Game.Names;
using Kartal.Game.Startup;
using Kartal.Game.Tests.Support;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Frontend;

public sealed class ScenePlaceholderTests
{
    [Fact]
    public void A_menu_that_is_not_built_yet_says_so_and_leads_back_to_the_main_menu()
    {
        var bed = new GameTestBed();
        SceneCatalog.Register(bed.Table);
        bed.Engine.Scenes.LoadNow(SceneNames.AyarlarMenu);
        bed.Host.RunFrame();
        Assert.Equal(ScenePlaceholder.Notice, bed.Engine.Scenes.FindByName("txtYapimAsamasinda")!.GetComponent<Label>()!.Text);

        UiDriver.Click(bed.Engine, "btnGeri");
        // The click only asks for the change of scene, so up to ten frames are allowed for it.
        Assert.True(bed.Host.RunUntil(() => bed.Engine.Scenes.ActiveScene.Name == SceneNames.AnaMenu, 10));
    }
}
