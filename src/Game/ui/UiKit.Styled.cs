using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.UI;

namespace Kartal.Game.Ui;

/// <summary>What a button is for, which decides its face.</summary>
public enum ButtonStyle
{
    /// <summary>The one main action of a panel: warm orange.</summary>
    Primary,

    /// <summary>Other actions: slate blue.</summary>
    Secondary,

    /// <summary>Go, buy, confirm: green.</summary>
    Positive,

    /// <summary>Destructive or warning actions: red.</summary>
    Danger,

    /// <summary>Quiet actions (back, links): a faint face that lights up under the pointer.</summary>
    Ghost,
}

/// <summary>The menus' look: cards, headers, pictures, styled buttons and input fields, dialogs.</summary>
public static partial class UiKit
{
    // Multiplied into the face: the resting face is a little dimmer than the hovered one, so hover can brighten it.
    private static readonly Color RestTint = new(226, 226, 226);
    private static readonly Color HoverTint = Color.White;
    private static readonly Color PressTint = new(176, 176, 176);
    private static readonly Color DisabledTint = new(120, 120, 120, 150);

    /// <summary>A card: a rounded navy panel that fades downwards, with a light edge and a soft shadow.</summary>
    public static SceneObject Card(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float radius = 22f)
    {
        var obj = parent.CreateChild(name);
        Place(obj, anchor, position, size);
        obj.AddComponent(new Image
        {
            Color = UiPalette.CardTop,
            GradientBottom = UiPalette.CardBottom,
            OutlineColor = UiPalette.CardEdge,
            OutlineWidth = 1.5f,
            ShadowColor = UiPalette.CardShadow,
            ShadowOffset = new Vector2(0, 8),
            Roundness = Roundness(size, radius),
        });
        return obj;
    }

    /// <summary>A screen's title at the top left, with an accent bar beneath it and an optional smaller line.</summary>
    public static Label Header(SceneObject parent, string title, string? subtitle = null, string name = "txtBaslik")
    {
        var label = Text(parent, name, title, TopLeft, new Vector2(64, 34), new Vector2(800, 64), 52f, UiPalette.Text, TextAlign.Left);
        label.Rect!.Pivot = Vector2.Zero;
        label.ShadowColor = UiPalette.TextShadow;
        var bar = parent.CreateChild(name + "Cizgi");
        Place(bar, TopLeft, new Vector2(66, 100), new Vector2(96, 6)).Pivot = Vector2.Zero;
        bar.AddComponent(new Image { Color = UiPalette.Accent, Roundness = 1f });
        if (subtitle is not null)
        {
            var sub = Text(parent, name + "Alt", subtitle, TopLeft, new Vector2(66, 114), new Vector2(800, 32), 22f, UiPalette.TextMuted, TextAlign.Left);
            sub.Rect!.Pivot = Vector2.Zero;
            sub.ShadowColor = UiPalette.TextShadow;
        }
        return label;
    }

    /// <summary>A picture from <see cref="UiIcons"/> (or any texture), tinted by <paramref name="color"/>.</summary>
    public static Image Icon(SceneObject parent, string name, Texture texture, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var obj = parent.CreateChild(name);
        Place(obj, anchor, position, size);
        return obj.AddComponent(new Image { Texture = texture, Color = color ?? Color.White });
    }

