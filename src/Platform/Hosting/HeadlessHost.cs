using Kartal.Platform.Core;
using Kartal.Platform.Logging;

namespace Kartal.Platform.Hosting;

/// <summary>
/// Runs frames without a window, each of a fixed length of real time, as fast as the machine allows:
/// tests, benchmarks and race simulations. The calling thread is the frame thread.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Engine? engine = null, double frameSeconds = 1.0 / 60.0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameSeconds);
        Engine = engine ?? new Engine();
        FrameSeconds = frameSeconds;
    }

    public Engine Engine { get; }
    public Log Log => Engine.Log;

    /// <summary>Real time each frame stands for.</summary>
    public double FrameSeconds { get; set; }

    /// <summary>Runs one shown frame, through the engine's <see cref="IFramePacing"/> when it has one, as a window does.</summary>
    public void RunFrame()
    {
        if (Engine.GetService<IFramePacing>() is { } pacing) pacing.RunShownFrame(Engine, FrameSeconds);
        else Engine.RunFrame(FrameSeconds);
    }

    public void RunFrames(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>Runs frames until the condition holds, at most <paramref name="maxFrames"/>; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }
}
