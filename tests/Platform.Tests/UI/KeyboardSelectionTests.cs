/*
 * Checks choosing controls without a pointer, through the UiSystem that belongs to the fixture's
 * engine. Each test builds its controls in the callback given to UiFixture.Start and keeps them in
 * locals. It then calls FocusNext or Select and compares the control returned or its look.
 */
using Kartal.Platform.UI;

namespace Kartal.Platform.Tests.UI;

public sealed class KeyboardSelectionTests
{
    [Fact]
    public void Focus_moves_between_the_visible_fields_under_a_panel_in_drawing_order_and_wraps_both_ways()
    {
        InputField a = null!, b = null!, c = null!, elsewhere = null!, hidden = null!;
        var ui = UiFixture.Start(f =>
        {
            var panel = f.Root.CreateChild("Panel");
            a = f.Add<InputField>("A", 0, 0, 200, 40, panel);
            hidden = f.Add<InputField>("Hidden", 0, 50, 200, 40, panel);
            b = f.Add<InputField>("B", 0, 100, 200, 40, panel);
            c = f.Add<InputField>("C", 0, 150, 200, 40, panel);
            elsewhere = f.Add<InputField>("Elsewhere", 400, 0, 200, 40);
            // One field is inactive and another not interactable, which leaves A and B as the
            // stops within the panel.
            hidden.SceneObject.SetActive(false);
            c.Interactable = false;
        });
        var system = UiSystem.For(ui.Engine);
        var panel = a.SceneObject.Transform.Parent!.SceneObject;

        Assert.Same(a, system.FocusNext(panel));
        Assert.Same(b, system.FocusNext(panel));
        Assert.Same(a, system.FocusNext(panel)); // the greyed-out field and the hidden one are skipped, and it wraps
        // Focus is on A, the first stop, so a step backwards wraps to B.
        Assert.Same(b, system.FocusNext(panel, backwards: true));
        // With no panel given the search covers more than the panel: after B it skips C and
        // reaches the field outside.
        Assert.Same(elsewhere, system.FocusNext());
        // A panel without fields gives null, not the field that has focus now.
        Assert.Null(system.FocusNext(ui.Root.CreateChild("Empty")));
    }

    [Fact]
    public void A_selected_button_looks_hovered_and_a_pointer_press_hands_the_choice_back_to_the_mouse()
    {
        Button button = null!;
        var ui = UiFixture.Start(f => button = f.Add<Button>("B", 100, 100, 200, 60));
        var system = UiSystem.For(ui.Engine);

        system.Select(button);
        ui.Frames();
        Assert.True(button.IsSelected);
        Assert.Equal(button.HoverTint, button.CurrentTint);

        // The press misses the button, so it is the press itself that clears the selection, and
        // the tint returns to normal, not to hover.
        ui.Pointer(900, 600, down: true);
        ui.Pointer(900, 600, down: false);
        Assert.False(button.IsSelected);
        Assert.Equal(button.NormalTint, button.CurrentTint);
    }
}
