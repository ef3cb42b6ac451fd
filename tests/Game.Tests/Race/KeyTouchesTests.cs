using System.Numerics;
using Kartal.Game.Race;
using Kartal.Platform.Input;

namespace Kartal.Game.Tests.Race;

public sealed class KeyTouchesTests
{
    /// <summary>A kart that has read its screen at 1280 x 720, with the keys installed and the device's touches cleared every frame.</summary>
    private static (KartRig Rig, ArabaKontrol Kart) KartWithKeys()
    {
        var (rig, kart) = KartRig.Player();
        rig.Engine.AddInputStage(static e => e.Input.ClearTouches());
        KeyTouches.Install(rig.Engine);
        rig.Host.RunFrame();
        return (rig, kart);
    }

    [Theory]
    [InlineData(new Key[0], 0f, 0f, false, 0f, 1000f)]
    [InlineData(new[] { Key.Up }, 0f, 0f, false, 0f, 1000f)]
    [InlineData(new[] { Key.Left }, 0f, 0f, false, -20f, 1000f)]
    [InlineData(new[] { Key.A }, 0f, 0f, false, -20f, 1000f)]
    [InlineData(new[] { Key.Right }, 0f, 0f, false, 20f, 1000f)]
    [InlineData(new[] { Key.D }, 0f, 0f, false, 20f, 1000f)]
    [InlineData(new[] { Key.Down }, 0f, 0f, false, 0f, -1000f)]
    [InlineData(new[] { Key.S }, 0f, 0f, false, 0f, -1000f)]
    [InlineData(new[] { Key.Left, Key.Down }, 0f, 0f, false, -20f, -1000f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f, false, 0f, 1000f)]
    [InlineData(new Key[0], -0.9f, 0f, false, -20f, 1000f)]      // the stick leans left
    [InlineData(new Key[0], 0.2f, -0.2f, false, 0f, 1000f)]      // inside the dead zone
    [InlineData(new Key[0], 0f, -0.8f, false, 0f, -1000f)]       // pulled back
    [InlineData(new Key[0], 0.5f, 0f, true, 20f, -1000f)]        // right with the brake held
    public void Keys_and_the_stick_drive_the_kart_as_touches_would(Key[] held, float stickX, float stickY, bool brake, float steer, float torque)
    {
        var (rig, kart) = KartWithKeys();
        foreach (var key in held) rig.Engine.Input.SetHeld(key, true);
        rig.Engine.Input.Stick = new Vector2(stickX, stickY);
        rig.Engine.Input.StickReverse = brake;
        rig.Host.RunFrames(2); // read in one frame, driven by from the next frame's step
        Assert.Equal((steer, torque), (kart.Donus, kart.Motor));
    }

    // The kart keeps the screen of its first frame; a window made narrower than two thirds, or full screen, must not
    // move a made-up touch into another zone of that screen.
    [Theory]
    [InlineData(800f, 720f)]
    [InlineData(1920f, 1080f)]
    [InlineData(640f, 200f)]
    public void After_the_window_is_resized_the_keys_still_land_in_their_zones(float width, float height)
    {
        var (rig, kart) = KartWithKeys();
        rig.Engine.Input.SetScreenSize(width, height);
        foreach (var (key, steer, torque) in new[] { (Key.Right, 20f, 1000f), (Key.Left, -20f, 1000f), (Key.Down, 0f, -1000f) })
        {
            rig.Engine.Input.SetHeld(key, true);
            rig.Host.RunFrames(2);
            Assert.Equal((steer, torque), (kart.Donus, kart.Motor));
            rig.Engine.Input.SetHeld(key, false);
        }
    }

    [Fact]
    public void Made_up_touches_come_after_the_real_ones()
    {
        var input = new InputState();
        input.SetTouches(new Touch(0, new Vector2(100, 500)));
        input.SetHeld(Key.Right, true);
        input.SetHeld(Key.Down, true);
        KeyTouches.Apply(input, new Vector2(input.ScreenWidth, input.ScreenHeight));
        Assert.Equal([0, KeyTouches.SteerTouchId, KeyTouches.ReverseTouchId], input.Touches.Select(t => t.Id));
    }
}
