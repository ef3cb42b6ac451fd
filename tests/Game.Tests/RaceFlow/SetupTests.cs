/*
 * Checks what a race has set up by the time RaceFixture.Start returns: the visible kart, the
 * drawing quality, the tuning taken from kart records, the computer karts' figures, the lap count
 * and the time scale. Stored settings, services and records go in through the before callback,
 * ahead of that setup, and the assertions read the resulting objects. SahneBilgi.yeniOyunMu is
 * static and chooses between a level race (true) and a quick race (false), so it is put back to
 * true around each test. Kart materials are shared too, and the paint test restores the one it
 * changes.
 */
using Kartal.Game.Catalog;
using Kartal.Game.State;

namespace Kartal.Game.Tests.RaceFlow;

public sealed class SetupTests : IDisposable
{
    public SetupTests() => SahneBilgi.yeniOyunMu = true;

    public void Dispose() => SahneBilgi.yeniOyunMu = true;

    /// <summary>
    /// Replaces the whole list instead of adding to it, so a test knows exactly which records exist
    /// and in what order. The order matters, since the first record of a model is the one used.
    /// </summary>
    private static void Records(params AracData[] karts) => DbManager.Instance!.arabalarListe = [.. karts];

    [Theory]
    [InlineData(null, "Araba1")]
    [InlineData(3, "Araba3")]
    public void The_selected_kart_is_the_player_s_and_the_other_four_are_hidden(int? selected, string name)
    {
        // For null nothing is written to the store, so that row checks the default kart, Araba1.
        var race = RaceFixture.Start(before: e => { if (selected is { } s) e.Store.SetInt(StoreKeys.seciliKart, s); });
        Assert.Equal(name, race.Player.SceneObject.Name);
        // Compares each kart's state with whether it is the named one: for Araba3, only i = 3
        // expects true. A hidden kart must still be among the scene's objects, or First would
        // throw.
        for (int i = 1; i <= 5; i++) Assert.Equal("Araba" + i == name, race.Engine.Scenes.ActiveScene.Objects.First(o => o.Name == "Araba" + i).ActiveSelf);
    }

    [Theory]
    [InlineData(0, Platform.Rendering.GraphicsQuality.Low)]
    [InlineData(1, Platform.Rendering.GraphicsQuality.Medium)]
    [InlineData(2, Platform.Rendering.GraphicsQuality.High)]
    public void The_race_draws_at_the_quality_the_player_chose_and_keeps_it_after(int chosen, Platform.Rendering.GraphicsQuality drawn)
    {
        var race = RaceFixture.Start(before: e => e.SetService(new Config.DisplaySettings(e, new Config.GameSettings { GraphicsQuality = chosen }, null)));
        Assert.Equal(drawn, race.Engine.GraphicsQuality);
        // Leaves the race for scene 21, so the second check would catch a quality that holds only
        // while the race is loaded.
        race.Race.btnHome_Clicked();
        Assert.True(race.Bed.Host.RunUntil(() => race.Engine.Scenes.ActiveScene.BuildIndex == 21, 30));
        Assert.Equal(drawn, race.Engine.GraphicsQuality);
    }

    [Fact]
    public void The_kart_records_paint_their_models_before_the_garage_is_ever_opened()
    {
        // Model 2 has two records with different paints to show which one wins; model 3 has a
        // single record with paint 9.
        _ = RaceFixture.Start(before: _ => Records(new AracData(2) { Renk = 4 }, new AracData(2) { Renk = 5 }, new AracData(3) { Renk = 9 }));
        // The materials live for the whole run: other tests may have painted them, so this one compares with what was there.
        var model2 = Kartal.Game.Content.KartLooks.Material(2);
        var model3 = Kartal.Game.Content.KartLooks.Material(3);
        // Taken before painting: was3 is the expected value for model 3, and was2 is what the
        // finally block puts back.
        var (was2, was3) = (model2.MainTexture, model3.MainTexture);
        try
        {
            Kartal.Game.Content.KayitliBoya.Boya();
            Assert.Same(Kartal.Game.Content.KartLooks.Texture(2, 4), model2.MainTexture); // the first record of a model
            Assert.Same(was3, model3.MainTexture); // a colour no paint has: unchanged
        }
        finally
        {
            model2.MainTexture = was2;
        }
    }

    [Fact]
    public void Without_a_record_of_the_model_the_kart_keeps_its_own_values()
    {
        // With no kart selected the player drives model 1, and the only record is of model 2, so
        // nothing matches.
        var race = RaceFixture.Start(before: _ => Records(new AracData(2)));
        Assert.Equal((1000f, 15f, 100f, 60), (race.Player.MaxMotorGucu, race.Player.MaxDonusAcisi, race.Player.maxHiz, race.Player.maxBreakTorque));
        Assert.Equal(1f, race.Player.OnSolCol!.SidewaysFriction.Stiffness);
    }

