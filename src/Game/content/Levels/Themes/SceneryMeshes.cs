/*
 * Builds the trees, props and start gantry of a track from boxes, cones, balls and quads. Each
 * public mesh method fills its own MeshFactory.Builder and returns one finished mesh, so calls
 * share no state apart from two fixed colours. Tree picks the shape by the theme's TreeKind, while
 * TrackThemes lists the prop methods as delegates taking a theme. Shade and Mix derive the extra
 * tones, and TrackTextures uses them for its surfaces too.
 */
using System.Numerics;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Content.Levels;

/// <summary>
/// The low-poly things beside a track, each one mesh in a theme's colours, so the renderer draws all copies of one
/// in a single instanced call. Each stands on its origin; +z faces the road for the trackside ones.
/// </summary>
public static class SceneryMeshes
{
    private static readonly Color White = new(245, 245, 245);
    private static readonly Color Dark = new(40, 42, 48);

    /// <summary>
    /// Pine is also the fallback, so a new TreeKind draws pines until it gets its own case here.
    /// </summary>
    public static Mesh Tree(TrackTheme theme) => theme.Trees switch
    {
        TreeKind.Round => RoundTree(theme),
        TreeKind.Cactus => Cactus(theme),
        _ => Pine(theme),
    };

    private static Mesh Pine(TrackTheme theme)
    {
        var b = new MeshFactory.Builder();
        // Boxes are placed by their centre: a trunk 1.6 high goes at 0.8 to stand on the ground.
        // Other meshes here follow the same half-height rule.
        b.Append(MeshFactory.Box(new Vector3(0.4f, 1.6f, 0.4f), theme.Trunk), new Vector3(0, 0.8f, 0));
        MeshFactory.Cone(1.8f, 2.6f, theme.Foliage, 7, 1.2f, b);
        // Starts at 2.6, below the lower cone's tip at 1.2 + 2.6 = 3.8, so the two tiers overlap
        // without a gap.
        MeshFactory.Cone(1.3f, 2.2f, Shade(theme.Foliage, 0.8f), 7, 2.6f, b);
        return b.Build("pine");
    }

    private static Mesh RoundTree(TrackTheme theme)
    {
        var b = new MeshFactory.Builder();
        b.Append(MeshFactory.Box(new Vector3(0.35f, 2.2f, 0.35f), theme.Trunk), new Vector3(0, 1.1f, 0));
        // The crown reaches down to 3.2 - 1.6 = 1.6, which hides the trunk's top at 2.2.
        MeshFactory.Ball(b, new Vector3(0, 3.2f, 0), new Vector3(1.8f, 1.6f, 1.8f), theme.Foliage);
        MeshFactory.Ball(b, new Vector3(0.7f, 2.6f, 0.4f), new Vector3(1.1f), Shade(theme.Foliage, 0.85f));
        return b.Build("round tree");
    }

    private static Mesh Cactus(TrackTheme theme)
    {
        var b = new MeshFactory.Builder();
        var green = theme.Foliage;
        b.Append(MeshFactory.Box(new Vector3(0.5f, 3.2f, 0.5f), green), new Vector3(0, 1.6f, 0));
        // Each arm starts inside the trunk: this one spans x 0.15 to 0.95 and the trunk ends at
        // 0.25, so no gap shows at the joint.
        b.Append(MeshFactory.Box(new Vector3(0.8f, 0.35f, 0.35f), green), new Vector3(0.55f, 1.3f, 0));
        b.Append(MeshFactory.Box(new Vector3(0.35f, 1.1f, 0.35f), Shade(green, 0.9f)), new Vector3(0.85f, 1.9f, 0));
        b.Append(MeshFactory.Box(new Vector3(0.7f, 0.32f, 0.32f), green), new Vector3(-0.5f, 1.8f, 0));
        b.Append(MeshFactory.Box(new Vector3(0.32f, 0.8f, 0.32f), Shade(green, 0.9f)), new Vector3(-0.75f, 2.25f, 0));
        return b.Build("cactus");
    }

    public static Mesh Rock(TrackTheme theme)
    {
        var b = new MeshFactory.Builder();
        // The stone is 60% fixed grey and 40% the theme's trunk colour. A trunk of (110, 78, 50)
        // gives (134, 115, 98).
        var stone = Mix(theme.Trunk, new Color(150, 140, 130), 0.6f);
        // With a centre at 0.5 and a vertical radius of 1.1, the lower part is buried, which hides
        // the base on uneven land.
        MeshFactory.Ball(b, new Vector3(0, 0.5f, 0), new Vector3(1.6f, 1.1f, 1.3f), stone, 5, 3);
        MeshFactory.Ball(b, new Vector3(1.1f, 0.3f, 0.5f), new Vector3(0.8f, 0.6f, 0.7f), Shade(stone, 0.85f), 5, 3);
        return b.Build("rock");
    }

