namespace Kartal.Game.Catalog;

/// <summary>
/// What a kart of one model at given upgrade levels races with: motor torque, steering angle, speed limit, brake
/// torque and the stiffness of its tyres (the front ones forward always use the catalogue's common value).
/// </summary>
public sealed record KartTuning(int Model, float MaxMotorGucu, float MaxDonusAcisi, float MaxHiz, int MaxBreakTorque,
    float FrontSidewaysStiffness, float RearForwardStiffness, float RearSidewaysStiffness);
