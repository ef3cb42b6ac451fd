/*
 * Pins the kart catalogue from two sides: literal prices and one documented tuning result guard
 * the numbers, while comparisons guard the relations between levels, models and the shared
 * contract. Prices are read from the catalogue's model entries and set against the figures the
 * server contract gives. Tuning is computed afresh for each combination of model and four upgrade
 * levels, then compared with a neighbouring combination. Nothing is shared between the tests, so
 * they can run in any order.
 */
using Kartal.Game.Catalog;

namespace Kartal.Game.Tests.Catalog;

public class KartCatalogTests
{
    /// <summary>
    /// Model 1 has null for both price and label, so code reading a purchase price has to cope with
    /// a model that has none.
    /// </summary>
    [Theory]
    [InlineData(1, null, null, 500, 3000)]
    [InlineData(2, 50000, "50 000", 1000, 6000)]
    [InlineData(3, 100000, "100 000", 3000, 9000)]
    [InlineData(4, 500000, "500 000", 5000, 12000)]
    [InlineData(5, 1000000, "1 000 000", 7500, 15000)]
    public void Each_model_has_its_garage_prices(int model, int? purchase, string? label, int unit, int repaint)
    {
        var m = KartCatalog.Of(model);
        Assert.Equal((purchase, label, unit, repaint), (m.PurchasePrice, m.PriceLabel, m.UpgradeUnitPrice, m.RepaintPrice));
        // Panels count from zero while models count from one, so model 1 sits at panel 0.
        Assert.Equal(model - 1, m.PanelIndex);
        // The price of a step grows with the level it starts from: for model 2 this one is 9 *
        // 1000 = 9000.
        Assert.Equal(9 * unit, m.UpgradePrice(9)); // from level 9 to the last level, 10
    }

    [Fact]
    public void A_server_charges_the_garages_prices()
    {
        // Game and contract each state these prices, so changing one side alone fails here.
        foreach (var m in KartCatalog.Models)
        {
            Assert.Equal(
                (m.PurchasePrice, m.UpgradeUnitPrice, m.RepaintPrice),
                (Kartal.Contract.Economy.PurchasePrice(m.Model), Kartal.Contract.Economy.UpgradeUnitPrice(m.Model), Kartal.Contract.Economy.RepaintPrice(m.Model)));
        }

        Assert.Equal((KartCatalog.FirstModel, KartCatalog.LastModel, KartCatalog.MaxLevel, KartCatalog.Colours), (Kartal.Contract.Economy.FirstModel, Kartal.Contract.Economy.LastModel, Kartal.Contract.Economy.MaxLevel, Kartal.Contract.Economy.Colours));
    }

    // The one worked example the design gives; every other test compares with the catalogue instead of these numbers.
    [Fact]
    public void A_model_1_kart_with_every_level_at_1_races_with_the_documented_values()
    {
        var t = KartCatalog.Tuning(1, 1, 1, 1, 1);
        Assert.Equal((1120f, 18f, 107f, 78), (t.MaxMotorGucu, t.MaxDonusAcisi, t.MaxHiz, t.MaxBreakTorque));
        // The stiffness values are compared within 0.0001 because float arithmetic need not land
        // exactly on 0.99 or 1.09; the four values above must match exactly.
        Assert.Equal((0.99f, 1.09f, 1.4f), (t.FrontSidewaysStiffness, t.RearSidewaysStiffness, t.RearForwardStiffness), new ApproxTriple(1e-4f));
    }

    [Fact]
    public void On_every_model_raising_one_upgrade_raises_what_it_drives_and_nothing_else_moves()
    {
        for (int model = KartCatalog.FirstModel; model <= KartCatalog.LastModel; model++)
        {
            // Stops one short of the last level, because each step below also asks for level + 1.
            for (int level = 1; level < KartCatalog.MaxLevel; level++)
            {
                // After the model, the arguments are the speed, steering, brake and grip levels;
                // each line below raises just one of them.
                var at = KartCatalog.Tuning(model, level, level, level, level);
                var hiz = KartCatalog.Tuning(model, level + 1, level, level, level);
                var donus = KartCatalog.Tuning(model, level, level + 1, level, level);
                var fren = KartCatalog.Tuning(model, level, level, level + 1, level);
                var lastik = KartCatalog.Tuning(model, level, level, level, level + 1);
                string where = $"model {model}, level {level}";

                Assert.True(hiz.MaxMotorGucu > at.MaxMotorGucu && hiz.MaxHiz > at.MaxHiz, where + ": speed");
                // Copying the baseline with only the driven values replaced makes record equality
                // prove that the other values stayed put. A new value driven by speed must be
                // added to this copy.
                Assert.Equal(at with { MaxMotorGucu = hiz.MaxMotorGucu, MaxHiz = hiz.MaxHiz }, hiz);
                Assert.True(donus.MaxDonusAcisi > at.MaxDonusAcisi, where + ": steering");
                Assert.Equal(at with { MaxDonusAcisi = donus.MaxDonusAcisi }, donus);
                Assert.True(fren.MaxBreakTorque > at.MaxBreakTorque, where + ": brake");
                Assert.Equal(at with { MaxBreakTorque = fren.MaxBreakTorque }, fren);
                Assert.True(lastik.FrontSidewaysStiffness > at.FrontSidewaysStiffness && lastik.RearSidewaysStiffness > at.RearSidewaysStiffness, where + ": grip");
                // Rear forward stiffness is missing from this copy and the three before it, so no
                // upgrade may change it.
                Assert.Equal(at with { FrontSidewaysStiffness = lastik.FrontSidewaysStiffness, RearSidewaysStiffness = lastik.RearSidewaysStiffness }, lastik);
            }
        }
    }

    [Fact]
    public void A_later_model_at_the_same_levels_is_at_least_as_strong()
    {
        for (int model = KartCatalog.FirstModel + 1; model <= KartCatalog.LastModel; model++)
        {
            var before = KartCatalog.Tuning(model - 1, 1, 1, 1, 1);
            var now = KartCatalog.Tuning(model, 1, 1, 1, 1);
            // Power and top speed may tie with the model before, but front grip must strictly
            // rise.
            Assert.True(now.MaxMotorGucu >= before.MaxMotorGucu && now.MaxHiz >= before.MaxHiz && now.FrontSidewaysStiffness > before.FrontSidewaysStiffness,
                $"model {model} is weaker than model {model - 1}");
        }
    }

    private sealed class ApproxTriple(float tolerance) : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance && MathF.Abs(a.Item3 - b.Item3) <= tolerance;

        /// <summary>
        /// Values that count as equal must share a hash code, and two within the tolerance could
        /// hash differently, so all get the same one.
        /// </summary>
        public int GetHashCode((float, float, float) value) => 0;
    }
}