    /// <summary>
    /// A button in one of the game's styles: a fading face with a shadow, brighter under the pointer, darker while
    /// pressed, greyed out when not interactable, ringed while the keyboard has selected it. An icon, when given, sits
    /// left of the text (or alone in the middle when the text is empty).
    /// </summary>
    public static Button StyledButton(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, ButtonStyle style = ButtonStyle.Primary, Texture? icon = null, float fontSize = 26f, float radius = 16f)
    {
        var obj = parent.CreateChild(name);
        Place(obj, anchor, position, size);
        var (top, bottom, ink) = Face(style);
        obj.AddComponent(new Image
        {
            Color = top,
            // A see-through face stays flat: bands of a fade would show where they meet.
            GradientBottom = style == ButtonStyle.Ghost ? Color.Transparent : bottom,
            Roundness = Roundness(size, radius),
            OutlineColor = style == ButtonStyle.Ghost ? UiPalette.CardEdge : new Color(255, 255, 255, 60),
            OutlineWidth = 1.5f,
            ShadowColor = style == ButtonStyle.Ghost ? Color.Transparent : new Color(0, 0, 0, 110),
            ShadowOffset = new Vector2(0, 5),
        });
        var button = obj.AddComponent(new Button
        {
            NormalTint = RestTint,
            HoverTint = HoverTint,
            PressedTint = PressTint,
            DisabledTint = DisabledTint,
            SelectedRingColor = UiPalette.AccentLight,
        });
        button.Clicked += onClick;

        float iconSize = MathF.Min(size.Y * 0.56f, 44f);
        bool hasText = !string.IsNullOrEmpty(text);
        if (icon is not null)
        {
            var at = hasText ? new Vector2(18 + iconSize * 0.5f, 0) : Vector2.Zero;
            var iconObj = obj.CreateChild("Ikon");
            var rect = Place(iconObj, hasText ? new Vector2(0, 0.5f) : Centre, at, new Vector2(iconSize, iconSize));
            if (hasText) rect.Pivot = new Vector2(0.5f, 0.5f);
            iconObj.AddComponent(new Image { Texture = icon, Color = ink });
        }
        var label = obj.CreateChild("Text");
        var labelRect = label.AddComponent<LayoutRect>().Stretch();
        if (icon is not null && hasText)
        {
            // The text keeps to the room right of the icon.
            labelRect.AnchoredPosition = new Vector2((18 + iconSize) * 0.5f, 0);
            labelRect.Size = new Vector2(-(18 + iconSize), 0);
        }
        label.AddComponent(new Label { Text = text, FontSize = fontSize, Color = ink });
        return button;
    }

    /// <summary>A round button that shows only a picture (back, close, arrows).</summary>
    public static Button IconButton(SceneObject parent, string name, Texture icon, Vector2 anchor, Vector2 position, float size,
        Action onClick, ButtonStyle style = ButtonStyle.Secondary) =>
        StyledButton(parent, name, "", anchor, position, new Vector2(size, size), onClick, style, icon, radius: size * 0.5f);

    /// <summary>A one-line input: a dark well with light text, an edge that lights up in the accent colour while typing.</summary>
    public static InputField Input(SceneObject parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size,
        bool password = false, int characterLimit = 0)
    {
        var obj = parent.CreateChild(name);
        Place(obj, anchor, position, size);
        return obj.AddComponent(new InputField
        {
            Placeholder = placeholder,
            Password = password,
            CharacterLimit = characterLimit,
            FontSize = 24f,
            BackgroundColor = UiPalette.Field,
            TextColor = UiPalette.Text,
            PlaceholderColor = new Color(140, 150, 172),
            SelectionColor = new Color(255, 176, 32, 110),
            FocusColor = UiPalette.Accent,
            BorderColor = UiPalette.FieldEdge,
        });
    }

    /// <summary>A small text above an input or a value, in capitals and muted.</summary>
    public static Label Caption(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size) =>
        Text(parent, name, text, anchor, position, size, 18f, UiPalette.TextMuted, TextAlign.Left);

