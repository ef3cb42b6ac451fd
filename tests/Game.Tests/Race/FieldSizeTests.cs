using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Platform.Hosting;

namespace Kartal.Game.Tests.Race;

public sealed class FieldSizeTests
{
    // Twice the usual field. (With 23 the last grid slots sit so far back in the bend before the line that their
    // karts, heading for the line's waypoint first, drive into the inner wall: a field that large is for measuring.)
    [Fact]
    public void A_larger_field_lines_up_on_free_grid_slots_and_every_kart_gets_away()
    {
        const int computerKarts = 11;
        var host = new HeadlessHost();
        host.Engine.Scenes.Table.Add(1, "Bolum1", RaceLevelScene.For(1, computerKarts));
        host.Engine.Scenes.LoadNow("Bolum1");
        var race = host.Engine.Scenes.FindComponents<GeriSayim>().Single();
        race.bizimAraba!.SceneObject.AddComponent(new RaceBot { Kart = race.bizimAraba });

        Assert.Equal(computerKarts, race.CarEngine.Length);
        var grid = race.CarEngine.Select(k => k.Transform.Position).Append(race.bizimAraba.Transform.Position).ToList();
        for (int i = 0; i < grid.Count; i++)
            for (int j = i + 1; j < grid.Count; j++)
                Assert.True(System.Numerics.Vector3.Distance(grid[i], grid[j]) > 3f, $"karts {i} and {j} share a grid slot");

        host.RunSeconds(4.5 + 6); // the countdown, then six seconds of racing
        for (int i = 0; i < grid.Count; i++)
        {
            var now = i < computerKarts ? race.CarEngine[i].Transform.Position : race.bizimAraba.Transform.Position;
            Assert.True(System.Numerics.Vector3.Distance(grid[i], now) > 10f, $"kart {i} is still near its grid slot {grid[i]}: at {now}");
        }
    }
}
