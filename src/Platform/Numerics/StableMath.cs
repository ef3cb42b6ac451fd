using System.Numerics;

namespace Kartal.Platform.Numerics;

/// <summary>
/// Vector operations whose results do not depend on the processor. The runtime's own <see cref="Vector3.Lerp(Vector3, Vector3, float)"/>
/// (and its matrix products) fuse multiply and add where the processor can, which rounds once instead of twice:
/// the same race then ends elsewhere on a machine with FMA than on one without, or in a natively compiled build.
/// Anything the simulation or a level's layout computes uses these instead; drawing may use either.
/// </summary>
public static class StableMath
{
    /// <summary>The point <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>, rounded after each step.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;

    /// <inheritdoc cref="Lerp(Vector3, Vector3, float)"/>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;
}
