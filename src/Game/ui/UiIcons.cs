/*
 * Paints the interface pictures from simple shapes on a square canvas and keeps each finished
 * texture for the rest of the run. A property reads its Lazy field; the first read runs the
 * drawing through Draw, and later reads return the same texture, so callers share it and must not
 * alter it. Shapes are placed in fractions of the canvas side, with y growing downwards. A fill
 * paints over what is already there and a cut takes it away, so the order of calls within a
 * drawing is part of the picture.
 */
using System.Numerics;
using Kartal.Platform.Rendering;
using static Kartal.Game.Ui.IconCanvas;

namespace Kartal.Game.Ui;

/// <summary>
/// The game's pictures, drawn by code once per run and shared by every screen. The white ones (lock, check, cross,
/// arrows, person, gear, trophy, flag, play, video, kart, clock) take the colour of the image that shows them; the
/// coin, star and level badge carry their own colours (show them with a white image colour).
/// </summary>
public static class UiIcons
{
    /// <summary>
    /// Side of the canvas in pixels; a length of 0.1 in the drawings covers 12.8 of them.
    /// </summary>
    private const int Size = 128;

    private static readonly Color Light = new(255, 255, 255);
    /// <summary>
    /// A little darker than Light, so the lock's shackle stays distinct from its body under one
    /// tint.
    /// </summary>
    private static readonly Color Soft = new(214, 220, 232);
    private static readonly Color Gold = new(255, 200, 61);
    private static readonly Color GoldDark = new(214, 138, 22);
    private static readonly Color GoldLight = new(255, 230, 140);

    /// <summary>
    /// Lazy draws on the first read of Value, not when the class loads, so an icon that no screen
    /// asks for is not drawn. If a drawing throws, Lazy keeps the exception and throws it again on
    /// later reads without a second try.
    /// </summary>
    private static readonly Lazy<Texture> LockTexture = new(DrawLock);
    private static readonly Lazy<Texture> CoinTexture = new(DrawCoin);
    private static readonly Lazy<Texture> StarTexture = new(DrawStar);
    /// <summary>
    /// Star with arguments is the canvas shape, since a call passes over the property of that name.
    /// The star cut out has the same centre and a smaller radius (0.3 against 0.44), which leaves
    /// only a rim.
    /// </summary>
    private static readonly Lazy<Texture> StarOutlineTexture = new(() => Draw("star outline", c => c.Fill(Star(new(0.5f, 0.54f), 0.44f, 0.19f), Light).Cut(Star(new(0.5f, 0.54f), 0.3f, 0.12f))));
    private static readonly Lazy<Texture> CheckTexture = new(() => Draw("check", c => c.Fill(Path(0.14f, new(0.2f, 0.53f), new(0.42f, 0.74f), new(0.8f, 0.28f)), Light)));
    private static readonly Lazy<Texture> CrossTexture = new(() => Draw("cross", c => c.Fill(Union(Segment(new(0.25f, 0.25f), new(0.75f, 0.75f), 0.14f), Segment(new(0.75f, 0.25f), new(0.25f, 0.75f), 0.14f)), Light)));
    private static readonly Lazy<Texture> ArrowLeftTexture = new(() => Draw("arrow left", c => c.Fill(Path(0.13f, new(0.6f, 0.22f), new(0.32f, 0.5f), new(0.6f, 0.78f)), Light)));
    /// <summary>
    /// ArrowLeft mirrored about x = 0.5 (0.6 becomes 0.4, 0.32 becomes 0.68); change both together
    /// to keep them a pair.
    /// </summary>
    private static readonly Lazy<Texture> ArrowRightTexture = new(() => Draw("arrow right", c => c.Fill(Path(0.13f, new(0.4f, 0.22f), new(0.68f, 0.5f), new(0.4f, 0.78f)), Light)));
    private static readonly Lazy<Texture> BackTexture = new(() => Draw("back", c => c.Fill(Union(Path(0.12f, new(0.46f, 0.24f), new(0.2f, 0.5f), new(0.46f, 0.76f)), Segment(new(0.22f, 0.5f), new(0.8f, 0.5f), 0.12f)), Light)));
    private static readonly Lazy<Texture> BadgeTexture = new(DrawBadge);
    /// <summary>
    /// The shoulders are a rounded box reaching from y 0.56 to 1.16, past the canvas; Above keeps
    /// the part down to 0.86, which gives round shoulders and a straight lower edge.
    /// </summary>
    private static readonly Lazy<Texture> PersonTexture = new(() => Draw("person", c => c
        .Fill(Circle(new(0.5f, 0.34f), 0.17f), Light)
        .Fill(Intersect(RoundedBox(new(0.5f, 0.86f), new(0.34f, 0.3f), 0.26f), Above(0.86f)), Light)));
    /// <summary>
    /// The eight points are the teeth. The circle has the star's inner radius, 0.36, so it fills
    /// the valleys between them into a round body.
    /// </summary>
    private static readonly Lazy<Texture> GearTexture = new(() => Draw("gear", c => c
        .Fill(Union(Star(new(0.5f, 0.5f), 0.46f, 0.36f, 8), Circle(new(0.5f, 0.5f), 0.36f)), Light)
        .Cut(Circle(new(0.5f, 0.5f), 0.14f))));
    private static readonly Lazy<Texture> TrophyTexture = new(DrawTrophy);
    private static readonly Lazy<Texture> FlagTexture = new(DrawFlag);
    private static readonly Lazy<Texture> PlayTexture = new(() => Draw("play", c => c.Fill(Polygon(new(0.3f, 0.2f), new(0.82f, 0.5f), new(0.3f, 0.8f)), Light)));
    /// <summary>
    /// The triangle is cut, not painted, so whatever lies behind the icon shows through it under
    /// any tint.
    /// </summary>
    private static readonly Lazy<Texture> VideoTexture = new(() => Draw("video", c => c
        .Fill(RoundedBox(new(0.5f, 0.5f), new(0.4f, 0.29f), 0.09f), Light)
        .Cut(Polygon(new(0.42f, 0.35f), new(0.64f, 0.5f), new(0.42f, 0.65f)))));
    private static readonly Lazy<Texture> KartTexture = new(DrawKart);
    private static readonly Lazy<Texture> ClockTexture = new(() => Draw("clock", c => c
        .Fill(Ring(new(0.5f, 0.5f), 0.36f, 0.1f), Light)
        .Fill(Path(0.08f, new(0.5f, 0.3f), new(0.5f, 0.5f), new(0.64f, 0.6f)), Light)));

