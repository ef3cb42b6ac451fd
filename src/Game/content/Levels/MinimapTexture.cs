using System.Numerics;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Content.Levels;

/// <summary>
/// The minimap's picture of a track, drawn once when the scene is built: the road as a light band with a dark rim on a
/// clear background and the start line across it, with the ground's x to the right and z up.
/// </summary>
public static class MinimapTexture
{
    /// <summary>The picture, and the ground point at its top-left corner and its pixels per metre.</summary>
    public static (Texture Texture, Vector2 TopLeft, float Scale) Draw(TrackGeometry track, int size)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in track.Points)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        float margin = 0.08f * size;
        float scale = (size - 2f * margin) / MathF.Max(maxX - minX, maxZ - minZ);
        // Centre the track in the square.
        var topLeft = new Vector2((minX + maxX) / 2f - size / 2f / scale, (minZ + maxZ) / 2f + size / 2f / scale);
        var texture = new Texture(size, size, "minimap");
        texture.Fill(new Color(0, 0, 0, 0));
        Vector2 Pixel(Vector3 p) => new((p.X - topLeft.X) * scale, (topLeft.Y - p.Z) * scale);
        int n = track.Points.Count;
        for (int pass = 0; pass < 2; pass++)
        {
            float radius = pass == 0 ? 4.2f : 2.4f;
            var color = pass == 0 ? new Color(20, 24, 36, 230) : new Color(236, 238, 244, 255);
            for (int i = 0; i < n; i++) Dot(texture, Pixel(track.Points[i]), radius, color);
        }
        // The start line: a short bar of the accent colour across the road.
        var start = Pixel(track.Points[0]);
        var across = new Vector2(track.Rights[0].X, -track.Rights[0].Z);
        for (float s = -5f; s <= 5f; s += 0.5f) Dot(texture, start + across * s, 1.4f, new Color(255, 176, 32));
        texture.MarkChanged();
        return (texture, topLeft, scale);
    }

    private static void Dot(Texture texture, Vector2 at, float radius, Color color)
    {
        int x0 = (int)MathF.Floor(at.X - radius), x1 = (int)MathF.Ceiling(at.X + radius);
        int y0 = (int)MathF.Floor(at.Y - radius), y1 = (int)MathF.Ceiling(at.Y + radius);
        for (int y = Math.Max(0, y0); y <= Math.Min(texture.Height - 1, y1); y++)
        {
            for (int x = Math.Max(0, x0); x <= Math.Min(texture.Width - 1, x1); x++)
            {
                if (Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), at) <= radius * radius) texture[x, y] = color;
            }
        }
    }
}