    [Fact]
    public void The_record_tunes_power_steering_speed_brake_and_grip()
    {
        // two records of the model: the first one is the kart, so the values are those of its levels, not the second's
        var race = RaceFixture.Start(before: _ => Records(new AracData(1), new AracData(1) { HizSeviye = 9 }));
        var p = race.Player;
        var tuning = KartCatalog.Tuning(1, 1, 1, 1, 1);
        // Guards the test itself: if speed level 9 gave the same top speed as level 1, the next
        // comparison could not tell which record was used.
        Assert.NotEqual(tuning.MaxHiz, KartCatalog.Tuning(1, 9, 1, 1, 1).MaxHiz);
        Assert.Equal((tuning.MaxMotorGucu, tuning.MaxDonusAcisi, tuning.MaxHiz, tuning.MaxBreakTorque), (p.MaxMotorGucu, p.MaxDonusAcisi, p.maxHiz, p.maxBreakTorque));
        Assert.Equal(KartCatalog.Sideways(tuning.FrontSidewaysStiffness), p.OnSolCol!.SidewaysFriction);
        Assert.Equal(KartCatalog.Sideways(tuning.FrontSidewaysStiffness), p.OnSagCol!.SidewaysFriction);
        Assert.Equal(KartCatalog.Sideways(tuning.RearSidewaysStiffness), p.ArkaSolCol!.SidewaysFriction);
        Assert.Equal(KartCatalog.Sideways(tuning.RearSidewaysStiffness), p.ArkaSagCol!.SidewaysFriction);
        Assert.Equal(KartCatalog.Forward(tuning.RearForwardStiffness), p.ArkaSagCol.ForwardFriction);
        // Front forward grip is compared with a catalog constant, not a tuning value, unlike the
        // rear wheel above.
        Assert.Equal(KartCatalog.Forward(KartCatalog.FrontForwardStiffness), p.OnSolCol.ForwardFriction);
    }

    [Fact]
    public void A_level_race_shapes_the_computer_karts_from_the_level_number()
    {
        var race = RaceFixture.Start(level: 5, aiCount: 5);
        Assert.All(race.Ai, ai =>
        {
            Assert.Equal(1075f, ai.maxMotorTorque);
            Assert.InRange(ai.maxSpeed, 100f, 111f);
            // The countdown has not been run here, so the computer karts are still held.
            Assert.False(ai.Enabled);
        });
    }

    [Fact]
    public void A_quick_race_matches_the_computer_karts_to_the_player_s_kart()
    {
        SahneBilgi.yeniOyunMu = false;
        var race = RaceFixture.Start(level: 5, aiCount: 5, before: _ => Records(new AracData(1)));
        var player = race.Player;
        // Works the offset back from the first kart's torque, which is the player's plus 3a; the
        // loop then shows that all karts share it. An offset of -15 means 45 less torque than the
        // player, and 2 means 6 more.
        float a = (race.Ai[0].maxMotorTorque - player.MaxMotorGucu) / 3f;
        Assert.InRange(a, -15f, 2f);
        Assert.All(race.Ai, ai =>
        {
            Assert.Equal(player.MaxMotorGucu + 3 * a, ai.maxMotorTorque);
            // The player's top speed loses its fraction before the offset is added: with 100.7 and
            // a = 2 the upper bound is 2 + 100 - 1 = 101.
            Assert.InRange(ai.maxSpeed, 75f, a + MathF.Truncate(player.maxHiz) - 1f);
            // The cast binds before the division, so this is whole-number division: a speed of
            // 100.9 gives 100 / 3 = 33.
            Assert.Equal((int)ai.maxSpeed / 3, ai.maxBreakeTorque);
        });
    }

    [Fact]
    public void The_lap_count_comes_from_the_scene_and_the_race_starts_at_time_scale_one()
    {
        // Starts from a stopped clock, so the 1 asserted below must have been set by the race's
        // start.
        var race = RaceFixture.Start(laps: 2, before: e => e.Time.TimeScale = 0f);
        Assert.Equal(2, race.Race.toplamTur);
        Assert.Equal(1f, race.Engine.Time.TimeScale);
        Assert.False(race.Race.pnlPaused!.ActiveSelf || race.Race.pnlBitis!.ActiveSelf || race.Race.pnlLoading!.ActiveSelf);
    }
}
