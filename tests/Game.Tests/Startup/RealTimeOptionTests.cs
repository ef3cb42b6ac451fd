/*
 * Parses three argument lists and checks that RealTime is set only when --realtime stands beside
 * --headless, and that --realtime alone raises a UsageException whose message names --headless.
 */
using Kartal.Game.Startup;

namespace Kartal.Game.Tests.Startup;

public sealed class RealTimeOptionTests
{
    [Fact]
    public void Headless_frames_keep_to_the_clock_only_when_asked_and_only_headless()
    {
        Assert.True(CommandLine.Parse(["--headless", "--frames", "10", "--realtime"]).RealTime);
        Assert.False(CommandLine.Parse(["--headless", "--frames", "10"]).RealTime);
        var refused = Assert.Throws<CommandLine.UsageException>(() => CommandLine.Parse(["--realtime"]));
        Assert.Contains("--headless", refused.Message, StringComparison.Ordinal);
    }
}
