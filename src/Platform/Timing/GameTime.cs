namespace Kartal.Platform.Timing;

/// <summary>
/// The clocks of one engine. The host feeds real frame time in; nothing here reads a system clock,
/// so a test steps time exactly and a race replays the same.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 1f / 60f;

    /// <summary>Game time in seconds since start: the sum of scaled frame deltas. Stops at time scale 0.</summary>
    public double Time { get; internal set; }

    /// <summary>Scaled length of the current frame in seconds.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real length of the current frame in seconds, not touched by the time scale.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Real time in seconds since start.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Real length of the current frame exactly as the host gave it (the float above rounds it).</summary>
    public double RealDeltaSeconds { get; internal set; }

    /// <summary>The time scale the current frame's game time was advanced with (it may change during the frame).</summary>
    public float FrameTimeScale { get; internal set; } = 1f;

    /// <summary>Frames begun since start.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Game time at the current physics step (inside a fixed step), otherwise equal to <see cref="Time"/>.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Longest scaled frame the loop will account for, so a stall does not turn into a burst of catch-up.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    /// <summary>At most this many physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaximumStepsPerFrame { get; set; } = 8;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Scaled time owed to the physics and not yet stepped.</summary>
    internal double Accumulator { get; set; }

    /// <summary>
    /// Puts game time and real time at the given values with nothing owed to the physics: a replay starts its race
    /// at the clocks the recorded race started at, so that every wait ends on the same frame as it did then.
    /// </summary>
    public void Restart(double time, double realTime)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(time);
        ArgumentOutOfRangeException.ThrowIfNegative(realTime);
        Time = time;
        RealTime = realTime;
        FixedTime = time;
        Accumulator = 0;
    }

    /// <summary>Game time as a float, as component code mostly wants it.</summary>
    public float Now => (float)Time;
}