    public static Texture Lock => LockTexture.Value;
    public static Texture Coin => CoinTexture.Value;
    public static Texture Star => StarTexture.Value;
    public static Texture StarOutline => StarOutlineTexture.Value;
    public static Texture Check => CheckTexture.Value;
    public static Texture Cross => CrossTexture.Value;
    public static Texture ArrowLeft => ArrowLeftTexture.Value;
    public static Texture ArrowRight => ArrowRightTexture.Value;
    public static Texture Back => BackTexture.Value;
    public static Texture LevelBadge => BadgeTexture.Value;
    public static Texture Person => PersonTexture.Value;
    public static Texture Gear => GearTexture.Value;
    public static Texture Trophy => TrophyTexture.Value;
    public static Texture Flag => FlagTexture.Value;
    public static Texture Play => PlayTexture.Value;
    public static Texture Video => VideoTexture.Value;
    public static Texture Kart => KartTexture.Value;
    public static Texture Clock => ClockTexture.Value;

    /// <summary>
    /// Makes a new canvas and texture on each call; the Lazy fields are what limits that to one per
    /// icon, so go through them.
    /// </summary>
    private static Texture Draw(string name, Action<IconCanvas> paint)
    {
        var canvas = new IconCanvas(Size, "icon " + name);
        paint(canvas);
        return canvas.Done();
    }

    private static Texture DrawLock() => Draw("lock", c =>
    {
        // Only the upper arc of the ring is kept; the two legs below start at its centre height
        // and stand 0.19, its radius, to either side, so arc and legs join.
        c.Fill(Intersect(Ring(new(0.5f, 0.42f), 0.19f, 0.1f), Above(0.46f)), Soft);
        c.Fill(Segment(new(0.31f, 0.42f), new(0.31f, 0.56f), 0.1f), Soft);
        c.Fill(Segment(new(0.69f, 0.42f), new(0.69f, 0.56f), 0.1f), Soft);
        // Filled after the legs because its top edge (0.68 - 0.22 = 0.46) lies above their ends at
        // 0.56 and has to hide them.
        c.Fill(RoundedBox(new(0.5f, 0.68f), new(0.3f, 0.22f), 0.07f), Light);
        c.Cut(Union(Circle(new(0.5f, 0.63f), 0.065f), Polygon(new(0.46f, 0.64f), new(0.54f, 0.64f), new(0.565f, 0.8f), new(0.435f, 0.8f))));
    });

    private static Texture DrawCoin() => Draw("coin", c =>
    {
        var centre = new Vector2(0.5f, 0.5f);
        // The same disc 0.025 lower, filled first: the gold one covers all but a dark crescent at
        // the bottom, which reads as the coin's thickness.
        c.Fill(Circle(centre + new Vector2(0f, 0.025f), 0.44f), GoldDark);
        c.Fill(Circle(centre, 0.44f), Gold);
        c.Fill(Ring(centre, 0.34f, 0.045f), GoldDark);
        c.Fill(Star(centre + new Vector2(0f, 0.015f), 0.22f, 0.095f), GoldDark);
        // A shape is a function that is negative inside. This one gives -1 in the upper left and 1
        // elsewhere, so the thin ring survives only there, as a glint.
        c.Fill(Intersect(Ring(centre, 0.405f, 0.04f), p => -(p.Y < 0.42f && p.X < 0.55f ? 1f : -1f)), GoldLight);
    });

