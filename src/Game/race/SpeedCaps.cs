namespace Kartal.Game.Race;

/// <summary>Limits every kart's drive shares, whoever drives it.</summary>
public static class SpeedCaps
{
    /// <summary>Backwards a kart goes at most this share of its top speed: reverse is for getting out, not for racing.</summary>
    public const float ReverseShare = 1f / 3f;

    /// <summary>
    /// A backward torque stops once the kart rolls backwards at <see cref="ReverseShare"/> of <paramref name="top"/>
    /// (speed values, negative backwards); forward torque and braking against forward motion are left as they are.
    /// </summary>
    public static float Reverse(float torque, float speed, float top) => torque < 0f && speed <= -top * ReverseShare ? 0f : torque;
}
