using Kartal.Game.Frontend;
using Kartal.Game.Names;
using Kartal.Game.Startup;
using Kartal.Game.State;
using Kartal.Game.Tests.Support;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Frontend;

public sealed class ScenePlaceholderTests : IDisposable
{
    public void Dispose() => SahneBilgi.yeniOyunMu = true;

    [Fact]
    public void The_game_can_be_played_through_the_stand_in_screens_from_login_to_a_race_and_back()
    {
        var bed = new GameTestBed();
        SceneCatalog.Register(bed.Table);
        bed.Engine.Scenes.LoadNow(SceneNames.Giris);
        bed.Host.RunFrame();

        UiDriver.Click(bed.Engine, "btnAnaMenu");
        Assert.True(bed.Host.RunUntil(() => bed.Engine.Scenes.ActiveScene.Name == SceneNames.AnaMenu, 10));

        SahneBilgi.yeniOyunMu = false;
        UiDriver.Click(bed.Engine, "btnBolum4");
        Assert.True(bed.Engine.Scenes.FindByName("pnlLoading")!.ActiveSelf);
        Assert.True(bed.Host.RunUntil(() => bed.Engine.Scenes.ActiveScene.BuildIndex == 4, 60));
        Assert.True(SahneBilgi.yeniOyunMu);

        bed.Engine.Scenes.LoadBlocking(SceneNames.GaleriMenu);
        bed.Host.RunFrame();
        UiDriver.Click(bed.Engine, "btnGeri");
        Assert.True(bed.Host.RunUntil(() => bed.Engine.Scenes.ActiveScene.Name == SceneNames.AnaMenu, 10));
    }
}
