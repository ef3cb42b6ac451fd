/*
 * Passes one text to both display switches through the command line parser and the settings
 * loader, then checks the values read and whether the log holds a warning.
 */
using Kartal.Game.Config;
using Kartal.Game.Startup;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.Startup;

public sealed class DisplaySettingsTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kartal-display-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// "False" shows that case does not matter; "ja" is neither word, so both switches end up false
    /// and a warning is logged.
    /// </summary>
    [Theory]
    [InlineData("true", true, false)]
    [InlineData("False", false, false)]
    [InlineData("ja", false, true)]
    public void The_switches_read_true_or_false_and_anything_else_is_reported(string text, bool expected, bool warned)
    {
        var log = new Log();
        var options = CommandLine.Parse(["--set", "FullScreen=" + text, "--set", "ShowFrameRate=" + text]);

        var settings = GameSettings.Load(_data, options.Settings, log);

        Assert.Equal((expected, expected), (settings.FullScreen, settings.ShowFrameRate));
        Assert.Equal(warned, log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("must be true or false", StringComparison.Ordinal)));
    }
}
