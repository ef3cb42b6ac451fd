using System.Diagnostics;
using Kartal.Game.Config;
using Kartal.Game.Race;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Startup;

/// <summary>
/// Picks the graphics quality at a first start, when none was chosen: from how fast the first frames of the window
/// come. Frames that come much slower than 60 a second lower the quality one level and are measured again; the level
/// kept is written to the settings file like a choice in the settings menu, so later starts begin with it and the
/// player can change it there. Frame-to-frame times are what is measured, since with vsync a frame's own work says
/// nothing of how long the screen waits for it (a software rasteriser draws at the swap).
/// </summary>
internal sealed class FirstStartQuality
{
    /// <summary>Frames left alone at the start of each measurement: the first scene's loads and first uploads.</summary>
    public const int SettleFrames = 30;

    public const int MeasuredFrames = 60;

    /// <summary>Frames slower than this (seconds, 1.2 times a 60th) are too slow for the level.</summary>
    public const double SlowFrame = 1.2 / 60;

    private readonly DisplaySettings _display;
    private readonly Engine _engine;
    private readonly double[] _intervals = new double[MeasuredFrames];
    private int _frame;
    private double _last = double.NaN;

    public FirstStartQuality(Engine engine, DisplaySettings display)
    {
        _engine = engine;
        _display = display;
        Level = display.GraphicsQuality;
    }

    /// <summary>The level being measured, then the one kept.</summary>
    public int Level { get; private set; }

    public bool Done { get; private set; }

    /// <summary>Measures the window's frames of <paramref name="engine"/> from the next one on, when no quality was chosen.</summary>
    public static FirstStartQuality? Install(Engine engine, GameSettings settings)
    {
        if (settings.GraphicsQualityChosen || engine.GetService<DisplaySettings>() is not { } display) return null;
        var probe = new FirstStartQuality(engine, display);
        var clock = Stopwatch.StartNew();
        engine.AddInputStage(_ =>
        {
            if (!probe.Done) probe.FrameStarted(clock.Elapsed.TotalSeconds);
        });
        return probe;
    }

    /// <summary>One frame began at <paramref name="seconds"/>; after enough of them, the level is kept or lowered.</summary>
    public void FrameStarted(double seconds)
    {
        if (Done) return;
        double interval = seconds - _last;
        _last = seconds;
        if (double.IsNaN(interval)) return;
        int measured = ++_frame - SettleFrames;
        if (measured <= 0) return;
        _intervals[measured - 1] = interval;
        if (measured < MeasuredFrames) return;

        Array.Sort(_intervals);
        double median = _intervals[MeasuredFrames / 2];
        bool slow = median > SlowFrame;
        _engine.Log.Info($"First start: frames came every {median * 1000:0.0} ms at graphics quality {Level}{(slow && Level > 0 ? $"; trying {Level - 1}" : "")}.");
        if (slow && Level > 0)
        {
            Level--;
            Apply();
            _frame = 0;
            return;
        }
        Done = true;
        Apply();
    }

    private void Apply()
    {
        _display.SetGraphicsQuality(Level);
        // The race reads the player's choice from here when it sets its own level.
        _engine.SetService(new GraphicsChoice((GraphicsQuality)Level));
    }
}
