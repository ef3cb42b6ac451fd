using System.Numerics;
using Kartal.Platform.Core;

namespace Kartal.Game.Race.Rooms;

/// <summary>
/// A kart's turn as the room's messages carry it: Euler angles in degrees in the scene's own order (pitch about x, yaw
/// about y, roll about z, applied as yaw, then pitch, then roll; <see cref="Transform.FromEuler"/>). Drawing only: the
/// race itself never turns a kart through these.
/// </summary>
public static class KartEuler
{
    private const float Degrees = 180f / MathF.PI;

    /// <summary>The angles that <see cref="Transform.FromEuler"/> turns back into <paramref name="rotation"/>.</summary>
    public static Vector3 ToDegrees(Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        float pitch = MathF.Asin(Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f));
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(pitch, yaw, roll) * Degrees;
    }

    public static Quaternion FromDegrees(Vector3 degrees) => Transform.FromEuler(degrees);
}
