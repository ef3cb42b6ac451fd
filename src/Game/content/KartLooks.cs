using System.Numerics;
using Kartal.Game.Catalog;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Content;

/// <summary>
/// How the five kart models look: each its own body shape, painted through its material `A1Material` to
/// `A5Material`, whose main texture is one of the model's five paint textures `A11` to `A55` (model, then colour).
/// The materials live for the whole run, so a kart repainted in the garage keeps its paint in the races.
/// </summary>
public static class KartLooks
{
    public const int Models = KartCatalog.Count;
    public const int Colours = KartCatalog.Colours;
    private const int TextureWidth = 64;
    private const int TextureHeight = 64;

    /// <summary>The paint colours, 1 to 5: red, blue, yellow, green, purple.</summary>
    public static readonly Color[] Paints =
    [
        Color.FromHex(0xD93A32), Color.FromHex(0x2F6FD6), Color.FromHex(0xF2C230), Color.FromHex(0x3DA35A), Color.FromHex(0x8A4FD0),
    ];

    private static readonly Lazy<Texture[,]> TextureSet = new(CreateTextures);
    private static readonly Lazy<Material[]> MaterialSet = new(CreateMaterials);
    private static readonly Mesh?[] Bodies = new Mesh?[Models];
    private static readonly object Gate = new();

