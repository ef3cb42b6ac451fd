using System.Diagnostics;

namespace Kartal.Platform.Physics;

/// <summary>
/// What the physics steps of a world have cost so far: the world steps themselves, and apart from them the
/// notifications, whose time and allocations are mostly the receiving components'.
/// </summary>
public sealed class PhysicsStepCounters
{
    public long Steps { get; private set; }
    public long StepTicks { get; private set; }
    public long StepBytes { get; private set; }
    public long NotificationTicks { get; private set; }
    public long NotificationBytes { get; private set; }

    public TimeSpan StepTime => Stopwatch.GetElapsedTime(0, StepTicks);
    public TimeSpan NotificationTime => Stopwatch.GetElapsedTime(0, NotificationTicks);

    public void Reset() => Steps = StepTicks = StepBytes = NotificationTicks = NotificationBytes = 0;

    internal void Add(long ticks, long bytes)
    {
        Steps++;
        StepTicks += ticks;
        StepBytes += bytes;
    }

    internal void AddNotifications(long ticks, long bytes)
    {
        NotificationTicks += ticks;
        NotificationBytes += bytes;
    }
}
