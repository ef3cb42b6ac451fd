/*
 * Checks overlay buttons that are asked for anew in each pass and answer at once whether they were
 * clicked. Start places a ThreeButtons component in a scene, connects a PointerOverlay to the
 * engine's input and runs a first frame. The tests then alternate SetPointer and RunFrame, so that
 * the overlay sees each pointer state in a frame of its own. Pressed and Drawn keep growing over
 * the frames and record what OnOverlay did.
 */
using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.Tests.Core;

namespace Kartal.Platform.Tests.UI;

public class OverlayTests
{
    private sealed class ThreeButtons : Component
    {
        public List<string> Pressed { get; } = [];
        public List<string> Drawn { get; } = [];

        protected internal override void OnOverlay(IOverlay overlay)
        {
            float width = Input.ScreenWidth;
            Drawn.Add("Left Turn");
            // The name goes into Drawn before the call, so the list shows how far a pass got.
            // Returning on a click means the later buttons are not asked for in that pass.
            if (overlay.Button(0, 0, 100, 50, "Left Turn")) { Pressed.Add("Left Turn"); return; }
            Drawn.Add("Right Turn");
            if (overlay.Button(width - 100, 0, 100, 50, "Right Turn")) { Pressed.Add("Right Turn"); return; }
            Drawn.Add("Raise Hand");
            // At a width of 1280 this button covers x 590 to 690, so the test's press at 640 hits
            // its middle.
            if (overlay.Button((int)width / 2 - 50, 0, 100, 50, "Raise Hand")) Pressed.Add("Raise Hand");
        }
    }

    private static (Kartal.Platform.Hosting.HeadlessHost Host, ThreeButtons Buttons) Start()
    {
        ThreeButtons? buttons = null;
        var host = TestScene.Start(scene => buttons = scene.CreateObject("Driver").AddComponent<ThreeButtons>());
        // Set before the first frame so that OnOverlay already has this overlay to draw with when
        // the tests begin.
        host.Engine.HeadlessOverlay = new PointerOverlay(host.Engine.Input);
        host.RunFrame();
        return (host, buttons!);
    }

    [Theory]
    [InlineData(50, 25, "Left Turn")]
    [InlineData(1230, 25, "Right Turn")]
    [InlineData(640, 25, "Raise Hand")]
    public void A_button_reports_the_click_in_the_frame_the_pointer_is_released(float x, float y, string expected)
    {
        var (host, buttons) = Start();
        host.Engine.Input.SetPointer(new Vector2(x, y), down: true);
        host.RunFrame();
        // Holding the pointer down on a button reports nothing; the click waits for the release.
        Assert.Empty(buttons.Pressed);
        host.Engine.Input.SetPointer(new Vector2(x, y), down: false);
        host.RunFrame();
        Assert.Equal([expected], buttons.Pressed);
        // A further frame with the pointer still up must not report the same click again.
        host.RunFrame();
        Assert.Single(buttons.Pressed);
    }

    [Fact]
    public void A_press_that_began_off_the_button_is_not_a_click()
    {
        var (host, buttons) = Start();
        host.Engine.Input.SetPointer(new Vector2(400, 400), down: true);
        host.RunFrame();
        // The pointer reaches the first button while still held, so the release happens on it but
        // the press began outside all three.
        host.Engine.Input.SetPointer(new Vector2(50, 25), down: true);
        host.RunFrame();
        host.Engine.Input.SetPointer(new Vector2(50, 25), down: false);
        host.RunFrame();
        Assert.Empty(buttons.Pressed);
    }

    [Fact]
    public void Pressing_the_first_button_ends_the_pass_before_the_others_are_drawn()
    {
        var (host, buttons) = Start();
        host.Engine.Input.SetPointer(new Vector2(50, 25), down: true);
        host.RunFrame();
        // Drops the names recorded by the earlier frames, leaving only the pass in which the
        // pointer is released.
        buttons.Drawn.Clear();
        host.Engine.Input.SetPointer(new Vector2(50, 25), down: false);
        host.RunFrame();
        Assert.Equal(["Left Turn"], buttons.Drawn);
    }
}
