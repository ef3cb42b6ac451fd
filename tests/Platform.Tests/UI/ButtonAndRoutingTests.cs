/*
 * Checks which control a pointer press, release or hover reaches, across window sizes, parents,
 * covering controls and several roots. Each test starts a UiFixture and adds controls with a name,
 * position and size. UiDriver.Click then finds a control by name and throws if it cannot be
 * reached, while fixture.Pointer feeds single pointer states for presses that are moved or left
 * half done. Handlers count the clicks, and the counts are what most tests compare.
 */
using System.Numerics;
using Kartal.Platform.UI;

namespace Kartal.Platform.Tests.UI;

public class ButtonAndRoutingTests
{
    [Fact]
    public void Clicking_a_button_by_name_raises_its_handler_once()
    {
        var fixture = UiFixture.Start();
        int clicks = 0;
        fixture.Add<Button>("btnTamam", 100, 100, 200, 60).Clicked += () => clicks++;
        UiDriver.Click(fixture.Engine, "btnTamam");
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    [InlineData(800, 600)]
    public void Click_lands_on_the_scaled_button_at_any_window_size(float width, float height)
    {
        // The button's position is in reference units, not pixels. At 2560x1440 the scale is 2, so
        // its corner lies at (2000, 1200); at 800x600 a click at the unscaled x of 1000 would fall
        // outside the window.
        var fixture = UiFixture.Start(screenWidth: width, screenHeight: height);
        int clicks = 0;
        fixture.Add<Button>("btnTamam", 1000, 600, 200, 60).Clicked += () => clicks++;
        UiDriver.Click(fixture.Engine, "btnTamam");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Input_withheld_by_a_layer_over_the_window_reaches_no_control_and_reads_as_untouched()
    {
        var fixture = UiFixture.Start();
        int clicks = 0;
        fixture.Add<Button>("btn", 100, 100, 200, 60).Clicked += () => clicks++;
        var input = fixture.Engine.Input;
        // The stage withholds input inside the frame, so the key and stick set below are present
        // on the input state beforehand and must still read as untouched to the probe.
        fixture.Engine.AddInputStage(e => e.Input.Withhold());
        input.PressKey(Kartal.Platform.Input.Key.Enter);
        input.Stick = new Vector2(1f, 0f);
        // Starts as true so that the final assert also fails if the probe's OnFrame never runs to
        // overwrite it.
        bool pressed = true;
        var probe = fixture.Engine.Scenes.ActiveScene.CreateObject("probe").AddComponent(new Probe(() => pressed = input.WasPressed(Kartal.Platform.Input.Key.Enter) || input.Stick != Vector2.Zero));
        fixture.Pointer(150, 120, down: true);
        fixture.Pointer(150, 120, down: false);
        Assert.Equal(0, clicks);
        Assert.False(pressed);
        Assert.NotNull(probe);
    }

    /// <summary>
    /// Reads input from within a frame, as any other component would, instead of after the frame
    /// has ended.
    /// </summary>
    private sealed class Probe(Action onFrame) : Kartal.Platform.Core.Component
    {
        protected internal override void OnFrame() => onFrame();
    }

    [Fact]
    public void A_press_that_is_released_off_the_button_does_not_click()
    {
        var fixture = UiFixture.Start();
        int clicks = 0;
        fixture.Add<Button>("btn", 100, 100, 200, 60).Clicked += () => clicks++;
        fixture.Pointer(150, 120, down: true);
        // Still held, the pointer moves off the button, which covers x 100 to 300 and y 100 to
        // 160. The release then happens elsewhere, and a click needs both ends on the button.
        fixture.Pointer(600, 400, down: true);
        fixture.Pointer(600, 400, down: false);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_press_that_starts_off_the_button_and_ends_on_it_does_not_click()
    {
        var fixture = UiFixture.Start();
        int clicks = 0;
        fixture.Add<Button>("btn", 100, 100, 200, 60).Clicked += () => clicks++;
        fixture.Pointer(600, 400, down: true);
        // The pointer arrives with down already true, so no new press begins on the button and the
        // release there has nothing to complete.
        fixture.Pointer(150, 120, down: true);
        fixture.Pointer(150, 120, down: false);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_lies_in_one_that_is_not_ignores_clicks()
    {
        var fixture = UiFixture.Start();
        int clicks = 0;
        var panel = fixture.Add<Image>("pnl", 0, 0, 600, 400);
        // The last argument makes the button a child of the panel, which is how the panel's
        // Interactable flag comes to govern it.
        var button = fixture.Add<Button>("btn", 100, 100, 200, 60, panel.SceneObject);
        button.Clicked += () => clicks++;
        fixture.Frames();

        button.Interactable = false;
        // The driver does not throw for a control that is merely not interactable, so only the
        // unchanged count shows that the click was ignored.
        UiDriver.Click(fixture.Engine, "btn");
        button.Interactable = true;
        panel.Interactable = false;
        UiDriver.Click(fixture.Engine, "btn");
        Assert.Equal(0, clicks);

        // Turning the panel back on proves that the zero came from the flags and not from a click
        // that missed.
        panel.Interactable = true;
        UiDriver.Click(fixture.Engine, "btn");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_label_over_a_button_lets_the_click_through_but_an_image_covers_it()
    {
        var fixture = UiFixture.Start();
        int clicks = 0;
        var button = fixture.Add<Button>("btn", 100, 100, 200, 60);
        button.Clicked += () => clicks++;
        // The label has the button's exact rectangle and is its child, so every point of the
        // button lies under it.
        fixture.Add<Label>("txt", 100, 100, 200, 60, button.SceneObject);
        fixture.Frames();
        UiDriver.Click(fixture.Engine, "btn");
        Assert.Equal(1, clicks);

        // Added after the button and as large as the reference screen, so it lies over the button
        // wherever the driver aims. The driver throws instead of clicking, and the count stays at
        // 1.
        fixture.Add<Image>("pnlOver", 0, 0, 1280, 720);
        fixture.Frames();
        var error = Assert.Throws<InvalidOperationException>(() => UiDriver.Click(fixture.Engine, "btn"));
        Assert.Contains("covered by 'pnlOver'", error.Message);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_higher_root_is_hit_before_a_lower_one()
    {
        var fixture = UiFixture.Start();
        int low = 0, high = 0;
        fixture.Add<Button>("btnLow", 100, 100, 200, 60).Clicked += () => low++;
        var top = fixture.Root.Scene.CreateObject("Overlay");
        // Both buttons have the same rectangle, so the sort order of their roots has to decide
        // which one is hit.
        top.AddComponent(new UiRoot { SortOrder = 5 });
        fixture.Add<Button>("btnHigh", 100, 100, 200, 60, top).Clicked += () => high++;
        fixture.Frames();
        // (200, 130) is the centre of both buttons. Clicking a point leaves the choice of control
        // to hit testing, which is what is being checked.
        UiDriver.ClickAt(fixture.Engine, new Vector2(200, 130));
        Assert.Equal((0, 1), (low, high));
    }

    [Fact]
    public void Driver_names_the_problem_when_a_control_is_missing_or_hidden()
    {
        var fixture = UiFixture.Start();
        var button = fixture.Add<Button>("btn", 100, 100, 200, 60);
        fixture.Frames();
        Assert.Contains("No active object", Assert.Throws<InvalidOperationException>(() => UiDriver.Click(fixture.Engine, "btnNone")).Message);
        // Disabling the component leaves its object active, so the name is still found and the
        // driver fails with a different message from the one for a missing name.
        button.Enabled = false;
        Assert.Contains("hidden or disabled", Assert.Throws<InvalidOperationException>(() => UiDriver.Click(fixture.Engine, "btn")).Message);
    }

    [Fact]
    public void Hover_and_press_state_follow_the_pointer()
    {
        var fixture = UiFixture.Start();
        var button = fixture.Add<Button>("btn", 100, 100, 200, 60);
        fixture.Frames();
        // Pointer runs the frame processing itself, so hover and press can be read straight after
        // each call.
        fixture.Pointer(150, 120, down: false);
        Assert.True(button.IsHovered);
        Assert.Equal(button.HoverTint, button.CurrentTint);
        fixture.Pointer(150, 120, down: true);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedTint, button.CurrentTint);
        fixture.Pointer(150, 120, down: false);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_button_shown_under_a_resting_pointer_is_hovered_within_the_idle_interval()
    {
        var fixture = UiFixture.Start();
        var button = fixture.Add<Button>("btn", 100, 100, 200, 60);
        // Hidden before the pointer arrives, so the pointer rests over no control and hit tests
        // fall back to the idle interval.
        button.SceneObject.SetActive(false);
        fixture.Pointer(150, 120, down: false);
        fixture.Frames(3);
        button.SceneObject.SetActive(true);
        // The pointer does not move after the button is shown, so only the periodic look can find
        // it. Waiting one full interval covers the worst case.
        fixture.Frames(UiSystem.IdleHitTestInterval);
        Assert.True(button.IsHovered);
        // Once over a control, every frame looks again: leaving it is seen at once.
        button.SceneObject.SetActive(false);
        fixture.Frames();
        Assert.False(button.IsHovered);
    }
}
