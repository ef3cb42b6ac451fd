namespace Kartal.Cloud.Rooms;

/// <summary>How the rooms client waits and retries; the defaults suit players, tests shorten them.</summary>
public sealed class RoomsClientOptions
{
    /// <summary>How long one request, or opening the live channel and joining, may take.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long after a lost connection the link keeps trying to come back before it gives up.</summary>
    public TimeSpan ReconnectWindow { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The pause between two attempts to come back.</summary>
    public TimeSpan ReconnectPause { get; init; } = TimeSpan.FromMilliseconds(400);

    /// <summary>How often the link measures the server's clock once the first burst of samples is in.</summary>
    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How many pings go out, a short pause apart, right after joining, so the start instant is known early.</summary>
    public int FirstPings { get; init; } = 5;

    /// <summary>The steady clock the link measures with.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>How many received movements wait for the race before the oldest are dropped (the lobby does not read them).</summary>
    public int MovementBacklog { get; init; } = 1024;
}