    private static Texture DrawStar() => Draw("star", c =>
    {
        var centre = new Vector2(0.5f, 0.54f);
        // Dark, gold and light stars are stacked from back to front; the offsets of 0.02 down and
        // up leave a shaded lower edge and a raised highlight.
        c.Fill(Star(centre + new Vector2(0f, 0.02f), 0.46f, 0.2f), GoldDark);
        c.Fill(Star(centre, 0.46f, 0.2f), Gold);
        c.Fill(Star(centre + new Vector2(0f, -0.02f), 0.26f, 0.11f), GoldLight);
    });

    private static Texture DrawBadge() => Draw("level badge", c =>
    {
        var hex = new Vector2[6];
        var inner = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            // Corners start at 30 degrees and step by 60, so i = 1 falls at 90 degrees, (0.5,
            // 0.97), and i = 4 at (0.5, 0.03): the hexagon stands on a point with upright sides.
            float a = MathF.PI / 6 + i * MathF.PI / 3;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            hex[i] = new Vector2(0.5f, 0.5f) + d * 0.47f;
            inner[i] = new Vector2(0.5f, 0.5f) + d * 0.38f;
        }
        c.Fill(Polygon(hex), GoldDark);
        c.Fill(Polygon(inner), new Color(58, 110, 214));
        // Repaints the upper half in a lighter blue; it must follow the full inner fill.
        c.Fill(Intersect(Polygon(inner), Above(0.5f)), new Color(82, 140, 236));
    });

    private static Texture DrawTrophy() => Draw("trophy", c =>
    {
        // Keeps the part of the handle left of x = 0.3, about where the cup's edge runs at that
        // height, so the ring does not show inside the cup; the next line mirrors it.
        c.Fill(Intersect(Ring(new(0.25f, 0.38f), 0.12f, 0.07f), p => p.X - 0.3f), Light);
        c.Fill(Intersect(Ring(new(0.75f, 0.38f), 0.12f, 0.07f), p => 0.7f - p.X), Light);
        c.Fill(Polygon(new(0.26f, 0.18f), new(0.74f, 0.18f), new(0.68f, 0.5f), new(0.56f, 0.6f), new(0.44f, 0.6f), new(0.32f, 0.5f)), Light);
        // The stem spans y 0.58 to 0.78, overlapping the cup (down to 0.6) and the base (from
        // 0.76), so no gap opens between them.
        c.Fill(RoundedBox(new(0.5f, 0.68f), new(0.06f, 0.1f), 0.02f), Light);
        c.Fill(RoundedBox(new(0.5f, 0.82f), new(0.2f, 0.06f), 0.03f), Light);
    });

    private static Texture DrawFlag() => Draw("flag", c =>
    {
        c.Fill(Segment(new(0.24f, 0.14f), new(0.24f, 0.88f), 0.07f), Light);
        c.Fill(RoundedBox(new(0.55f, 0.36f), new(0.28f, 0.2f), 0.03f), Light);
        // A checker cut out of the cloth.
        for (int row = 0; row < 4; row++)
        {
            // Five columns of 0.112 and four rows of 0.1 fill the 0.56 by 0.4 cloth exactly;
            // resizing the cloth means changing the cell numbers too.
            for (int col = 0; col < 5; col++)
            {
                if ((row + col) % 2 == 0) continue;
                // Box sizes are half extents, so a cell's centre lies half a cell in from the
                // cloth's corner (0.27, 0.16): row 0, column 1 gives (0.438, 0.21).
                var centre = new Vector2(0.27f + 0.056f + col * 0.112f, 0.16f + 0.05f + row * 0.1f);
                c.Cut(RoundedBox(centre, new(0.056f, 0.05f), 0f));
            }
        }
    });

    private static Texture DrawKart() => Draw("kart", c =>
    {
        c.Fill(Polygon(new(0.1f, 0.62f), new(0.2f, 0.5f), new(0.42f, 0.48f), new(0.5f, 0.36f), new(0.62f, 0.36f), new(0.66f, 0.48f), new(0.9f, 0.52f), new(0.92f, 0.64f), new(0.1f, 0.66f)), Light);
        c.Fill(Circle(new(0.54f, 0.28f), 0.08f), Light);
        // The arches are cut before the wheels are filled; radius 0.14 against 0.1 leaves a clear
        // gap of 0.04 around each wheel. In the other order the cut would erase the wheels.
        c.Cut(Circle(new(0.27f, 0.68f), 0.14f));
        c.Cut(Circle(new(0.76f, 0.68f), 0.14f));
        c.Fill(Circle(new(0.27f, 0.68f), 0.1f), Light);
        c.Fill(Circle(new(0.76f, 0.68f), 0.1f), Light);
    });
}
