using Kartal.Desktop.Input;

namespace Kartal.Desktop.Tests;

public sealed class MissedClicksTests
{
    /// <summary>
    /// Frames of input: each is the raw events that arrived ("P" press, "R" release) and what raylib showed ('d' down,
    /// '-' up), written "PR-" and so on; the result is the frames in which the device must make a click up itself.
    /// </summary>
    [Theory]
    [InlineData("PR-,-,-", "10")]             // press and release between two polls: raylib never saw it
    [InlineData("P-,R-,-", "010")]            // press seen raw first, raylib's next poll swallowed both
    [InlineData("Pd,d,R-,-", "0000")]         // a held click: raylib saw it, nothing to add
    [InlineData("P-,d,R-,-", "0000")]         // raylib saw it one frame late
    [InlineData("PRd,-", "00")]               // raylib's poll came between press and release: it shows the click itself
    [InlineData("PR-,PR-,-,-", "1010")]       // two quick clicks, each made whole
    [InlineData("PRPR-,-,-,-", "1010")]       // two in one frame: the second follows once the first is released
    [InlineData("R-,-", "00")]                // a release without its press (it began outside the window)
    public void Clicks_raylib_missed_are_reported_down_for_one_frame_then_up(string frames, string expected)
    {
        var clicks = new MissedClicks();
        var made = new List<char>();
        var events = new List<bool>();
        var script = frames.Split(',');
        for (int i = 0; i < expected.Length; i++)
        {
            var frame = i < script.Length ? script[i] : "-";
            events.Clear();
            foreach (var c in frame[..^1]) events.Add(c == 'P');
            made.Add(clicks.Step(events.ToArray(), frame[^1] == 'd') ? '1' : '0');
        }

        Assert.Equal(expected, new string([.. made]));
    }
}
