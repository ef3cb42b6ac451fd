using System.Numerics;

namespace Kartal.Game.Content;

/// <summary>
/// A closed centre line on the ground: a rounded rectangle of two straights each way joined by quarter circles,
/// sampled evenly in driving order (anticlockwise seen from above, so every corner turns left).
/// </summary>
public sealed class LoopPath
{
    public LoopPath(float halfStraightX, float halfStraightZ, float cornerRadius, float spacing)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(halfStraightX);
        ArgumentOutOfRangeException.ThrowIfNegative(halfStraightZ);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cornerRadius);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(spacing);
        float a = halfStraightX, b = halfStraightZ, r = cornerRadius;
        Length = 4f * a + 4f * b + 2f * MathF.PI * r;
        int count = Math.Max(8, (int)MathF.Round(Length / spacing));
        for (int i = 0; i < count; i++)
        {
            var (p, d) = At(a, b, r, Length * i / count);
            Points.Add(p);
            Directions.Add(d);
            Rights.Add(new Vector3(d.Z, 0f, -d.X));
        }
        HalfStraightX = a;
        HalfStraightZ = b;
        CornerRadius = r;
    }

    public float HalfStraightX { get; }
    public float HalfStraightZ { get; }
    public float CornerRadius { get; }
    public float Length { get; }

    /// <summary>Samples of the centre line; the first is the middle of the start straight.</summary>
    public List<Vector3> Points { get; } = [];

    /// <summary>Driving direction at each sample.</summary>
    public List<Vector3> Directions { get; } = [];

    /// <summary>The right-hand side at each sample (the driving direction turned a quarter clockwise from above).</summary>
    public List<Vector3> Rights { get; } = [];

    /// <summary>The point and driving direction <paramref name="s"/> metres along the line from the start.</summary>
    public (Vector3 Point, Vector3 Direction) At(float s) => At(HalfStraightX, HalfStraightZ, CornerRadius, s);

    private static (Vector3, Vector3) At(float a, float b, float r, float s)
    {
        float total = 4f * a + 4f * b + 2f * MathF.PI * r;
        s %= total;
        if (s < 0) s += total;
        float arc = MathF.PI * r / 2f;
        // Start in the middle of the south straight heading east (+x), then go round anticlockwise.
        (Vector3 From, Vector3 Dir, float Len, Vector3 Centre, float Angle0)[] legs =
        [
            (new(0, 0, -b - r), Vector3.UnitX, a, default, 0),
            (default, default, arc, new(a, 0, -b), -MathF.PI / 2f),
            (new(a + r, 0, -b), Vector3.UnitZ, 2f * b, default, 0),
            (default, default, arc, new(a, 0, b), 0f),
            (new(a, 0, b + r), -Vector3.UnitX, 2f * a, default, 0),
            (default, default, arc, new(-a, 0, b), MathF.PI / 2f),
            (new(-a - r, 0, b), -Vector3.UnitZ, 2f * b, default, 0),
            (default, default, arc, new(-a, 0, -b), MathF.PI),
            (new(-a, 0, -b - r), Vector3.UnitX, a, default, 0),
        ];
        foreach (var leg in legs)
        {
            if (s > leg.Len) { s -= leg.Len; continue; }
            if (leg.Dir != default) return (leg.From + leg.Dir * s, leg.Dir);
            float angle = leg.Angle0 + s / r;
            var p = leg.Centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * r;
            var d = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle));
            return (p, d);
        }
        return (new Vector3(0, 0, -b - r), Vector3.UnitX);
    }

    /// <summary>The heading (degrees of yaw, 0 along +z, positive toward +x) of a driving direction.</summary>
    public static float YawOf(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
}
