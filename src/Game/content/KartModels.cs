using Kartal.Platform.Physics;

namespace Kartal.Game.Content;

/// <summary>
/// The editor values of the five kart models at given upgrade levels: motor torque, steering angle, speed limit,
/// brake torque and the tyres' friction curves.
/// </summary>
public static class KartModels
{
    public sealed record Values(int Model, float MaxMotorGucu, float MaxDonusAcisi, float MaxHiz, int MaxBreakTorque,
        float FrontSidewaysStiffness, float RearForwardStiffness, float RearSidewaysStiffness);

    private static readonly (float Torque, float Steer, float Speed, int Brake)[] Bases =
    [
        (1100f, 17f, 105f, 75), (1200f, 17f, 125f, 90), (1400f, 17f, 140f, 101), (1600f, 20f, 155f, 113), (1800f, 20f, 170f, 121),
    ];

    public static Values For(int model, int hizSeviye, int donusSeviye, int frenSeviye, int lastikSeviye)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(model, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(model, 5);
        var b = Bases[model - 1];
        float frontSide = 0.87f + 0.02f * lastikSeviye + 0.1f * model;
        return new Values(model,
            b.Torque + 20f * hizSeviye,
            b.Steer + donusSeviye,
            b.Speed + 2f * hizSeviye,
            b.Brake + 3 * frenSeviye,
            frontSide,
            1.35f + 0.05f * model,
            frontSide + 0.1f);
    }

    public static WheelFrictionCurve Forward(float stiffness) => new(0.4f, 1f, 0.8f, 0.5f, stiffness);

    public static WheelFrictionCurve Sideways(float stiffness) => new(0.2f, 1f, 0.5f, 0.75f, stiffness);

    /// <summary>Puts the tyre curves of <paramref name="values"/> on a kart's four wheels.</summary>
    public static void ApplyFriction(KartFactory.Wheels wheels, Values values)
    {
        wheels.FrontLeft.ForwardFriction = wheels.FrontRight.ForwardFriction = Forward(0.85f);
        wheels.FrontLeft.SidewaysFriction = wheels.FrontRight.SidewaysFriction = Sideways(values.FrontSidewaysStiffness);
        wheels.RearLeft.ForwardFriction = wheels.RearRight.ForwardFriction = Forward(values.RearForwardStiffness);
        wheels.RearLeft.SidewaysFriction = wheels.RearRight.SidewaysFriction = Sideways(values.RearSidewaysStiffness);
    }
}
