/*
 * Checks that KeyboardTouches.Apply turns held keys and the stick into touches that a touch-driven
 * kart reads as the same commands. Zone classifies one touch, and Drive folds all touches of an
 * InputState into one steering value and one reverse flag. The tests fill an InputState, call
 * Apply once and compare what Drive reads, or inspect the touches directly.
 */
using System.Numerics;
using Kartal.Platform.Input;

namespace Kartal.Platform.Tests.UI;

public class KeyboardTouchesTests
{
    /// <summary>The player kart's reading of one touch, with its strict comparisons on screen fractions.</summary>
    private static (int Steer, bool Reverse) Zone(Touch t, float w, float h)
    {
        var (x, y) = (t.Position.X, t.Position.Y);
        // At 1280x720 the lines are x = 640 and y = 144: (900, 500) steers right, while (900, 100)
        // does not steer and means reverse. A touch exactly on a line falls in neither zone beside
        // it.
        int steer = x > w * 0.5f && y > h / 5 ? 1 : x < w * 0.5f && y > h / 5 ? -1 : 0;
        return (steer, y < h / 5);
    }

    private static (int Steer, bool Reverse) Drive(InputState input)
    {
        int steer = 0;
        bool reverse = false;
        foreach (var t in input.Touches)
        {
            var zone = Zone(t, input.ScreenWidth, input.ScreenHeight);
            // Steering keeps the last value that is not zero, while reverse is overwritten by each
            // touch. Left with Down therefore needs the steering touch first: (-1, false) then (0,
            // true) gives (-1, true).
            if (zone.Steer != 0) steer = zone.Steer;
            reverse = zone.Reverse; // the last touch decides the motor
        }
        return (steer, reverse);
    }

    /// <summary>
    /// Up and W make no touch, and opposite steering keys cancel out to none.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], 0, false, 0)]
    [InlineData(new[] { Key.Up }, 0, false, 0)]
    [InlineData(new[] { Key.W }, 0, false, 0)]
    [InlineData(new[] { Key.Left }, -1, false, 1)]
    [InlineData(new[] { Key.A }, -1, false, 1)]
    [InlineData(new[] { Key.Right }, 1, false, 1)]
    [InlineData(new[] { Key.D }, 1, false, 1)]
    [InlineData(new[] { Key.Down }, 0, true, 1)]
    [InlineData(new[] { Key.S }, 0, true, 1)]
    [InlineData(new[] { Key.Left, Key.Down }, -1, true, 2)]
    [InlineData(new[] { Key.D, Key.S }, 1, true, 2)]
    [InlineData(new[] { Key.Left, Key.Right }, 0, false, 0)]
    public void Keys_make_touches_in_the_zones_they_stand_for(Key[] held, int steer, bool reverse, int touches)
    {
        // The odd size 801x599 puts the dividing lines at fractions of a pixel, and varying the
        // size shows that positions follow the screen. A new InputState per size keeps touches
        // from carrying over.
        foreach (var (w, h) in new[] { (1280f, 720f), (1920f, 1080f), (801f, 599f) })
        {
            var input = new InputState();
            input.SetScreenSize(w, h);
            foreach (var key in held) input.SetHeld(key, true);
            KeyboardTouches.Apply(input);
            Assert.Equal(touches, input.Touches.Count);
            Assert.Equal((steer, reverse), Drive(input));
        }
    }

    /// <summary>
    /// A deflection of 0.2 on either axis is too small to count, while 0.5 steers. Reverse comes
    /// from pulling the stick down or from the separate brake flag.
    /// </summary>
    [Theory]
    [InlineData(-0.9f, 0f, false, -1, false)]
    [InlineData(0.9f, 0f, false, 1, false)]
    [InlineData(0.2f, -0.2f, false, 0, false)]
    [InlineData(0f, -0.8f, false, 0, true)]
    [InlineData(0.5f, 0f, true, 1, true)]
    public void The_stick_makes_the_same_touches(float x, float y, bool brake, int steer, bool reverse)
    {
        var input = new InputState();
        input.Stick = new Vector2(x, y);
        input.StickReverse = brake;
        KeyboardTouches.Apply(input);
        Assert.Equal((steer, reverse), Drive(input));
    }

    [Fact]
    public void Made_up_touches_come_after_the_real_ones_and_keep_clear_of_the_dividing_lines()
    {
        var input = new InputState();
        input.SetTouches(new Touch(0, new Vector2(100, 500)));
        input.SetHeld(Key.Right, true);
        input.SetHeld(Key.Down, true);
        KeyboardTouches.Apply(input);
        // The order matters to a reader like Drive: the reverse touch has to be last, or the
        // steering touch would clear the reverse flag.
        Assert.Equal([0, KeyboardTouches.SteerTouchId, KeyboardTouches.ReverseTouchId], input.Touches.Select(t => t.Id));
        foreach (var t in input.Touches.Skip(1))
        {
            Assert.True(MathF.Abs(t.Position.Y - input.ScreenHeight / 5) > 20);
        }
        // Only the steering touch is held clear of the vertical line; the reverse touch lies in
        // the strip where x does not steer.
        Assert.True(MathF.Abs(input.Touches[1].Position.X - input.ScreenWidth / 2) > 20);
    }
}