    /// <summary>
    /// A dialog over the whole screen: a shade, a card in the middle with a title and a wrapped message. The caller adds
    /// its buttons to the returned card, usually along its bottom (anchor <see cref="Bottom"/>, y about -52).
    /// The panel starts visible; hide it until needed.
    /// </summary>
    public static (SceneObject Panel, SceneObject Card, Label Message) Dialog(SceneObject root, string name, string title, string message,
        Vector2? size = null, Texture? icon = null, Color? iconColor = null)
    {
        var panel = Panel(root, name, Centre, Vector2.Zero, null, UiPalette.Shade);
        var cardSize = size ?? new Vector2(580, icon is null ? 300 : 370);
        var card = Card(panel, name + "Kart", Centre, Vector2.Zero, cardSize);
        float titleTop = 28;
        if (icon is not null)
        {
            Icon(card, name + "Ikon", icon, Top, new Vector2(0, 26), new Vector2(64, 64), iconColor);
            titleTop = 100;
        }
        var titleLabel = Text(card, name + "Baslik", title, Top, new Vector2(0, titleTop), new Vector2(cardSize.X - 60, 44), 32f, UiPalette.Text);
        titleLabel.ShadowColor = UiPalette.TextShadow;
        // The message fills the room between the title and the button row at the bottom.
        float messageTop = titleTop + 52;
        float messageHeight = MathF.Max(30f, cardSize.Y - messageTop - DialogButtonRoom);
        var text = Text(card, name + "Metin", message, Top, new Vector2(0, messageTop), new Vector2(cardSize.X - 80, messageHeight), 22f, UiPalette.TextMuted);
        text.Wrap = true;
        return (panel, card, text);
    }

    /// <summary>Height kept free at the bottom of a dialog's card for its buttons (60 high, 28 from the edge).</summary>
    public const float DialogButtonRoom = 104f;

    /// <summary>Where a dialog's buttons go: anchor <see cref="Bottom"/> with this y (the buttons' bottom edge 28 above the card's).</summary>
    public static readonly float DialogButtonY = -28f;

    /// <summary>A value with its picture in a rounded pill (money, level): returns the value's text.</summary>
    public static Label Pill(SceneObject parent, string name, Texture icon, string text, Vector2 anchor, Vector2 position, Vector2 size,
        string? textName = null, Color? iconColor = null)
    {
        var obj = parent.CreateChild(name);
        Place(obj, anchor, position, size);
        obj.AddComponent(new Image { Color = new Color(10, 12, 22, 190), Roundness = 1f, OutlineColor = UiPalette.CardEdge, OutlineWidth = 1.5f });
        float iconSize = size.Y + 10;
        var iconObj = obj.CreateChild(name + "Ikon");
        Place(iconObj, new Vector2(0, 0.5f), new Vector2(-8, 0), new Vector2(iconSize, iconSize));
        iconObj.AddComponent(new Image { Texture = icon, Color = iconColor ?? Color.White });
        var label = Text(obj, textName ?? name + "Deger", text, new Vector2(0, 0.5f), new Vector2(iconSize, 0), new Vector2(size.X - iconSize - 14, size.Y), 24f, UiPalette.Text, TextAlign.Left);
        label.Rect!.Pivot = new Vector2(0, 0.5f);
        return label;
    }

    /// <summary>The game's name as a word mark: bold letters over a warm shadow.</summary>
    public static Label Logo(SceneObject parent, Vector2 anchor, Vector2 position, float fontSize = 96f, string name = "txtLogo")
    {
        var label = Text(parent, name, "KARTAL", anchor, position, new Vector2(fontSize * 5f, fontSize * 1.2f), fontSize, UiPalette.Text);
        label.ShadowColor = UiPalette.AccentDark;
        label.ShadowOffset = new Vector2(0, fontSize * 0.06f);
        return label;
    }

    private static (Color Top, Color Bottom, Color Ink) Face(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (UiPalette.AccentLight, UiPalette.AccentDark, UiPalette.Ink),
        ButtonStyle.Positive => (UiPalette.Positive, UiPalette.PositiveDark, UiPalette.Text),
        ButtonStyle.Danger => (UiPalette.Danger, UiPalette.DangerDark, UiPalette.Text),
        ButtonStyle.Ghost => (new Color(255, 255, 255, 24), Color.Transparent, UiPalette.Text),
        _ => (UiPalette.Secondary, UiPalette.SecondaryDark, UiPalette.Text),
    };

    /// <summary>The image roundness (a fraction of the shorter side) that gives corners of <paramref name="radius"/>.</summary>
    public static float Roundness(Vector2 size, float radius)
    {
        float shorter = MathF.Min(size.X, size.Y);
        return shorter <= 0 ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }
}
