namespace Kartal.Platform.Rendering;

/// <summary>An RGBA image made by code. A renderer uploads it once per <see cref="Version"/>.</summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "texture")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Name = name;
        Pixels = new Color[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major pixels, the top row first.</summary>
    public Color[] Pixels { get; }
    public int Version { get; private set; }

    public Color this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    public void Fill(Color color) => Array.Fill(Pixels, color);

    public void MarkChanged() => Version++;
}
