/*
 * Drives a JoyButton through the real UI path: a canvas is built in a headless host, the pointer
 * is set on the button's centre, and a frame must run before each change shows in the press state.
 */
using System.Numerics;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Platform.Hosting;
using Kartal.Platform.Scenes;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Race;

public sealed class JoyButtonTests
{
    /// <summary>
    /// Republishes the inherited Pressed state so that the test can read it.
    /// </summary>
    private sealed class Probe : JoyButton
    {
        public bool IsDown => Pressed;
    }

    [Fact]
    public void The_press_state_follows_the_pointer_going_down_and_up_on_the_control()
    {
        SingletonRegistry.ResetAllForTests();
        var host = new HeadlessHost();
        Probe? probe = null;
        host.Engine.Scenes.Table.Add(0, "Ui", SceneTable.Simple(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent(new UiRoot());
            var button = canvas.CreateChild("btnGaz");
            button.AddComponent(new LayoutRect()).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
            probe = button.AddComponent(new Probe());
        }));
        host.Engine.Scenes.LoadNow("Ui");
        host.RunFrame();
        var centre = UiDriver.ReachableCentre(host.Engine, "btnGaz");

        host.Engine.Input.SetPointer(centre, down: true);
        host.RunFrame();
        Assert.True(probe!.IsDown);
        // The pointer sends no new change here, so the state must last by itself until the
        // release.
        host.RunFrames(3);
        Assert.True(probe.IsDown, "held down");
        host.Engine.Input.SetPointer(centre, down: false);
        host.RunFrame();
        Assert.False(probe.IsDown);
    }
}
