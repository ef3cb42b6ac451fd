/*
 * Checks that rebinding never leaves one key or pad button on two actions in the cases tried, and
 * that bindings survive being written as setting texts and parsed again. The With methods return
 * the changed bindings, so each case starts afresh from ControlBindings.Default.
 */
using Kartal.Game.Config;
using Kartal.Platform.Input;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.Race;

public sealed class ControlBindingsTests
{
    [Fact]
    public void A_key_bound_to_another_action_moves_and_a_key_of_the_same_action_swaps_slots()
    {
        // D is the second key of SteerRight by default; taking it leaves that action with Right
        // alone.
        var moved = ControlBindings.Default.WithKey(DriveAction.Throttle, 1, Key.D);
        Assert.Equal([Key.Up, Key.D], moved.KeysFor(DriveAction.Throttle).ToArray());
        Assert.Equal([Key.Right], moved.KeysFor(DriveAction.SteerRight).ToArray());

        var swapped = ControlBindings.Default.WithKey(DriveAction.Throttle, 0, Key.W);
        Assert.Equal([Key.W, Key.Up], swapped.KeysFor(DriveAction.Throttle).ToArray());

        Assert.Throws<ArgumentException>(() => ControlBindings.Default.WithKey(DriveAction.Brake, 0, Key.Escape));

        // The brake receives the throttle's former button in exchange, so neither action is left
        // without one.
        var pad = ControlBindings.Default.WithPad(DriveAction.Throttle, PadButton.LeftTrigger);
        Assert.Equal(PadButton.LeftTrigger, pad.PadFor(DriveAction.Throttle));
        Assert.Equal(PadButton.RightTrigger, pad.PadFor(DriveAction.Brake));
    }

    [Fact]
    public void Stored_texts_read_back_and_a_bad_one_keeps_the_default_with_a_warning()
    {
        var bindings = ControlBindings.Default.WithKey(DriveAction.SteerLeft, 0, Key.J).WithPad(DriveAction.Brake, PadButton.FaceRight);
        var texts = ControlBindings.Actions.SelectMany(a => new[]
        {
            (ControlBindings.KeySetting(a), bindings.KeyText(a)), (ControlBindings.PadSetting(a), bindings.PadText(a)),
        }).ToDictionary(p => p.Item1, p => p.Item2);
        // One refused key rejects the whole text: the valid Up does not survive alone, both
        // default keys return.
        texts[ControlBindings.KeySetting(DriveAction.Throttle)] = "Up,Escape";
        texts[ControlBindings.PadSetting(DriveAction.Throttle)] = "7";

        var warnings = new List<string>();
        var read = ControlBindings.Parse(name => texts.GetValueOrDefault(name), warnings.Add);

        Assert.Equal([Key.J, Key.A], read.KeysFor(DriveAction.SteerLeft).ToArray());
        Assert.Equal(PadButton.FaceRight, read.PadFor(DriveAction.Brake));
        Assert.Equal(ControlBindings.Default.KeysFor(DriveAction.Throttle), read.KeysFor(DriveAction.Throttle).ToArray());
        Assert.Equal(PadButton.RightTrigger, read.PadFor(DriveAction.Throttle));
        // One warning for each spoiled text, none for the good ones.
        Assert.Equal(2, warnings.Count);
    }
}
