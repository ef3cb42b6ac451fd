namespace Kartal.Platform.Timing;

/// <summary>
/// Values a timed routine yields. A wait object holds only its length, so one instance can be kept
/// and yielded again and again; the scheduler notes when each yield is over. Yielding null waits one frame.
/// </summary>
public abstract class RoutineWait
{
    private protected RoutineWait() { }
}

/// <summary>Waits this many seconds of game time: a time scale of 0 holds it.</summary>
public sealed class WaitGameSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits until a task has completed, without blocking the frame thread.</summary>
public sealed class WaitForTask(Task task) : RoutineWait
{
    public Task Task { get; } = task;
}
