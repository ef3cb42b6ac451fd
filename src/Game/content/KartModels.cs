using Kartal.Game.Catalog;

namespace Kartal.Game.Content;

/// <summary>Puts the catalogue's values of a kart model on a kart built by <see cref="KartFactory"/>.</summary>
public static class KartModels
{
    /// <summary>The values of <paramref name="model"/> at the given upgrade levels (see <see cref="KartCatalog.Tuning"/>).</summary>
    public static KartTuning For(int model, int hizSeviye, int donusSeviye, int frenSeviye, int lastikSeviye) =>
        KartCatalog.Tuning(model, hizSeviye, donusSeviye, frenSeviye, lastikSeviye);

    /// <summary>Puts the tyre curves of <paramref name="values"/> on a kart's four wheels.</summary>
    public static void ApplyFriction(KartFactory.Wheels wheels, KartTuning values)
    {
        wheels.FrontLeft.ForwardFriction = wheels.FrontRight.ForwardFriction = KartCatalog.Forward(KartCatalog.FrontForwardStiffness);
        wheels.FrontLeft.SidewaysFriction = wheels.FrontRight.SidewaysFriction = KartCatalog.Sideways(values.FrontSidewaysStiffness);
        wheels.RearLeft.ForwardFriction = wheels.RearRight.ForwardFriction = KartCatalog.Forward(values.RearForwardStiffness);
        wheels.RearLeft.SidewaysFriction = wheels.RearRight.SidewaysFriction = KartCatalog.Sideways(values.RearSidewaysStiffness);
    }
}
