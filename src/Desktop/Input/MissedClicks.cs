namespace Kartal.Desktop.Input;

/// <summary>
/// Finds the clicks that raylib cannot see. raylib keeps only the button's state at the end of each poll, so a press
/// and release that both arrive between two frames (a quick tap on a touchpad, a tool's click) leave no trace. The
/// raw button events of the X server do; this compares them with what raylib reported. Pure logic, fed once a frame.
/// </summary>
internal sealed class MissedClicks
{
    private bool _pressed;
    private bool _raylibSawIt;
    private int _owed;
    private bool _holding;

    /// <summary>
    /// Takes this frame's raw events of the left button, in order (true a press, false a release), and whether raylib
    /// reports the button down now. True when the device should report the button down this frame for a click raylib
    /// missed; the frame after, it is reported up again, so the controls see a whole click.
    /// </summary>
    public bool Step(ReadOnlySpan<bool> rawEvents, bool raylibDown)
    {
        foreach (var press in rawEvents)
        {
            if (press)
            {
                _pressed = true;
                _raylibSawIt = false;
            }
            else if (_pressed)
            {
                _pressed = false;
                // Raylib may show this press only now, its poll having come between the two events.
                if (!_raylibSawIt && !raylibDown) _owed++;
                _raylibSawIt = true;
            }
        }
        if (raylibDown) _raylibSawIt = true;

        if (_holding)
        {
            _holding = false; // the release half of a click made up last frame
            return false;
        }
        if (_owed > 0 && !raylibDown)
        {
            _owed--;
            _holding = true;
            return true;
        }
        return false;
    }
}