    /// <summary>The texture `A{model}{colour}`.</summary>
    public static Texture Texture(int model, int colour)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(model, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(model, Models);
        ArgumentOutOfRangeException.ThrowIfLessThan(colour, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(colour, Colours);
        return TextureSet.Value[model - 1, colour - 1];
    }

    /// <summary>The material `A{model}Material`; it starts with colour 1.</summary>
    public static Material Material(int model)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(model, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(model, Models);
        return MaterialSet.Value[model - 1];
    }

    /// <summary>Puts colour <paramref name="colour"/> of <paramref name="model"/> on its material.</summary>
    public static void Paint(int model, int colour) => Material(model).MainTexture = Texture(model, colour);

    /// <summary>Adds the painted body of <paramref name="model"/> under a kart's root object.</summary>
    public static void AddBody(SceneObject root, int model)
    {
        var look = root.CreateChild("Boya");
        look.AddComponent(new MeshRenderer { Mesh = Body(model), Material = Material(model), CastsBlobShadow = true });
    }

    /// <summary>The painted parts of a model: white in the mesh, coloured by the texture.</summary>
    public static Mesh Body(int model)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(model, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(model, Models);
        lock (Gate) return Bodies[model - 1] ??= BuildBody(model);
    }

    private static Mesh BuildBody(int model)
    {
        var white = Color.White;
        var b = new MeshFactory.Builder();
        // Every model shares the side panels and nose cone; the longer and wider ones add pods and wings.
        float length = 1.7f + 0.08f * model;
        b.Append(MeshFactory.Box(new Vector3(0.9f, 0.16f, length), white), new Vector3(0f, 0.08f, 0.05f));
        b.Append(MeshFactory.Box(new Vector3(0.62f, 0.22f, 0.55f + 0.05f * model), white), new Vector3(0f, 0.2f, 0.55f + 0.03f * model));
        // What tells the models apart from behind and from the side: the rear panel, pods, hoops, covers and wings.
        switch (model)
        {
            case 1: // the open sprint kart: a small nose, a low rear panel
                b.Append(MeshFactory.Box(new Vector3(1.2f, 0.1f, 0.28f), white), new Vector3(0f, 0.06f, 1.0f));
                b.Append(MeshFactory.Box(new Vector3(1.1f, 0.18f, 0.1f), white), new Vector3(0f, 0.36f, -1.14f));
                break;
            case 2: // a front wing and a spoiler high on two posts
                b.Append(MeshFactory.Box(new Vector3(1.3f, 0.08f, 0.36f), white), new Vector3(0f, 0.06f, 1.08f));
                b.Append(MeshFactory.Box(new Vector3(0.08f, 0.5f, 0.1f), white), new Vector3(-0.4f, 0.6f, -1.02f));
                b.Append(MeshFactory.Box(new Vector3(0.08f, 0.5f, 0.1f), white), new Vector3(0.4f, 0.6f, -1.02f));
                b.Append(MeshFactory.Box(new Vector3(1.15f, 0.07f, 0.34f), white), new Vector3(0f, 0.88f, -1.02f));
                break;
            case 3: // wide side pods and a roll hoop behind the driver
                b.Append(MeshFactory.Box(new Vector3(0.34f, 0.28f, 1.1f), white), new Vector3(-0.56f, 0.16f, -0.05f));
                b.Append(MeshFactory.Box(new Vector3(0.34f, 0.28f, 1.1f), white), new Vector3(0.56f, 0.16f, -0.05f));
                b.Append(MeshFactory.Box(new Vector3(1.3f, 0.1f, 0.32f), white), new Vector3(0f, 0.06f, 1.1f));
                b.Append(MeshFactory.Box(new Vector3(0.09f, 0.75f, 0.09f), white), new Vector3(-0.34f, 0.6f, -0.5f));
                b.Append(MeshFactory.Box(new Vector3(0.09f, 0.75f, 0.09f), white), new Vector3(0.34f, 0.6f, -0.5f));
                b.Append(MeshFactory.Box(new Vector3(0.77f, 0.09f, 0.09f), white), new Vector3(0f, 0.98f, -0.5f));
                break;
            case 4: // a humped engine cover with a shark fin, and a long nose
                b.Append(MeshFactory.Box(new Vector3(0.32f, 0.26f, 1.0f), white), new Vector3(-0.55f, 0.14f, -0.1f));
                b.Append(MeshFactory.Box(new Vector3(0.32f, 0.26f, 1.0f), white), new Vector3(0.55f, 0.14f, -0.1f));
                b.Append(MeshFactory.Box(new Vector3(0.5f, 0.18f, 0.5f), white), new Vector3(0f, 0.22f, 1.15f));
                b.Append(MeshFactory.Box(new Vector3(1.35f, 0.08f, 0.34f), white), new Vector3(0f, 0.05f, 1.3f));
                b.Append(MeshFactory.Box(new Vector3(0.7f, 0.42f, 0.7f), white), new Vector3(0f, 0.46f, -0.85f));
                b.Append(MeshFactory.Box(new Vector3(0.07f, 0.35f, 0.6f), white), new Vector3(0f, 0.82f, -0.85f));
                break;
            default: // the closed racer: high body sides, a cowl before the driver and a tall wing
                b.Append(MeshFactory.Box(new Vector3(0.22f, 0.5f, 1.9f), white), new Vector3(-0.62f, 0.26f, 0f));
                b.Append(MeshFactory.Box(new Vector3(0.22f, 0.5f, 1.9f), white), new Vector3(0.62f, 0.26f, 0f));
                b.Append(MeshFactory.Box(new Vector3(1.0f, 0.34f, 0.5f), white), new Vector3(0f, 0.38f, 0.45f));
                b.Append(MeshFactory.Box(new Vector3(1.45f, 0.08f, 0.36f), white), new Vector3(0f, 0.05f, 1.25f));
                b.Append(MeshFactory.Box(new Vector3(1.45f, 0.08f, 0.42f), white), new Vector3(0f, 0.95f, -1.05f));
                b.Append(MeshFactory.Box(new Vector3(0.06f, 0.5f, 0.34f), white), new Vector3(-0.66f, 0.7f, -1.05f));
                b.Append(MeshFactory.Box(new Vector3(0.06f, 0.5f, 0.34f), white), new Vector3(0.66f, 0.7f, -1.05f));
                break;
        }

        var mesh = b.Build("kart body " + model);
        // Texture coordinates seen from above: across the kart for u, nose (top row) to tail for v.
        var bounds = mesh.Bounds;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            mesh.Uvs[i] = new Vector2(
                (p.X - bounds.Min.X) / MathF.Max(bounds.Size.X, 1e-3f),
                (bounds.Max.Z - p.Z) / MathF.Max(bounds.Size.Z, 1e-3f));
        }
        mesh.MarkChanged();
        return mesh;
    }