    public static Mesh Snowman(TrackTheme theme)
    {
        var b = new MeshFactory.Builder();
        var snow = new Color(250, 250, 255);
        MeshFactory.Ball(b, new Vector3(0, 0.6f, 0), new Vector3(0.75f), snow);
        MeshFactory.Ball(b, new Vector3(0, 1.45f, 0), new Vector3(0.52f), snow);
        MeshFactory.Ball(b, new Vector3(0, 2.05f, 0), new Vector3(0.36f), snow);
        b.Append(MeshFactory.Box(new Vector3(0.5f, 0.08f, 0.5f), Dark), new Vector3(0, 2.36f, 0));
        b.Append(MeshFactory.Box(new Vector3(0.32f, 0.34f, 0.32f), Dark), new Vector3(0, 2.55f, 0));
        // The nose points to +z, the front, and reaches 0.625 from the axis, past the head's
        // radius of 0.36.
        b.Append(MeshFactory.Box(new Vector3(0.08f, 0.08f, 0.35f), new Color(240, 120, 30)), new Vector3(0, 2.05f, 0.45f));
        b.Append(MeshFactory.Box(new Vector3(0.8f, 0.12f, 0.12f), theme.KerbA), new Vector3(0, 1.78f, 0.1f));
        return b.Build("snowman");
    }

    public static Mesh Lamp(TrackTheme theme)
    {
        var b = new MeshFactory.Builder();
        b.Append(MeshFactory.Box(new Vector3(0.18f, 5.5f, 0.18f), Dark), new Vector3(0, 2.75f, 0));
        // The arm and the lamp head reach out to +z, so over the road when the post stands beside
        // it. The head is only a bright colour; no light source is made here.
        b.Append(MeshFactory.Box(new Vector3(0.14f, 0.14f, 1.4f), Dark), new Vector3(0, 5.45f, 0.65f));
        b.Append(MeshFactory.Box(new Vector3(0.5f, 0.2f, 0.6f), new Color(255, 236, 170)), new Vector3(0, 5.3f, 1.3f));
        // The theme is not used, but the parameter has to stay: Prop.Mesh is a Func<TrackTheme,
        // Mesh>, and the themes pass this method directly.
        _ = theme;
        return b.Build("lamp");
    }

    public static Mesh TyreStack(TrackTheme theme)
    {
        var b = new MeshFactory.Builder();
        for (int x = -1; x <= 1; x++)
        {
            // The middle column is three tyres high and the outer two are two high, seven in all.
            for (int level = 0; level < 3 - Math.Abs(x); level++)
            {
                // Odd levels carry the bright band, in the kerb colour in the middle and white at
                // the sides.
                var band = level % 2 == 0 ? Dark : (x == 0 ? theme.KerbA : White);
                MeshFactory.Cylinder(b, new Vector3(x * 0.75f, 0.15f + level * 0.3f, 0), 0.36f, 0.3f, band, 8);
            }
        }
        return b.Build("tyre stack");
    }

    public static Mesh TrafficCone(TrackTheme theme)
    {
        var b = new MeshFactory.Builder();
        var orange = new Color(245, 120, 30);
        b.Append(MeshFactory.Box(new Vector3(0.6f, 0.06f, 0.6f), orange), new Vector3(0, 0.03f, 0));
        // Each cone starts where the one below ends: 0.06 + 0.32 = 0.38, then 0.38 + 0.22 = 0.6.
        MeshFactory.Cone(0.26f, 0.32f, orange, 8, 0.06f, b);
        MeshFactory.Cone(0.17f, 0.22f, White, 8, 0.38f, b);
        MeshFactory.Cone(0.1f, 0.2f, orange, 8, 0.6f, b);
        _ = theme;
        return b.Build("cone");
    }

    public static Mesh Flag(TrackTheme theme)
    {
        var b = new MeshFactory.Builder();
        b.Append(MeshFactory.Box(new Vector3(0.1f, 4.5f, 0.1f), new Color(200, 200, 205)), new Vector3(0, 2.25f, 0));
        // A flag of two bands, both faces, waving a little.
        for (int i = 0; i < 4; i++)
        {
            float x0 = 0.05f + i * 0.4f, x1 = x0 + 0.4f;
            // z1 is the same formula as the next strip's z0, so neighbouring strips share an edge
            // and the cloth has no gaps. At i = 0 the sine is 0, which keeps the cloth on the
            // pole.
            float z0 = MathF.Sin(i * 1.3f) * 0.12f, z1 = MathF.Sin((i + 1) * 1.3f) * 0.12f;
            var upper = i % 2 == 0 ? theme.KerbA : theme.Barrier;
            var lower = i % 2 == 0 ? theme.Barrier : theme.KerbB;
            DoubleQuad(b, new(x0, 4.4f, z0), new(x1, 4.4f, z1), new(x1, 3.9f, z1), new(x0, 3.9f, z0), upper);
            DoubleQuad(b, new(x0, 3.9f, z0), new(x1, 3.9f, z1), new(x1, 3.4f, z1), new(x0, 3.4f, z0), lower);
        }
        return b.Build("flag");
    }

