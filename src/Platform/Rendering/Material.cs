namespace Kartal.Platform.Rendering;

/// <summary>
/// How a mesh looks: a colour multiplied with its main texture (and the mesh's vertex colours). The game may
/// swap the texture or the colour at any time; the next drawn frame shows it.
/// </summary>
public sealed class Material(string name = "material")
{
    public string Name { get; } = name;
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }

    /// <summary>Unlit materials ignore the sun (sky, glowing signs, the countdown banner).</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn with alpha blending after the opaque meshes.</summary>
    public bool Transparent { get; set; }
}
