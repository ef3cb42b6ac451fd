using Kartal.Platform.Physics;

namespace Kartal.Game.Catalog;

/// <summary>
/// The five kart models: what the garage sells them for and what the race makes of them. Nothing here is read from
/// the hosted database; the scene builders, the race set-up and the garage all read this one table.
/// </summary>
public static class KartCatalog
{
    public const int FirstModel = 1;
    public const int LastModel = 5;
    public const int Count = LastModel - FirstModel + 1;

    /// <summary>Paint colours are numbered 1 to 5; a new kart has colour 1.</summary>
    public const int Colours = 5;

    /// <summary>Upgrade levels run from 1 to 10.</summary>
    public const int MaxLevel = 10;

    /// <summary>The models in model order; panel index = model number − 1.</summary>
    public static readonly IReadOnlyList<KartModel> Models =
    [
        new(1, PurchasePrice: null, PriceLabel: null, UpgradeUnitPrice: 500, RepaintPrice: 3000, MotorTorque: 1100f, SteerAngle: 17f, TopSpeed: 105f, BrakeTorque: 75),
        new(2, PurchasePrice: 50000, PriceLabel: "50 000", UpgradeUnitPrice: 1000, RepaintPrice: 6000, MotorTorque: 1200f, SteerAngle: 17f, TopSpeed: 125f, BrakeTorque: 90),
        new(3, PurchasePrice: 100000, PriceLabel: "100 000", UpgradeUnitPrice: 3000, RepaintPrice: 9000, MotorTorque: 1400f, SteerAngle: 17f, TopSpeed: 140f, BrakeTorque: 101),
        new(4, PurchasePrice: 500000, PriceLabel: "500 000", UpgradeUnitPrice: 5000, RepaintPrice: 12000, MotorTorque: 1600f, SteerAngle: 20f, TopSpeed: 155f, BrakeTorque: 113),
        new(5, PurchasePrice: 1000000, PriceLabel: "1 000 000", UpgradeUnitPrice: 7500, RepaintPrice: 15000, MotorTorque: 1800f, SteerAngle: 20f, TopSpeed: 170f, BrakeTorque: 121),
    ];

    public static bool IsModel(int model) => model is >= FirstModel and <= LastModel;

    /// <summary>The entry of <paramref name="model"/>, 1 to 5.</summary>
    public static KartModel Of(int model)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(model, FirstModel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(model, LastModel);
        return Models[model - FirstModel];
    }

    /// <summary>The race values of <paramref name="model"/> at the given upgrade levels.</summary>
    public static KartTuning Tuning(int model, int hizSeviye, int donusSeviye, int frenSeviye, int lastikSeviye)
    {
        var m = Of(model);
        float frontSide = FrontSidewaysStiffness(model, lastikSeviye);
        return new KartTuning(model,
            m.MotorTorque + 20f * hizSeviye,
            m.SteerAngle + donusSeviye,
            m.TopSpeed + 2f * hizSeviye,
            m.BrakeTorque + 3 * frenSeviye,
            frontSide,
            RearForwardStiffness(model),
            RearSidewaysStiffness(frontSide));
    }

    // The tyre grip follows the record's numbers even outside the table, so a record with an unknown model still
    // gets tyres; only the engine values need a table entry.

    /// <summary>Forward grip of the front tyres, the same on every kart.</summary>
    public const float FrontForwardStiffness = 0.85f;

    public static float FrontSidewaysStiffness(int model, int lastikSeviye) => 0.87f + 0.02f * lastikSeviye + 0.1f * model;

    public static float RearForwardStiffness(int model) => 1.35f + 0.05f * model;

    /// <summary>The rear tyres hold sideways a little better than the front ones.</summary>
    public static float RearSidewaysStiffness(float frontSidewaysStiffness) => frontSidewaysStiffness + 0.1f;

    /// <summary>The forward tyre curve every kart uses, at <paramref name="stiffness"/>.</summary>
    public static WheelFrictionCurve Forward(float stiffness) => WheelFrictionCurve.DefaultForward with { Stiffness = stiffness };

    /// <summary>The sideways tyre curve every kart uses, at <paramref name="stiffness"/>.</summary>
    public static WheelFrictionCurve Sideways(float stiffness) => WheelFrictionCurve.DefaultSideways with { Stiffness = stiffness };
}
