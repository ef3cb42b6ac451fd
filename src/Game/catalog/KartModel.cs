namespace Kartal.Game.Catalog;

/// <summary>
/// One kart model of the catalogue. Prices are in-game money: the purchase price (none for model 1, which every
/// account owns) with its lock-panel text, the unit price of an upgrade (level L to L + 1 costs L × the unit price)
/// and the price of a repaint. The race values are those of every level 0, before the upgrades add to them.
/// </summary>
public sealed record KartModel(int Model, int? PurchasePrice, string? PriceLabel, int UpgradeUnitPrice, int RepaintPrice,
    float MotorTorque, float SteerAngle, float TopSpeed, int BrakeTorque)
{
    /// <summary>The carousel panel that shows this model.</summary>
    public int PanelIndex => Model - 1;

    /// <summary>The price of raising an attribute from <paramref name="level"/> to the next level.</summary>
    public int UpgradePrice(int level) => level * UpgradeUnitPrice;
}
