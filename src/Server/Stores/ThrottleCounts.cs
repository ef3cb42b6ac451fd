namespace Kartal.Server.Stores;

/// <summary>How both throttle stores read a stored count when they take and give back tries.</summary>
internal static class ThrottleCounts
{
    /// <summary>The count as the window sees it: none when nothing is stored or its latest failure is a window old.</summary>
    public static FailureWindow? InWindow(FailureWindow? stored, long nowMs, long windowMs) =>
        stored is { Failures: > 0 } found && nowMs - found.LastFailureMs < windowMs ? found : null;

    /// <summary>The count a take leaves behind, from the count it found.</summary>
    public static int AfterTake(FailureWindow? before) => (before?.Failures ?? 0) + 1;
}
