/*
 * Checks the arithmetic that turns anchors, pivot, position and size into rectangles, and the
 * root's scale for a window size. LocalRect answers in reference units and ScreenRect in window
 * pixels. Both take the size to lay out in as an argument, so the tests call them directly after
 * setting up the objects and run no frames of their own.
 */
using System.Numerics;
using Kartal.Platform.UI;

namespace Kartal.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// 2560x720 has a width ratio of 2 and a height ratio of 1. Match 0 takes the first and 1 the
    /// second; halfway gives the square root of 2, not 1.5, so the ratios are blended as powers.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421356f)]
    public void Root_scale_blends_width_and_height_ratios(float width, float height, float match, float expected)
    {
        var fixture = UiFixture.Start();
        var root = fixture.Root.GetComponent<UiRoot>()!;
        root.MatchHeight = match;
        Assert.Equal(expected, root.ScaleFor(new Vector2(width, height)), 4);
    }

    /// <summary>
    /// Centred row: 640 - 0.5 * 200 = 540 and 360 - 0.5 * 100 = 310. Corner row: 1280 - 30 - 220 =
    /// 1030. Where the anchors differ, size is added to the span between them: 1280 - 20 = 1260,
    /// which leaves a margin of 10 on each side.
    /// </summary>
    [Theory]
    // anchor min, anchor max, pivot, anchored position, size -> rectangle in reference units (parent 1280x720)
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 540f, 310f, 200f, 100f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -30f, -30f, 220f, 70f, 1030f, 620f, 220f, 70f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 10f, 10f, 1260f, 700f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 5f, 0f, 40f, 0f, 5f, 1280f, 40f)]
    public void Rectangle_follows_anchors_pivot_position_and_size(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var fixture = UiFixture.Start();
        var rect = fixture.Root.CreateChild("r").AddComponent<LayoutRect>();
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        rect.Size = new Vector2(sizeX, sizeY);
        Assert.Equal(new RectF(x, y, w, h), rect.LocalRect(new Vector2(1280, 720)));
    }

    [Fact]
    public void Child_is_laid_out_in_its_parent_and_scaled_to_the_window()
    {
        var fixture = UiFixture.Start(screenWidth: 2560, screenHeight: 1440);
        var panel = fixture.Root.CreateChild("pnl");
        panel.AddComponent<LayoutRect>().Place(Vector2.Zero, new Vector2(100, 50), new Vector2(400, 300));
        // The first argument serves as both anchor and pivot, so the child hangs from the panel's
        // lower right corner at (500, 350): 500 - 10 - 80 = 410 and 350 - 10 - 40 = 300. The
        // window's scale of 2 then doubles every number.
        var child = panel.CreateChild("btn").AddComponent<LayoutRect>().Place(Vector2.One, new Vector2(-10, -10), new Vector2(80, 40));
        var screen = new Vector2(2560, 1440);
        Assert.Equal(new RectF(410, 300, 80, 40), child.LocalRect(screen));
        Assert.Equal(new RectF(820, 600, 160, 80), child.ScreenRect(screen));
    }

    [Fact]
    public void A_wider_window_widens_the_root_so_edge_anchored_controls_stay_at_the_edges()
    {
        var fixture = UiFixture.Start(screenWidth: 2560, screenHeight: 720);
        var rect = fixture.Root.CreateChild("r").AddComponent<LayoutRect>().Place(new Vector2(1, 0), Vector2.Zero, new Vector2(100, 100));
        var screenRect = rect.ScreenRect(new Vector2(2560, 720));
        // If the root stayed 1280 units wide, any scale below 2 would leave the right edge short
        // of 2560. The tolerance absorbs rounding from the scaling.
        Assert.Equal(2560f, screenRect.Right, 3);
        Assert.Equal(0f, screenRect.Y, 3);
    }
}
