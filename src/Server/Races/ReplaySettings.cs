namespace Kartal.Server.Races;

/// <summary>How the server replays the race records it is sent (the "Replay" section of the settings).</summary>
public sealed class ReplaySettings
{
    /// <summary>
    /// Replay worker processes, each replaying one record at a time; 0 replays in the server's own process, one
    /// record at a time and without a time limit.
    /// </summary>
    public int Workers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Wall-clock limit of one replay; past it the worker is killed and replaced and the claim answered 503.</summary>
    public double TimeoutSeconds { get; set; } = 60;

    /// <summary>Records that may wait for a free worker besides those being replayed; past them a claim is answered 503.</summary>
    public int QueueLength { get; set; } = 64;

    /// <summary>The largest record a claim may send.</summary>
    public int MaxRecordBytes { get; set; } = 512 * 1024;

    /// <summary>What a 503 of the replays asks the client to wait before sending the record again.</summary>
    public double RetryAfterSeconds { get; set; } = 10;

    public TimeSpan Timeout => TimeSpan.FromSeconds(TimeoutSeconds);

    public TimeSpan RetryAfter => TimeSpan.FromSeconds(RetryAfterSeconds);

    public void Check()
    {
        if (Workers < 0)
        {
            throw new InvalidOperationException("The setting Replay:Workers must be at least 0.");
        }

        if (!(TimeoutSeconds > 0))
        {
            throw new InvalidOperationException("The setting Replay:TimeoutSeconds must be a positive number of seconds.");
        }

        if (QueueLength < 0)
        {
            throw new InvalidOperationException("The setting Replay:QueueLength must be at least 0.");
        }

        if (MaxRecordBytes is < 1024 or > ReplayWorkerMain.MaxRecordBytes)
        {
            throw new InvalidOperationException($"The setting Replay:MaxRecordBytes must be from 1024 to {ReplayWorkerMain.MaxRecordBytes}.");
        }

        if (!(RetryAfterSeconds >= 1))
        {
            throw new InvalidOperationException("The setting Replay:RetryAfterSeconds must be at least 1.");
        }
    }
}
