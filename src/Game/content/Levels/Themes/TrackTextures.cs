using Kartal.Platform.Rendering;

namespace Kartal.Game.Content.Levels;

/// <summary>
/// The textures of a track's surfaces, made by code from a theme's colours: grass of two shades of smooth noise with
/// a little grain, and asphalt with white edge lines and a dashed centre line. They tile: the ground repeats every
/// <see cref="GroundTile"/> metres, the road every <see cref="RoadTile"/> metres along its length.
/// </summary>
public static class TrackTextures
{
    public const float GroundTile = 9f;
    public const float RoadTile = 12f;

    public static Texture Ground(TrackTheme theme, int seed) => Noise(theme.Grass, theme.GrassDark, seed, 128, "ground " + theme.Name);

    public static Texture RunOff(TrackTheme theme, int seed) => Noise(theme.RunOff, SceneryMeshes.Shade(theme.RunOff, 0.82f), seed + 1, 64, "run-off " + theme.Name);

    /// <summary>Across the road (u from the left edge to the right), along it (v): edge lines and a dashed centre line.</summary>
    public static Texture Road(TrackTheme theme, int seed)
    {
        const int width = 64, height = 128;
        var texture = new Texture(width, height, "road " + theme.Name);
        var random = new Random(seed + 2);
        var line = new Color(236, 234, 226);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float grain = (float)random.NextDouble() * 0.14f - 0.07f + 0.08f * (Tiled(x, y % 64, 64, 8, seed) - 0.5f);
                var c = SceneryMeshes.Shade(theme.Road, 1f + grain);
                bool edge = x is 2 or 3 || x is width - 4 or width - 3;
                bool dash = (x is width / 2 - 1 or width / 2) && y % 64 < 34;
                texture[x, y] = edge || dash ? SceneryMeshes.Shade(line, 1f + grain * 0.3f) : c;
            }
        }
        texture.MarkChanged();
        return texture;
    }

    private static Texture Noise(Color light, Color dark, int seed, int size, string name)
    {
        var texture = new Texture(size, size, name);
        var random = new Random(seed);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Two octaves that wrap at the tile's edge, so the tiles meet without a seam.
                float n = 0.65f * Tiled(x, y, size, 8, seed) + 0.35f * Tiled(x, y, size, 16, seed + 5);
                var c = SceneryMeshes.Mix(light, dark, Math.Clamp(n * 1.3f - 0.15f, 0f, 1f));
                texture[x, y] = SceneryMeshes.Shade(c, 0.95f + (float)random.NextDouble() * 0.1f);
            }
        }
        texture.MarkChanged();
        return texture;
    }

    // Value noise on a grid of cells per side that repeats after the tile.
    private static float Tiled(int x, int y, int size, int cells, int seed)
    {
        float fx = x * cells / (float)size, fy = y * cells / (float)size;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float v00 = Hash(x0 % cells, y0 % cells, seed), v10 = Hash((x0 + 1) % cells, y0 % cells, seed);
        float v01 = Hash(x0 % cells, (y0 + 1) % cells, seed), v11 = Hash((x0 + 1) % cells, (y0 + 1) % cells, seed);
        return (v00 + (v10 - v00) * tx) * (1 - ty) + (v01 + (v11 - v01) * tx) * ty;
    }

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}
