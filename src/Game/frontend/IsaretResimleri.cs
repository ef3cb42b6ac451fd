using System.Numerics;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Frontend;

/// <summary>
/// The pictures the profile screen shows, drawn by code: a check mark and a cross on a filled disc. Edges are
/// smoothed by the distance to each stroke, so they stay clean when the picture is scaled.
/// </summary>
public static class IsaretResimleri
{
    public const int Boyut = 96;

    public static Texture Dogru(Color disc, Color mark) =>
        Draw("dogru", disc, mark, [(new(0.28f, 0.53f), new(0.44f, 0.69f)), (new(0.44f, 0.69f), new(0.73f, 0.36f))]);

    public static Texture Yanlis(Color disc, Color mark) =>
        Draw("yanlis", disc, mark, [(new(0.33f, 0.33f), new(0.67f, 0.67f)), (new(0.67f, 0.33f), new(0.33f, 0.67f))]);

    private static Texture Draw(string name, Color disc, Color mark, (Vector2 From, Vector2 To)[] strokes)
    {
        var texture = new Texture(Boyut, Boyut, name);
        float pixel = 1f / Boyut;
        const float radius = 0.47f, halfStroke = 0.055f;
        var centre = new Vector2(0.5f, 0.5f);
        for (int y = 0; y < Boyut; y++)
        {
            for (int x = 0; x < Boyut; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel);
                float discCover = Coverage(radius - Vector2.Distance(p, centre), pixel);
                float nearest = strokes.Min(s => DistanceToSegment(p, s.From, s.To));
                float markCover = Coverage(halfStroke - nearest, pixel);
                var colour = disc.Lerp(mark, markCover);
                texture[x, y] = colour.WithAlpha((byte)MathF.Round(colour.A * discCover));
            }
        }
        texture.MarkChanged();
        return texture;
    }

    // How much of a pixel lies inside a shape, from the signed distance to its edge (positive inside).
    private static float Coverage(float inside, float pixel) => Math.Clamp(inside / pixel + 0.5f, 0f, 1f);

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