    private static Material[] CreateMaterials()
    {
        var materials = new Material[Models];
        for (int m = 1; m <= Models; m++) materials[m - 1] = new Material($"A{m}Material") { MainTexture = Texture(m, 1) };
        return materials;
    }

    private static Texture[,] CreateTextures()
    {
        var set = new Texture[Models, Colours];
        for (int m = 1; m <= Models; m++)
        {
            for (int c = 1; c <= Colours; c++) set[m - 1, c - 1] = Draw(m, Paints[c - 1], $"A{m}{c}");
        }
        return set;
    }

    /// <summary>The paint of one model in one colour: the colour with the model's own stripes, lighter at the top.</summary>
    private static Texture Draw(int model, Color paint, string name)
    {
        var texture = new Texture(TextureWidth, TextureHeight, name);
        var light = Mix(paint, Color.White, 0.35f);
        var dark = Mix(paint, Color.Black, 0.35f);
        for (int y = 0; y < TextureHeight; y++)
        {
            float v = y / (float)(TextureHeight - 1);
            for (int x = 0; x < TextureWidth; x++)
            {
                float u = x / (float)(TextureWidth - 1);
                float across = MathF.Abs(u - 0.5f);
                var color = Mix(paint, dark, v * 0.3f);
                bool stripe = model switch
                {
                    1 => across < 0.06f,                                        // one centre stripe
                    2 => across is > 0.12f and < 0.2f,                          // twin stripes
                    3 => across < 0.16f && ((int)(v * 10) % 2 == 0),             // a chequered band
                    4 => ((int)((u + v) * 8) % 3 == 0),                          // diagonal slashes
                    _ => across < 0.22f && v < 0.45f,                            // a broad bonnet panel
                };
                if (stripe) color = model == 5 ? light : Color.White;
                texture[x, y] = color;
            }
        }
        texture.MarkChanged();
        return texture;
    }

    /// <summary>
    /// A computer kart's own livery, never one of the player's paints: the colour with a white band across the
    /// cockpit, a dark tail and its racing number in a white disc on the nose.
    /// </summary>
    public static Texture RivalTexture(int model, int colour, int number)
    {
        var paint = Paints[Math.Clamp(colour, 1, Colours) - 1];
        var texture = new Texture(TextureWidth, TextureHeight, $"rakip {model}-{colour}-{number}");
        var dark = Mix(paint, Color.Black, 0.55f);
        for (int y = 0; y < TextureHeight; y++)
        {
            float v = y / (float)(TextureHeight - 1);
            for (int x = 0; x < TextureWidth; x++)
            {
                float u = x / (float)(TextureWidth - 1);
                var color = v > 0.72f ? dark : paint;
                if (v is > 0.42f and < 0.5f) color = Color.White;
                if (MathF.Abs(u - 0.5f) > 0.42f && v < 0.72f) color = dark;
                float du = u - 0.5f, dv = (v - 0.2f) * 1.1f;
                if (du * du + dv * dv < 0.028f) color = Color.White;
                texture[x, y] = color;
            }
        }
        // The number, two digits at most, in a blocky font of 3 by 5 cells of 2 pixels.
        var digits = (number % 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
        int cell = 2, width = digits.Length * 4 * cell - cell;
        int left = TextureWidth / 2 - width / 2, top = (int)(0.2f * TextureHeight) - 5 * cell / 2;
        for (int d = 0; d < digits.Length; d++)
        {
            var glyph = Glyphs[digits[d] - '0'];
            for (int row = 0; row < 5; row++)
            {
                for (int col = 0; col < 3; col++)
                {
                    if (glyph[row * 3 + col] != '#') continue;
                    for (int py = 0; py < cell; py++)
                        for (int px = 0; px < cell; px++)
                            texture[left + d * 4 * cell + col * cell + px, top + row * cell + py] = Color.Black;
                }
            }
        }
        texture.MarkChanged();
        return texture;
    }

    private static readonly string[] Glyphs =
    [
        "####.##.##.####", "..#..#..#..#..#", "###..#####..###", "###..####..####", "#.##.####..#..#",
        "####..###..####", "####..####.####", "###..#..#..#..#", "####.#####.####", "####.####..####",
    ];

    private static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), a.A);
}
