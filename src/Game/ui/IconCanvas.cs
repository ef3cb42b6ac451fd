using System.Numerics;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Ui;

/// <summary>
/// Paints small pictures into a texture from shapes given by their signed distance (negative inside), with a
/// one-pixel soft edge so they stay smooth when scaled. Coordinates run 0 to 1 over the square, y downwards.
/// Later shapes lie over earlier ones.
/// </summary>
internal sealed class IconCanvas
{
    private readonly Texture _texture;
    private readonly float _pixel;

    public IconCanvas(int size, string name)
    {
        _texture = new Texture(size, size, name);
        _texture.Fill(Color.Transparent);
        _pixel = 1f / size;
    }

    public Texture Done()
    {
        _texture.MarkChanged();
        return _texture;
    }

    /// <summary>Fills every point where <paramref name="distance"/> is negative.</summary>
    public IconCanvas Fill(Func<Vector2, float> distance, Color color)
    {
        int size = _texture.Width;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * _pixel, (y + 0.5f) * _pixel);
                float coverage = Math.Clamp(0.5f - distance(p) / _pixel, 0f, 1f);
                if (coverage <= 0f) continue;
                _texture[x, y] = Over(_texture[x, y], color, coverage);
            }
        }
        return this;
    }

    /// <summary>Erases every point where <paramref name="distance"/> is negative (cut-outs such as a keyhole).</summary>
    public IconCanvas Cut(Func<Vector2, float> distance)
    {
        int size = _texture.Width;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * _pixel, (y + 0.5f) * _pixel);
                float coverage = Math.Clamp(0.5f - distance(p) / _pixel, 0f, 1f);
                if (coverage <= 0f) continue;
                var c = _texture[x, y];
                _texture[x, y] = c with { A = (byte)MathF.Round(c.A * (1f - coverage)) };
            }
        }
        return this;
    }

    // Straight (not premultiplied) alpha, as the renderer blends it.
    private static Color Over(Color below, Color above, float coverage)
    {
        float a = above.A / 255f * coverage;
        float b = below.A / 255f;
        float outA = a + b * (1f - a);
        if (outA <= 0f) return Color.Transparent;
        byte Mix(byte top, byte bottom) => (byte)MathF.Round((top * a + bottom * b * (1f - a)) / outA);
        return new Color(Mix(above.R, below.R), Mix(above.G, below.G), Mix(above.B, below.B), (byte)MathF.Round(outA * 255f));
    }

    // Distance functions of the shapes the pictures are made of.

    public static Func<Vector2, float> Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    public static Func<Vector2, float> Ring(Vector2 centre, float radius, float thickness) =>
        p => MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness * 0.5f;

    /// <summary>A rectangle with rounded corners, by its centre, half size and corner radius.</summary>
    public static Func<Vector2, float> RoundedBox(Vector2 centre, Vector2 half, float radius) => p =>
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>A line from a to b with round ends, <paramref name="thickness"/> wide.</summary>
    public static Func<Vector2, float> Segment(Vector2 a, Vector2 b, float thickness) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - thickness * 0.5f;
    };

    /// <summary>A polyline of round-ended segments.</summary>
    public static Func<Vector2, float> Path(float thickness, params Vector2[] points)
    {
        var parts = new Func<Vector2, float>[points.Length - 1];
        for (int i = 0; i < parts.Length; i++) parts[i] = Segment(points[i], points[i + 1], thickness);
        return Union(parts);
    }

    /// <summary>A convex or concave polygon (even-odd inside test), its corners in order.</summary>
    public static Func<Vector2, float> Polygon(params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    };

    /// <summary>A star of <paramref name="points"/> points, the first pointing up.</summary>
    public static Func<Vector2, float> Star(Vector2 centre, float outer, float inner, int points = 5)
    {
        var corners = new Vector2[points * 2];
        for (int i = 0; i < corners.Length; i++)
        {
            float angle = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            corners[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return Polygon(corners);
    }

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    /// <summary>The part of <paramref name="shape"/> where <paramref name="keep"/> is inside too.</summary>
    public static Func<Vector2, float> Intersect(Func<Vector2, float> shape, Func<Vector2, float> keep) => p => MathF.Max(shape(p), keep(p));

    /// <summary>Everything above the line y = <paramref name="y"/>.</summary>
    public static Func<Vector2, float> Above(float y) => p => p.Y - y;
}