    public static Mesh Grandstand(TrackTheme theme)
    {
        var b = new MeshFactory.Builder();
        const float width = 16f;
        var concrete = new Color(170, 170, 175);
        Color[] crowd = [theme.KerbA, White, theme.Barrier, new(240, 200, 60), new(60, 160, 90)];
        for (int row = 0; row < 5; row++)
        {
            // Rows climb by 0.6 and step back by 0.9, so the stand faces +z.
            float y = 0.5f + row * 0.6f, z = -row * 0.9f;
            b.Append(MeshFactory.Box(new Vector3(width, 0.6f, 0.9f), concrete), new Vector3(0, y - 0.3f + 0.3f, z));
            // Spectators: a dot of colour every metre, drawn from the row so they do not line up.
            for (int s = 0; s < 15; s++)
            {
                // Leaves three of the 15 seats empty in each row, one seat further along each
                // time: 0, 5, 10 in row 0, then 1, 6, 11 in row 1.
                if ((s * 7 + row * 3) % 5 == 0) continue;
                var c = crowd[(s * 3 + row) % crowd.Length];
                // The step's top is at y + 0.3 and a spectator is 0.5 high, so a centre at y +
                // 0.55 seats them exactly on it.
                b.Append(MeshFactory.Box(new Vector3(0.4f, 0.5f, 0.3f), c), new Vector3(-width / 2 + 0.8f + s * 1.03f, y + 0.55f, z));
            }
        }
        b.Append(MeshFactory.Box(new Vector3(0.3f, 5.5f, 0.3f), Dark), new Vector3(-width / 2, 2.75f, -4f));
        b.Append(MeshFactory.Box(new Vector3(0.3f, 5.5f, 0.3f), Dark), new Vector3(width / 2, 2.75f, -4f));
        b.Append(MeshFactory.Box(new Vector3(width + 1f, 0.25f, 5.5f), theme.Barrier), new Vector3(0, 5.6f, -2f));
        return b.Build("grandstand");
    }

    /// <summary>The gantry over the start line: two posts, a beam with a checked banner and five start lights.</summary>
    public static Mesh Gantry(TrackTheme theme, float span)
    {
        var b = new MeshFactory.Builder();
        float half = span / 2f;
        b.Append(MeshFactory.Box(new Vector3(0.6f, 6.5f, 0.6f), Dark), new Vector3(-half, 3.25f, 0));
        b.Append(MeshFactory.Box(new Vector3(0.6f, 6.5f, 0.6f), Dark), new Vector3(half, 3.25f, 0));
        b.Append(MeshFactory.Box(new Vector3(span + 0.6f, 0.5f, 0.5f), Dark), new Vector3(0, 6.5f, 0));
        // Rounds down to whole squares and then stretches them to fill the span: 14 m gives 17
        // squares of about 0.82 m. A span under 0.8 m gives none, and the loop is skipped.
        int squares = (int)(span / 0.8f);
        float size = span / squares;
        for (int i = 0; i < squares; i++)
        {
            for (int row = 0; row < 2; row++)
            {
                var c = (i + row) % 2 == 0 ? WorldPalette.Checker : White;
                float x = -half + i * size, y = 5.3f + row * 0.45f;
                // The beam's front face is at z 0.25, so 0.26 keeps the banner just ahead of it.
                // Its top, 6.2, ends right below the beam.
                DoubleQuad(b, new(x, y + 0.45f, 0.26f), new(x + size, y + 0.45f, 0.26f), new(x + size, y, 0.26f), new(x, y, 0.26f), c);
            }
        }
        for (int i = 0; i < 5; i++) b.Append(MeshFactory.Box(new Vector3(0.5f, 0.5f, 0.2f), new Color(230, 40, 30)), new Vector3((i - 2) * 0.9f, 7.05f, 0));
        // The board's front is at z 0.05 and the lights' at 0.1, so the lights stand out on the +z
        // side only.
        b.Append(MeshFactory.Box(new Vector3(5f, 0.8f, 0.3f), theme.Barrier), new Vector3(0, 7.05f, -0.1f));
        return b.Build("gantry");
    }

    /// <summary>
    /// The second quad takes the corners in reverse order, so it faces the other way and thin cloth
    /// shows from both sides.
    /// </summary>
    private static void DoubleQuad(MeshFactory.Builder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c)
    {
        b.Quad(p0, p1, p2, p3, c);
        b.Quad(p0, p3, p2, p1, c);
    }

    /// <summary>
    /// A factor above 1 brightens, and the clamp stops a channel at 255 instead of letting the byte
    /// cast overflow: 245 * 1.05 gives 255. Alpha is kept.
    /// </summary>
    public static Color Shade(Color c, float f) => new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    /// <summary>
    /// t runs from 0 (all a) to 1 (all b) and is not clamped, so callers must keep it in that
    /// range. The result is opaque whatever the inputs' alpha.
    /// </summary>
    public static Color Mix(Color a, Color b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), 255);
}
