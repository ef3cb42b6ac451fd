/*
 * Drives the first-start quality probe with invented frame times instead of a real display, and
 * checks the level it settles on and that the choice is stored. Start wires an engine, the loaded
 * settings and the display settings together, then installs the probe, which is null when a
 * quality was already given.
 */
using Kartal.Game.Config;
using Kartal.Game.Startup;
using Kartal.Platform.Core;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.Startup;

public sealed class FirstStartQualityTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kartal-first-quality-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    // How long a frame takes (ms) at quality 2, 1 and 0; the level kept.
    [Theory]
    [InlineData(16.7, 16.7, 16.7, 2)]
    [InlineData(33.0, 16.7, 16.7, 1)]
    [InlineData(33.0, 25.0, 25.0, 0)]
    public void The_first_start_keeps_the_highest_level_whose_frames_come_in_time_and_stores_it(double high, double medium, double low, int kept)
    {
        var (probe, engine) = Start([]);
        // Indexed by quality level, so the lowest quality comes first.
        double[] byLevel = [low, medium, high];
        double now = 0;
        // The clock advances by the frame time of the level the probe is on at that moment. With
        // 33.0, 16.7, 16.7 it moves 33 ms a frame at level 2 and 16.7 ms once the probe drops to
        // 1, where it stays. The cap of 1000 frames turns a probe that never finishes into a
        // failed assertion.
        for (int f = 0; f < 1000 && !probe!.Done; f++)
        {
            probe.FrameStarted(now);
            now += byLevel[probe.Level] / 1000;
        }
        Assert.True(probe!.Done);
        Assert.Equal(kept, probe.Level);
        Assert.Equal(kept, (int)engine.GraphicsQuality);
        // Stored, so the next start counts it as chosen and measures nothing.
        var again = GameSettings.Load(_data, [], new Log());
        Assert.True(again.GraphicsQualityChosen);
        Assert.Equal(kept, again.GraphicsQuality);
    }

    [Fact]
    public void A_quality_given_on_the_command_line_or_in_the_file_is_never_measured()
    {
        var (probe, _) = Start([new("GraphicsQuality", "1")]);
        Assert.Null(probe);
        File.WriteAllText(Path.Combine(_data, GameSettings.FileName), "{\"GraphicsQuality\": 0}");
        Assert.True(GameSettings.Load(_data, [], new Log()).GraphicsQualityChosen);
    }

    private (FirstStartQuality? Probe, Engine Engine) Start(IEnumerable<KeyValuePair<string, string?>> commandLine)
    {
        var engine = new Engine(new Log());
        var settings = GameSettings.Load(_data, commandLine, engine.Log);
        engine.SetService(new DisplaySettings(engine, settings, SettingsFile.InFolder(_data, engine.Log)));
        return (FirstStartQuality.Install(engine, settings), engine);
    }
}
