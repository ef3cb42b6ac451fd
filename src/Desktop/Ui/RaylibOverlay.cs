/*
 * Paints the buttons, panels and labels of PointerOverlay with raylib. Each text passes through
 * ShownText.For before it is measured or drawn, so MeasureLabel's width matches what DrawLabel
 * paints at the same size.
 */
using System.Numerics;
using Kartal.Platform.Input;
using Kartal.Platform.Rendering;
using Kartal.Platform.UI;
using Raylib_cs;
using EngineColor = Kartal.Platform.Rendering.Color;

namespace Kartal.Desktop.Ui;

/// <summary>The overlay pass painted with raylib: flat buttons with centred labels, in screen pixels.</summary>
internal sealed class RaylibOverlay(InputState input, UiFont font) : PointerOverlay(input)
{
    protected override void DrawButton(float x, float y, float width, float height, string text, bool hovered, bool held)
    {
        var rect = new Rectangle(x, y, width, height);
        // Held is tested before hovered, so a pressed button under the pointer gets the dark fill.
        var fill = held ? new Raylib_cs.Color(90, 90, 100, 230) : hovered ? new Raylib_cs.Color(150, 150, 160, 230) : new Raylib_cs.Color(120, 120, 130, 220);
        Raylib.DrawRectangleRec(rect, fill);
        Raylib.DrawRectangleLinesEx(rect, 1, new Raylib_cs.Color(230, 230, 230, 255));
        text = ShownText.For(text);
        // Text takes 45% of the height, capped at 20: height 30 gives 13.5, height 60 gives 20.
        float size = MathF.Min(20f, height * 0.45f);
        var measure = font.Measure(text, size);
        // Half the spare space goes before the text; a text wider than the button spills out
        // equally on both sides.
        font.Draw(text, new Vector2(x + (width - measure.X) * 0.5f, y + (height - measure.Y) * 0.5f), size, Raylib_cs.Color.White);
    }

    public override float MeasureLabel(string text, float size) => font.Measure(ShownText.For(text), size).X;

    protected override void DrawPanel(float x, float y, float width, float height, EngineColor color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), new Raylib_cs.Color(color.R, color.G, color.B, color.A));

    protected override void DrawLabel(float x, float y, string text, float size, EngineColor color) =>
        font.Draw(ShownText.For(text), new Vector2(x, y), size, new Raylib_cs.Color(color.R, color.G, color.B, color.A));
}
