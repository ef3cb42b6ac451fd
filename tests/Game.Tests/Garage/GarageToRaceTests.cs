/*
 * Follows one kart through three places that must agree: the garage's labels, the saved data and
 * the race scene. One GarageBed supplies the engine, local lists and cloud store throughout, so
 * the race reads what the button presses left behind. Each stage is asserted before the next
 * begins, which shows where a value was lost.
 */
using Kartal.Game.Content;
using Kartal.Game.Content.Levels;
using Kartal.Game.Garage;
using Kartal.Game.Names;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Tests.Garage;

public sealed class GarageToRaceTests : IDisposable
{
    /// <summary>
    /// The flag is static and outlives a test, so it is set both before and after to keep tests
    /// independent of their order.
    /// </summary>
    public GarageToRaceTests() => SahneBilgi.yeniOyunMu = true;

    public void Dispose() => SahneBilgi.yeniOyunMu = true;

    /// <summary>
    /// A signed-in player buys model 2, raises its speed and paints it in colour 4, all with the mouse, then leaves the
    /// garage: the next race puts the player in model 2, tuned for speed level 2, wearing the colour-4 paint.
    /// </summary>
    [Fact]
    public async Task What_the_player_buys_upgrades_and_paints_in_the_garage_is_what_the_next_race_drives()
    {
        await using var bed = await GarageBed.SignedInAsync(100000);
        bed.Press(GarageNames.BtnSag);
        bed.Game.Host.RunFrames(60);
        Assert.Equal(1, bed.Galeri.SelectedPanId);

        bed.Press(GarageNames.BtnSatinAl);
        bed.Press(GarageNames.BtnHizYukselt);
        bed.Press(GarageNames.BtnRenk(4));
        Assert.Equal(["2", "1", "1", "1"], bed.Levels);
        Assert.Equal("43000", bed.Text(GarageNames.TxtPara));

        bed.Press(GarageNames.BtnGeri);
        bed.Cloud!.RunUntil(() => bed.Engine.Scenes.ActiveScene.Name == SceneNames.AnaMenu, "the main menu");
        Assert.Equal(2, bed.Engine.Store.GetInt(StoreKeys.seciliKart));

        var kart = bed.Db.arabalarListe.Single(k => k.Model == 2);
        // The doubled braces leave a literal {id} in the interpolated string, the same placeholder
        // the plain string for Para uses; only the kart's own id is filled in here.
        var stored = System.Text.Json.Nodes.JsonNode.Parse((await bed.StoredJson($"Arabalar/{{id}}/{kart.Araba_ID}"))!)!;
        Assert.Equal((2, 2, 4), ((int)stored["Model"]!, (int)stored["HizSeviye"]!, (int)stored["Renk"]!));
        Assert.Equal(43000, await bed.StoredNumber("Kullanicilar/{id}/Para"));

        bed.Game.Table.Add(1, SceneNames.BolumName(1), RaceLevelScene.For(1));
        bed.Engine.Scenes.LoadBlocking(1);
        bed.Game.Host.RunFrame();
        var race = bed.Engine.Scenes.FindComponents<GeriSayim>().Single();
        var player = race.bizimAraba!;
        Assert.Equal(ObjectNames.Araba(2), player.SceneObject.Name);
        // Both figures grow with the speed level: at level 2 the limit is 129 and the motor power
        // 1240.
        Assert.Equal(125f + 2 * 2, player.maxHiz);
        Assert.Equal(1200f + 20 * 2, player.MaxMotorGucu);
        var body = player.SceneObject.GetComponentsInChildren<MeshRenderer>().Single(r => r.Mesh == KartLooks.Body(2));
        // Same compares references, so an equal copy of the material or texture would fail.
        Assert.Same(KartLooks.Material(2), body.Material);
        Assert.Same(KartLooks.Texture(2, 4), body.Material!.MainTexture);
    }
}
