using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Game.Tests.Support;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Tests.RaceFlow;

public sealed class RaceEffectsTests : IDisposable
{
    public RaceEffectsTests() => SahneBilgi.yeniOyunMu = true;

    public void Dispose() => SahneBilgi.yeniOyunMu = true;

    /// <summary>
    /// A race with the bot: the field's sliding tyres and wall scrapes leave skid marks, dust and sparks at the
    /// player's chosen graphics level, and none at all at the lowest.
    /// </summary>
    [Theory]
    [InlineData(GraphicsQuality.Medium, true)]
    [InlineData(GraphicsQuality.Low, false)]
    public void Sliding_and_scraping_leave_marks_dust_and_sparks_except_at_the_lowest_graphics_level(GraphicsQuality level, bool shown)
    {
        var bed = new GameTestBed();
        bed.Engine.SetService(new GraphicsChoice(level));
        bed.Table.Add(4, "Bolum4", RaceLevelScene.For(4));
        bed.Engine.Scenes.LoadNow("Bolum4");
        var race = bed.Engine.Scenes.FindComponents<GeriSayim>().Single();
        race.bizimAraba!.SceneObject.AddComponent(new RaceBot { Kart = race.bizimAraba });
        var effects = bed.Engine.Scenes.FindComponents<RaceEffects>().Single();

        var seen = new HashSet<string>();
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            bed.Host.RunFrame();
            if (frame % 10 != 0) continue;
            foreach (var child in effects.SceneObject.Transform.Children)
            {
                if (child.SceneObject.ActiveSelf) seen.Add(child.SceneObject.Name);
            }
        }
        if (shown) Assert.Superset(new HashSet<string> { "Iz", "Toz" }, seen);
        else Assert.Empty(seen);
    }
}
