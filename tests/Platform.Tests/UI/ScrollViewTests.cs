/*
 * Drives a scroll view with simulated pointer input in a headless engine and checks how far its
 * content moves, which control gets the press and where clamping stops it. Start builds the scene
 * for each test: a 600 by 300 view at (100, 100) with wider content and one button in it. The
 * tests then act by object name through UiDriver, or frame by frame through the fixture, and read
 * AnchoredPosition or counted events. Clamping stays off until a test turns it on, so offsets are
 * otherwise raw.
 */
using System.Numerics;
using Kartal.Platform.UI;

namespace Kartal.Platform.Tests.UI;

public class ScrollViewTests
{
    private static (UiFixture Fixture, ScrollView View, LayoutRect Content, Button Panel) Start(float screenWidth = 1280, float screenHeight = 720)
    {
        var fixture = UiFixture.Start(screenWidth: screenWidth, screenHeight: screenHeight);
        var view = fixture.Add<ScrollView>("scrGaleri", 100, 100, 600, 300);
        view.Vertical = false;
        view.ClampToContent = false;
        var contentObject = view.SceneObject.CreateChild("Content");
        var content = contentObject.AddComponent<LayoutRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(2000, 300));
        view.Content = content;
        // Being a child of the content, the panel spans x 150..350 on the default screen and moves
        // along when the content scrolls.
        var panel = fixture.Add<Button>("pnlKart1", 50, 50, 200, 200, contentObject);
        return (fixture, view, content, panel);
    }

    [Fact]
    public void Dragging_moves_the_content_and_reports_begin_and_end_once()
    {
        var (fixture, view, content, _) = Start();
        var events = new List<string>();
        view.BeginDrag += () => events.Add("begin");
        view.EndDrag += () => events.Add("end");
        UiDriver.Drag(fixture.Engine, "scrGaleri", new Vector2(-250, 40));
        Assert.Equal(["begin", "end"], events);
        Assert.Equal(new Vector2(-250, 0), content.AnchoredPosition); // vertical scrolling is off
        Assert.False(view.IsDragging);
    }

    [Fact]
    public void Drag_distance_is_in_reference_units_on_a_larger_window()
    {
        // The window is twice the 1280 by 720 reference, so 400 pixels of drag become 400 / 2 =
        // 200 units.
        var (fixture, _, content, _) = Start(2560, 1440);
        UiDriver.Drag(fixture.Engine, "scrGaleri", new Vector2(-400, 0));
        Assert.Equal(-200f, content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_the_view_scrolls_and_does_not_click()
    {
        var (fixture, view, content, panel) = Start();
        int clicks = 0, begins = 0;
        panel.Clicked += () => clicks++;
        view.BeginDrag += () => begins++;
        UiDriver.Drag(fixture.Engine, "pnlKart1", new Vector2(120, 0));
        Assert.Equal((0, 1), (clicks, begins));
        Assert.Equal(120f, content.AnchoredPosition.X, 3);

        // The content has moved by 120, so the panel now spans x 270..470, still inside the view,
        // and a plain click must work again after the drag.
        UiDriver.Click(fixture.Engine, "pnlKart1");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_move_below_the_drag_threshold_is_still_a_click()
    {
        var (fixture, view, _, panel) = Start();
        int clicks = 0, begins = 0;
        panel.Clicked += () => clicks++;
        view.BeginDrag += () => begins++;
        var centre = UiDriver.ReachableCentre(fixture.Engine, "pnlKart1");
        fixture.Pointer(centre.X, centre.Y, down: true);
        // Half the threshold must not begin a drag, and the release at the same point then
        // completes the click.
        fixture.Pointer(centre.X + UiSystem.DragThreshold / 2, centre.Y, down: true);
        fixture.Pointer(centre.X + UiSystem.DragThreshold / 2, centre.Y, down: false);
        Assert.Equal((1, 0), (clicks, begins));
    }

    [Fact]
    public void Content_outside_the_view_is_clipped_from_the_pointer()
    {
        var (fixture, _, content, _) = Start();
        var far = fixture.Add<Button>("pnlKart5", 1500, 50, 200, 200, content.SceneObject);
        // Lets the new button start, so that the click fails because of clipping and not because
        // the control is not running yet.
        fixture.Frames();
        // The panel lies at x 1600..1800, right of the view (100..700) but inside the window.
        var error = Assert.Throws<InvalidOperationException>(() => UiDriver.Click(fixture.Engine, "pnlKart5"));
        Assert.Contains("cannot be reached", error.Message);
        Assert.NotNull(far);
    }

    [Fact]
    public void Clamping_keeps_larger_content_covering_the_view()
    {
        var (fixture, view, content, _) = Start();
        view.ClampToContent = true;
        UiDriver.Drag(fixture.Engine, "scrGaleri", new Vector2(300, 0)); // would open a gap on the left
        Assert.Equal(0f, content.AnchoredPosition.X, 3);
        UiDriver.Drag(fixture.Engine, "scrGaleri", new Vector2(-5000, 0));
        // The lowest offset is view width minus content width: 600 - 2000 = -1400.
        Assert.Equal(-1400f, content.AnchoredPosition.X, 3); // 2000 wide content in a 600 wide view
    }
}
