using System.Diagnostics;

namespace Kartal.Platform.Physics;

/// <summary>
/// What the physics steps of a world have cost so far: the world steps themselves, and apart from them the
/// notifications, whose time and allocations are mostly the receiving components'. Steps are counted always; their
/// time and bytes only while <see cref="Timing"/> is on, since reading the clock and the allocation counter four times
/// a step costs a race more than the counters are worth to anyone not profiling it.
/// </summary>
public sealed class PhysicsStepCounters
{
    /// <summary>Whether steps and notifications are timed and their allocations counted (off unless a profiler asks).</summary>
    public bool Timing { get; set; }

    public long Steps { get; private set; }
    public long StepTicks { get; private set; }
    public long StepBytes { get; private set; }
    public long NotificationTicks { get; private set; }
    public long NotificationBytes { get; private set; }

    /// <summary>Of the steps, the wheels' share (their rays, suspension and grip).</summary>
    public long WheelTicks { get; private set; }

    /// <summary>Of the steps, Jitter's own step.</summary>
    public long JitterTicks { get; private set; }

    /// <summary>Jitter's step by its own stages, in milliseconds in total (indexed by <c>Jitter2.World.Timings</c>).</summary>
    public IReadOnlyList<double> JitterStageMilliseconds => _stages;

    private readonly double[] _stages = new double[(int)Jitter2.World.Timings.Last];

    public TimeSpan StepTime => Stopwatch.GetElapsedTime(0, StepTicks);
    public TimeSpan NotificationTime => Stopwatch.GetElapsedTime(0, NotificationTicks);
    public TimeSpan WheelTime => Stopwatch.GetElapsedTime(0, WheelTicks);
    public TimeSpan JitterTime => Stopwatch.GetElapsedTime(0, JitterTicks);

    public void Reset()
    {
        Steps = StepTicks = StepBytes = NotificationTicks = NotificationBytes = WheelTicks = JitterTicks = 0;
        Array.Clear(_stages);
    }

    internal void AddParts(long wheelTicks, long jitterTicks, ReadOnlySpan<double> stages)
    {
        WheelTicks += wheelTicks;
        JitterTicks += jitterTicks;
        for (int i = 0; i < _stages.Length && i < stages.Length; i++) _stages[i] += stages[i];
    }

    internal void CountStep() => Steps++;

    internal void Add(long ticks, long bytes)
    {
        StepTicks += ticks;
        StepBytes += bytes;
    }

    internal void AddNotifications(long ticks, long bytes)
    {
        NotificationTicks += ticks;
        NotificationBytes += bytes;
    }
}
