using Kartal.Game.Catalog;

namespace Kartal.Game.Tests.Catalog;

public class KartCatalogTests
{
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
        Assert.Equal(model - 1, m.PanelIndex);
        Assert.Equal(9 * unit, m.UpgradePrice(9)); // from level 9 to the last level, 10
    }
}
