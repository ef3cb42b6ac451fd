namespace Kartal.Contract;

/// <summary>
/// What the garage and the rewarded video cost and pay, as a server that keeps the money works them out. The game's
/// kart catalogue holds the same prices; a test of the game checks that the two agree.
/// </summary>
public static class Economy
{
    public const int FirstModel = 1;
    public const int LastModel = 5;
    public const int MaxLevel = 10;
    public const int Colours = 5;

    /// <summary>What a finished rewarded video pays.</summary>
    public const int AdvertReward = 2500;

    /// <summary>A new account's money, level and points.</summary>
    public const int NewAccountMoney = 100000;

    /// <summary>Purchase prices by model; model 1 comes with the account and is not sold.</summary>
    public static int? PurchasePrice(int model) => model switch
    {
        2 => 50000,
        3 => 100000,
        4 => 500000,
        5 => 1000000,
        _ => null,
    };

    /// <summary>Raising an attribute from level L to L + 1 costs L times this.</summary>
    public static int UpgradeUnitPrice(int model) => model switch
    {
        1 => 500,
        2 => 1000,
        3 => 3000,
        4 => 5000,
        5 => 7500,
        _ => throw new ArgumentOutOfRangeException(nameof(model), model, "models are 1 to 5"),
    };

    /// <summary>The same for every colour of a model.</summary>
    public static int RepaintPrice(int model) =>
        IsModel(model) ? model * 3000 : throw new ArgumentOutOfRangeException(nameof(model), model, "models are 1 to 5");

    public static bool IsModel(int model) => model is >= FirstModel and <= LastModel;

    /// <summary>The kart record members of the four upgradeable attributes.</summary>
    public static readonly IReadOnlyList<string> Attributes = ["HizSeviye", "DonusSeviye", "FrenSeviye", "LastikSeviye"];
}
