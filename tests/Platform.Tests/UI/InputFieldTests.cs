/*
 * Checks how an input field turns typed text, keys and pointer actions into text, caret, selection
 * and focus. Start adds one field to a new UiFixture. UiDriver.Type focuses a field by name and
 * types into it, PressKey then acts on the field that has focus, and raw Pointer calls place the
 * caret or drag a selection. In the key comments a bar marks the caret and brackets mark the
 * selection.
 */
using System.Numerics;
using Kartal.Platform.Input;
using Kartal.Platform.UI;

namespace Kartal.Platform.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The field covers x 100 to 500 and y 100 to 150; the pointer tests rely on this when they
    /// press at y 125.
    /// </summary>
    private static (UiFixture Fixture, InputField Field) Start(bool password = false)
    {
        var fixture = UiFixture.Start();
        var field = fixture.Add<InputField>("infLogEPosta", 100, 100, 400, 50);
        field.Password = password;
        return (fixture, field);
    }

    [Fact]
    public void Typing_into_a_field_by_name_fills_its_text_and_reports_each_change()
    {
        var (fixture, field) = Start();
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        UiDriver.Type(fixture.Engine, "infLogEPosta", "oyuncu@şirket.com");
        Assert.Equal("oyuncu@şirket.com", field.Text);
        // The driver's text arrives as one change, so the event fires once with the whole string
        // and not once per letter.
        Assert.Equal(["oyuncu@şirket.com"], changes);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void Password_mode_masks_what_is_shown_but_keeps_the_text()
    {
        var (fixture, field) = Start(password: true);
        UiDriver.Type(fixture.Engine, "infLogEPosta", "gizli123");
        Assert.Equal("gizli123", field.Text);
        Assert.Equal("********", field.DisplayText);
    }

    [Fact]
    public void Enter_and_a_press_elsewhere_end_the_edit_with_the_text()
    {
        var (fixture, field) = Start();
        var ended = new List<string>();
        field.EndEdit += ended.Add;
        UiDriver.Type(fixture.Engine, "infLogEPosta", "abc", submit: true);
        Assert.False(field.IsFocused);
        // Enter ended the first edit, so this call focuses the field again. The kept text is
        // extended at its end, which gives "abcd".
        UiDriver.Type(fixture.Engine, "infLogEPosta", "d");
        // (900, 600) is outside the field, so the press takes the focus away and ends the second
        // edit.
        UiDriver.ClickAt(fixture.Engine, new Vector2(900, 600));
        Assert.Equal(["abc", "abcd"], ended);
    }

    [Fact]
    public void Keys_edit_around_the_caret_and_shift_selects()
    {
        var (fixture, field) = Start();
        UiDriver.Type(fixture.Engine, "infLogEPosta", "kartal");
        UiDriver.PressKey(fixture.Engine, Key.Backspace);        // karta|
        UiDriver.PressKey(fixture.Engine, Key.Home);             // |karta
        UiDriver.PressKey(fixture.Engine, Key.Delete);           // |arta
        UiDriver.PressKey(fixture.Engine, Key.Right);            // a|rta
        // Shift must be held while End is handled: the selection then stays anchored at 1 as the
        // caret moves to 4. It is released again so that it cannot affect later keys.
        fixture.Engine.Input.SetHeld(Key.LeftShift, true);
        UiDriver.PressKey(fixture.Engine, Key.End);              // a[rta]
        fixture.Engine.Input.SetHeld(Key.LeftShift, false);
        Assert.Equal((1, 4), field.Selection);
        // The letter replaces the selected "rta", leaving "ağ" with the caret after it. The typed
        // text is taken in when the next frame runs.
        fixture.Engine.Input.Type("ğ");
        fixture.Frames();
        Assert.Equal("ağ", field.Text);
        Assert.Equal(2, field.CaretPosition);
    }

    [Fact]
    public void Control_characters_are_not_typed_and_the_limit_holds()
    {
        var (fixture, field) = Start();
        field.CharacterLimit = 5;
        // Ten characters, two of them control characters. These are dropped without using up the
        // limit, so five letters still fit.
        UiDriver.Type(fixture.Engine, "infLogEPosta", "ab\tc\u0007defgh");
        Assert.Equal("abcde", field.Text);
    }

    [Fact]
    public void A_click_puts_the_caret_under_the_pointer_and_a_drag_selects()
    {
        var (fixture, field) = Start();
        field.Text = "abcdefgh";
        // With the headless measure each letter is half the font size wide: 12 units at size 24.
        float textStart = 100 + InputField.Padding;
        // 38 units into the text is 38 / 12 = 3.17 letters, and the nearest gap is the one after
        // the third letter.
        fixture.Pointer(textStart + 12 * 3 + 2, 125, down: true);
        fixture.Pointer(textStart + 12 * 3 + 2, 125, down: false);
        Assert.Equal(3, field.CaretPosition);

        // Pressing at 12 units anchors the selection at 1, and dragging to 72 units moves the
        // caret to 6. Backspace then removes "bcdef" and leaves "agh".
        fixture.Pointer(textStart + 12 * 1, 125, down: true);
        fixture.Pointer(textStart + 12 * 6, 125, down: true);
        fixture.Pointer(textStart + 12 * 6, 125, down: false);
        Assert.Equal((1, 6), field.Selection);
        UiDriver.PressKey(fixture.Engine, Key.Backspace);
        Assert.Equal("agh", field.Text);
    }

    [Fact]
    public void Typing_goes_only_to_the_focused_field()
    {
        var (fixture, first) = Start();
        var second = fixture.Add<InputField>("infLogParola", 100, 200, 400, 50);
        fixture.Frames();
        UiDriver.Type(fixture.Engine, "infLogParola", "1234");
        Assert.Equal(("", "1234"), (first.Text, second.Text));
    }

    [Fact]
    public void A_long_text_shifts_so_the_caret_stays_inside_and_clicks_still_land_on_letters()
    {
        var (fixture, field) = Start(); // 400 wide: 380 inside the padding, 31 letters of 12 units
        UiDriver.Type(fixture.Engine, "infLogEPosta", new string('x', 50)); // 600 units of text
        // The text moves left by just the part that does not fit, which puts the caret at its end
        // on the right inner edge.
        Assert.Equal(600f - 380f, field.TextOffset, 3);

        // The field's left inner edge now shows letter 220 / 12 = 18.33; a click just right of it lands after letter 19.
        fixture.Pointer(100 + InputField.Padding + 10, 125, down: true);
        fixture.Pointer(100 + InputField.Padding + 10, 125, down: false);
        // The click lies 220 + 10 = 230 units into the text, and 230 / 12 = 19.17 rounds to gap
        // 19. Leaving out the offset would give gap 1.
        Assert.Equal(19, field.CaretPosition);

        // Home puts the caret before the first letter, which is visible only if the shift goes
        // back to zero.
        UiDriver.PressKey(fixture.Engine, Key.Home);
        Assert.Equal(0f, field.TextOffset);
        field.Text = "";
        Assert.Equal(0f, field.TextOffset);
    }
}
