/*
 * Draws the engine's user interface with raylib, once per call of Paint. Paint walks the visible
 * controls, puts each one's clip in force and hands it to the painter for its type, which turns
 * its screen rectangle and scaled sizes into shapes and text. The painters share _clip, the record
 * of the scissor now in force: one that narrows it must put the previous clip back before it
 * returns. Label layouts are cached between frames, while everything else is worked out anew on
 * each paint.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Kartal.Platform.Core;
using Kartal.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using EngineColor = Kartal.Platform.Rendering.Color;
using UiImage = Kartal.Platform.UI.Image;

namespace Kartal.Desktop.Ui;

/// <summary>Paints the controls of every root in drawing order; the state comes from the controls' own logic.</summary>
internal sealed class ControlPainter(UiFont font, Func<Kartal.Platform.Rendering.Texture, Texture2D> texture)
{
    /// <summary>
    /// Mirrors raylib's scissor state. SetClip compares against it, so a scissor changed without
    /// going through SetClip would leave the two out of step.
    /// </summary>
    private RectF _clip;

    public void Paint(Engine engine, float width, float height)
    {
        var ui = UiSystem.For(engine);
        var screen = new RectF(0, 0, width, height);
        // Set without a raylib call, so Paint expects to start with no scissor active.
        _clip = screen;
        foreach (var (control, clip) in ui.VisibleControls())
        {
            SetClip(clip);
            var root = control.Rect?.Root;
            // A control without a root is painted at scale 1.
            float scale = root?.ScaleFor(ui.ScreenSize) ?? 1f;
            var rect = control.ScreenRect;
            switch (control)
            {
                case UiImage image: PaintImage(image, rect, scale); break;
                case Label label: PaintLabel(label, rect, scale); break;
                // A button with an image on the same object is painted by PaintImage, which looks
                // the button up for its tint and ring. Painting it here too would lay a plain face
                // over or under the picture.
                case Button button when button.SceneObject.GetComponent<UiImage>() is null: PaintBareButton(button, rect); break;
                case Toggle toggle: PaintToggle(toggle, rect); break;
                case Slider slider: PaintSlider(slider, rect); break;
                case InputField field: PaintInputField(field, rect, scale, engine.Time.RealTime); break;
            }
        }
        // Turns the last control's scissor off, so that whatever is drawn after the interface is
        // not cut by it.
        SetClip(screen);
    }

    private void SetClip(RectF clip)
    {
        // Starting or ending a scissor makes raylib flush its batch, so neighbours with the same
        // clip share one.
        if (clip == _clip) return;
        Raylib.EndScissorMode();
        _clip = clip;
        // A clip that covers the whole window needs no scissor. Otherwise the corner is cut down
        // to whole pixels and the size rounded up: x 10.6 and width 20.3 become 10 and 21.
        if (clip.X > 0 || clip.Y > 0 || clip.Width < Raylib.GetScreenWidth() || clip.Height < Raylib.GetScreenHeight())
            Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
    }

    /// <summary>
    /// Paints from back to front: drop shadow, then face (texture, gradient or plain colour), then
    /// outline, then the ring of a selected button.
    /// </summary>
    private void PaintImage(UiImage image, RectF rect, float scale)
    {
        var tint = image.Color;
        var button = image.SceneObject.GetComponent<Button>();
        // White leaves colours as they are in Multiply, so an image without a button keeps its
        // own.
        var buttonTint = button?.CurrentTint ?? EngineColor.White;
        tint = Multiply(tint, buttonTint);
        var color = Rl(tint);
        float roundness = Math.Clamp(image.Roundness, 0f, 1f);
        if (image.ShadowColor.A > 0 && image.Texture is null)
        {
            // The shadow fades with the tinted face: shadow alpha 128 under a face of alpha 127
            // gives 128 * 127 / 255 = 63.
            var shadow = Rl(image.ShadowColor.WithAlpha((byte)(image.ShadowColor.A * tint.A / 255)));
            var at = new RectF(rect.X + image.ShadowOffset.X * scale, rect.Y + image.ShadowOffset.Y * scale, rect.Width, rect.Height);
            if (roundness > 0) Raylib.DrawRectangleRounded(Rec(at), roundness, 8, shadow);
            else Raylib.DrawRectangleRec(Rec(at), shadow);
        }
        if (image.Texture is { } t)
        {
            // A picture on a greyed-out button fades with it.
            if (!image.IsInteractableInHierarchy) color.A = (byte)(color.A / 2);
            // Leaves the whole method, so a picture faded to nothing gets no outline or ring
            // either.
            if (color.A == 0) return;
            var handle = texture(t);
            Raylib.DrawTexturePro(handle, new Rectangle(0, 0, t.Width, t.Height), Rec(rect), Vector2.Zero, 0, color);
        }
        else if (image.GradientBottom.A > 0)
        {
            // The image's own colour is the top of the fade. Both ends take the button's tint, so
            // hovering or pressing changes the whole face.
            PaintGradient(rect, roundness, color, Rl(Multiply(image.GradientBottom, buttonTint)));
        }
        else if (color.A > 0)
        {
            if (roundness > 0) Raylib.DrawRectangleRounded(Rec(rect), roundness, 8, color);
            else Raylib.DrawRectangleRec(Rec(rect), color);
        }

        if (image.OutlineColor.A > 0)
        {
            // At least one pixel, so a thin outline survives a small scale: width 1 at scale 0.5
            // is still drawn 1 wide.
            float width = MathF.Max(1f, image.OutlineWidth * scale);
            var line = Rl(Multiply(image.OutlineColor, buttonTint));
            if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(Rec(Inset(rect, width * 0.5f)), roundness, 8, width, line);
            else Raylib.DrawRectangleLinesEx(Rec(rect), width, line);
        }

        if (button is { IsSelected: true } && button.IsInteractableInHierarchy)
        {
            // The ring's rectangle lies two line widths outside the image on each side: at scale 1
            // the line is 3 wide and the rectangle starts 6 pixels out. The control's clip still
            // applies and can cut it.
            float width = MathF.Max(2f, 3f * scale);
            var ring = new RectF(rect.X - 2 * width, rect.Y - 2 * width, rect.Width + 4 * width, rect.Height + 4 * width);
            Raylib.DrawRectangleRoundedLinesEx(Rec(ring), MathF.Max(roundness, 0.2f), 8, width, Rl(button.SelectedRingColor));
        }
    }

    /// <summary>A vertical fade in slices: each slice draws the whole (rounded) shape clipped to its band.</summary>
    private void PaintGradient(RectF rect, float roundness, RlColor top, RlColor bottom)
    {
        const int Slices = 12;
        var previous = _clip;
        float band = rect.Height / Slices;
        for (int i = 0; i < Slices; i++)
        {
            // The colour is taken at the middle of the slice, from 0.5 / 12 = 0.04 in the first to
            // 11.5 / 12 = 0.96 in the last.
            float t = (i + 0.5f) / Slices;
            var c = new RlColor(Mix(top.R, bottom.R, t), Mix(top.G, bottom.G, t), Mix(top.B, bottom.B, t), Mix(top.A, bottom.A, t));
            // Whole-pixel bands that meet exactly: an overlap would show as a darker line on a see-through face.
            float y0 = MathF.Round(rect.Y + i * band), y1 = MathF.Round(rect.Y + (i + 1) * band);
            // On a shape less than 12 pixels high some bands round to no height; their neighbours
            // cover the gap.
            if (y1 <= y0) continue;
            // Reaches at least a pixel beyond the shape on the left and past its right edge, so
            // the band cuts only from above and below.
            var slice = new RectF(MathF.Floor(rect.X) - 1, y0, MathF.Ceiling(rect.Width) + 2, y1 - y0);
            // Intersected with the clip in force on entry, so the gradient cannot spill out of an
            // enclosing clipped area.
            SetClip(previous.Intersect(slice));
            if (roundness > 0) Raylib.DrawRectangleRounded(Rec(rect), roundness, 8, c);
            else Raylib.DrawRectangleRec(Rec(rect), c);
        }
        SetClip(previous);
    }

    /// <summary>
    /// The bytes widen to int before the subtraction, so a falling channel works: 200 to 100 at
    /// 0.25 gives 175. For t from 0 to 1 the result lies between a and b and fits a byte.
    /// </summary>
    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);

    /// <summary>
    /// A rectangle thinner than twice the inset ends with size 0, not a negative one.
    /// </summary>
    private static RectF Inset(RectF r, float by) => new(r.X + by, r.Y + by, MathF.Max(0, r.Width - 2 * by), MathF.Max(0, r.Height - 2 * by));

    private void PaintBareButton(Button button, RectF rect)
    {
        Raylib.DrawRectangleRounded(Rec(rect), 0.25f, 6, Rl(Multiply(new EngineColor(70, 90, 120), button.CurrentTint)));
    }

    private void PaintLabel(Label label, RectF rect, float scale)
    {
        var text = label.Shown;
        if (text.IsEmpty) return;
        float size = label.FontSize * scale;
        var layout = Layout(label, size, rect.Width);
        // Lines are spaced by 1.15 times the font size: at size 20 a line takes 23 pixels and
        // three lines take 69. In a rectangle 100 high, centred text then starts 15.5 below the
        // top; text taller than the rectangle sticks out equally above and below.
        float lineHeight = size * 1.15f;
        float total = layout.Lines.Count * lineHeight;
        float y = label.VerticalAlign switch
        {
            TextVerticalAlign.Top => rect.Y,
            TextVerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Y + (rect.Height - total) * 0.5f,
        };
        var color = Rl(label.Color);
        if (!label.IsInteractableInHierarchy) color.A = (byte)(color.A / 2); // the label of a greyed-out button
        // Uses the text's alpha after the halving above, so the shadow of a greyed-out label fades
        // along with it.
        var shadow = Rl(label.ShadowColor.WithAlpha((byte)(label.ShadowColor.A * color.A / 255)));
        var shadowOffset = label.ShadowOffset * scale;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            // The cached ranges index into this text. They fit because Layout rebuilds them when
            // the label's version changes.
            var line = text.Slice(layout.Lines[i].Start, layout.Lines[i].Length);
            float w = layout.Widths[i];
            float x = label.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.Right - w,
                _ => rect.X + (rect.Width - w) * 0.5f,
            };
            if (shadow.A > 0) font.Draw(line, new Vector2(MathF.Round(x + shadowOffset.X), MathF.Round(y + shadowOffset.Y)), size, shadow);
            font.Draw(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
            // y keeps its fraction and only the drawn position is rounded, so rounding errors do
            // not add up down the lines.
            y += lineHeight;
        }
    }

    /// <summary>A label's lines (ranges of its characters) and their widths, kept while its text, size and width stay the same.</summary>
    private sealed class LabelLayout
    {
        public int Version = -1;
        /// <summary>
        /// Compared with the static ShownText.Generation, so a change there makes every label's
        /// layout stale at its next paint.
        /// </summary>
        public int Generation = -1;
        /// <summary>
        /// No real font size is negative, so a new layout misses on its first lookup and gets
        /// filled.
        /// </summary>
        public float Size = -1f;
        public float Width = -1f;
        public bool Wrap;
        public readonly List<TextLines.Range> Lines = [];
        /// <summary>
        /// Runs parallel to Lines: entry i is the width of line i, which PaintLabel uses to align
        /// it.
        /// </summary>
        public readonly List<float> Widths = [];
    }

    // Most labels change rarely and are painted every frame: the split, wrap and measure happen only on a change,
    // and a change (the clock's, each frame) makes no strings.
    private readonly ConditionalWeakTable<Label, LabelLayout> _layouts = new();

    /// <summary>
    /// Made on the first wrapped label and then reused, since a lambda that captures the font would
    /// otherwise allocate on each rebuild.
    /// </summary>
    private Func<ReadOnlySpan<char>, float, float>? _measure;

    /// <summary>
    /// Returns the label's one cached layout, refilled in place when stale. A caller must not hold
    /// on to its lists past the next call for the same label.
    /// </summary>
    private LabelLayout Layout(Label label, float size, float width)
    {
        // The table holds its labels weakly, so the layout of a discarded label goes with it and
        // needs no clean-up.
        var layout = _layouts.GetValue(label, static _ => new LabelLayout());
        bool wrap = label.Wrap;
        // The width matters only to wrapped text.
        if (layout.Version == label.Version && layout.Generation == ShownText.Generation && layout.Size == size && layout.Wrap == wrap
            && (!wrap || layout.Width == width)) return layout;
        (layout.Version, layout.Generation, layout.Size, layout.Width, layout.Wrap) = (label.Version, ShownText.Generation, size, width, wrap);
        // Clearing keeps the lists' capacity, so a label that changes each frame soon stops
        // allocating.
        layout.Lines.Clear();
        layout.Widths.Clear();
        var text = label.Shown;
        if (wrap)
        {
            _measure ??= (line, fontSize) => font.Measure(line, fontSize).X;
            TextLines.Break(text, layout.Lines, _measure, size, width);
        }
        else TextLines.Break(text, layout.Lines);
        foreach (var line in layout.Lines) layout.Widths.Add(font.Measure(text.Slice(line.Start, line.Length), size).X);
        return layout;
    }

    private static void PaintToggle(Toggle toggle, RectF rect)
    {
        // The box is a square of the shorter side, at the left edge and centred vertically: a 200
        // by 40 toggle gets a 40 pixel box.
        float side = MathF.Min(rect.Height, rect.Width);
        var box = new Rectangle(rect.X, rect.Y + (rect.Height - side) * 0.5f, side, side);
        var faded = toggle.IsInteractableInHierarchy ? 255 : 128;
        Raylib.DrawRectangleRounded(box, 0.2f, 6, Rl(toggle.BoxColor.WithAlpha((byte)faded)));
        if (toggle.IsHovered || toggle.IsKeySelected) Raylib.DrawRectangleRoundedLinesEx(box, 0.2f, 6, toggle.IsKeySelected ? 3 : 2, new RlColor(255, 255, 255, 220));
        if (!toggle.IsOn) return;
        var check = Rl(toggle.CheckColor);
        float t = MathF.Max(2f, side * 0.12f);
        // The tick is two strokes through three points given as shares of the side, with y growing
        // downwards. With side 40 and the box at the origin it runs from (8.8, 20.8) down to
        // (16.8, 28.8), then up to (31.2, 11.2).
        var a = new Vector2(box.X + side * 0.22f, box.Y + side * 0.52f);
        var b = new Vector2(box.X + side * 0.42f, box.Y + side * 0.72f);
        var c = new Vector2(box.X + side * 0.78f, box.Y + side * 0.28f);
        Raylib.DrawLineEx(a, b, t, check);
        Raylib.DrawLineEx(b, c, t, check);
    }

    private static void PaintSlider(Slider slider, RectF rect)
    {
        // The knob reaches half the height past either end of the track, so the frame goes out 0.6
        // of it: at height 20, 12 pixels against the knob's 10.
        if (slider.IsKeySelected)
            Raylib.DrawRectangleRoundedLinesEx(new Rectangle(rect.X - rect.Height * 0.6f, rect.Y - 4, rect.Width + rect.Height * 1.2f, rect.Height + 8), 1f, 8, 2, new RlColor(255, 255, 255, 200));
        float trackHeight = MathF.Max(4f, rect.Height * 0.3f);
        var track = new Rectangle(rect.X, rect.Y + (rect.Height - trackHeight) * 0.5f, rect.Width, trackHeight);
        Raylib.DrawRectangleRounded(track, 1f, 6, Rl(slider.TrackColor));
        // Also places the knob, whose centre sits where the fill ends: value 0.25 on a 200 pixel
        // track gives 50.
        float fillWidth = rect.Width * slider.NormalizedValue;
        if (fillWidth > 0) Raylib.DrawRectangleRounded(track with { Width = fillWidth }, 1f, 6, Rl(slider.FillColor));
        if (!slider.ShowHandle) return;
        float radius = rect.Height * 0.5f;
        var knob = new Vector2(rect.X + fillWidth, rect.Y + rect.Height * 0.5f);
        Raylib.DrawCircleV(knob, radius, slider.IsPressed ? new RlColor(220, 220, 220, 255) : RlColor.White);
        Raylib.DrawCircleLinesV(knob, radius, new RlColor(60, 60, 60, 255));
    }

    private void PaintInputField(InputField field, RectF rect, float scale, double realTime)
    {
        Raylib.DrawRectangleRounded(Rec(rect), 0.2f, 6, Rl(field.BackgroundColor));
        var frame = field.IsFocused ? field.FocusColor : field.BorderColor;
        if (frame.A > 0) Raylib.DrawRectangleRoundedLinesEx(Rec(rect), 0.2f, 6, MathF.Max(2f, 2f * scale), Rl(frame));
        float size = field.FontSize * scale;
        // TextOffset shifts the text left as the field scrolls. The selection and caret are placed
        // from this same x, so they scroll with it.
        float x = rect.X + (InputField.Padding - field.TextOffset) * scale;
        float y = rect.Y + (rect.Height - size) * 0.5f;
        var shown = field.DisplayText;
        var previous = _clip;
        float inset = InputField.Padding * scale * 0.5f;
        // Hides the scrolled-out text, leaving half the padding free on both sides. The background
        // and frame are drawn before this, as they need the full rectangle.
        SetClip(previous.Intersect(new RectF(rect.X + inset, rect.Y, rect.Width - 2 * inset, rect.Height)));
        // An empty field that has the focus takes the other branch, which draws its caret and not
        // the placeholder.
        if (shown.Length == 0 && !field.IsFocused)
        {
            font.Draw(ShownText.For(field.Placeholder), new Vector2(x, y), size, Rl(field.PlaceholderColor));
        }
        else
        {
            var (start, end) = field.Selection;
            if (field.IsFocused && end > start)
            {
                // Both edges come from measuring the text in front of them. The bar is drawn
                // before the text, so the characters stay on top of it.
                float sx = x + font.Measure(shown[..start], size).X;
                float ex = x + font.Measure(shown[..end], size).X;
                Raylib.DrawRectangleRec(new Rectangle(sx, y, ex - sx, size), Rl(field.SelectionColor));
            }
            font.Draw(shown, new Vector2(x, y), size, Rl(field.TextColor));
            // The caret blinks twice a second while the field has the keyboard.
            if (field.IsFocused && (int)(realTime * 2) % 2 == 0)
            {
                // Shown for half a second, then hidden for half a second: time 3.2 gives 6, which
                // is even, and 3.7 gives 7.
                float cx = x + font.Measure(shown[..field.CaretPosition], size).X;
                Raylib.DrawLineEx(new Vector2(cx, y), new Vector2(cx, y + size), MathF.Max(1.5f, scale * 2), Rl(field.TextColor));
            }
        }
        SetClip(previous);
    }

    /// <summary>
    /// Channel by channel, with 255 as one: 200 times 128 gives 100. No result exceeds either
    /// factor, so the casts cannot overflow.
    /// </summary>
    private static EngineColor Multiply(EngineColor a, EngineColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private static RlColor Rl(EngineColor c) => new(c.R, c.G, c.B, c.A);

    private static Rectangle Rec(RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
