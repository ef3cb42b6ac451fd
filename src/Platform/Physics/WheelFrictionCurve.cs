namespace Kartal.Platform.Physics;

/// <summary>
/// Grip of a tyre against slip: from zero it rises smoothly to the extremum, falls to the asymptote and stays flat
/// beyond it. The force is the curve's value times <see cref="Stiffness"/> times the load on the wheel.
/// </summary>
public record struct WheelFrictionCurve(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue, float Stiffness)
{
    /// <summary>A plain tyre: grip peaks at a slip of 0.4 forward.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>A plain tyre sideways: grip peaks at a slip of 0.2.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>The curve's value at <paramref name="slip"/> (its sign is ignored), stiffness not applied.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        if (!float.IsFinite(s)) return AsymptoteValue;
        if (ExtremumSlip <= 0f) return s <= 0f ? 0f : (s >= AsymptoteSlip ? AsymptoteValue : ExtremumValue);
        if (s <= ExtremumSlip)
        {
            // Smooth start: slope at zero, flat at the extremum.
            float t = s / ExtremumSlip;
            return ExtremumValue * t * (2f - t);
        }
        if (s >= AsymptoteSlip || AsymptoteSlip <= ExtremumSlip) return AsymptoteValue;
        float u = (s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        float smooth = u * u * (3f - 2f * u);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * smooth;
    }
}
