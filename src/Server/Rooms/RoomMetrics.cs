/*
 * Counts room traffic in two ways. Refusals, closures, frames, bytes and dropped samples go
 * straight into counters that only grow, while open rooms and channels are plain integers that
 * gauges read when metrics are collected. Each opening call therefore needs exactly one closing
 * call, or the gauge stays wrong for the life of the process.
 */
using System.Diagnostics.Metrics;

namespace Kartal.Server.Rooms;

/// <summary>
/// The rooms' instruments, on the server's meter: refused live messages by reason, peers closed for them, movement
/// frames and bytes in and out, and how many rooms and live channels are open.
/// </summary>
public sealed class RoomMetrics
{
    private readonly Counter<long> refused;
    private readonly Counter<long> disconnected;
    private readonly Counter<long> framesIn;
    private readonly Counter<long> framesOut;
    private readonly Counter<long> bytesIn;
    private readonly Counter<long> bytesOut;
    private readonly Counter<long> dropped;
    /// <summary>
    /// Changed with Interlocked because rooms open and close on several threads at once; the gauge
    /// callbacks read these fields through Volatile.
    /// </summary>
    private int rooms;
    private int channels;

    public RoomMetrics(IMeterFactory meters)
    {
        ArgumentNullException.ThrowIfNull(meters);
        // The factory owns the meter, so this class does not dispose it.
        var meter = meters.Create(Observability.ServerMetrics.MeterName);
        refused = meter.CreateCounter<long>("kartal.server.rooms.refused", "{message}", "Live messages refused, by reason");
        disconnected = meter.CreateCounter<long>("kartal.server.rooms.disconnected", "{connection}", "Live channels closed for refused messages, by reason");
        framesIn = meter.CreateCounter<long>("kartal.server.rooms.frames_in", "{frame}", "Movement frames taken from players");
        framesOut = meter.CreateCounter<long>("kartal.server.rooms.frames_out", "{frame}", "Relay frames sent to players");
        bytesIn = meter.CreateCounter<long>("kartal.server.rooms.bytes_in", "By", "Bytes of live messages taken from players");
        bytesOut = meter.CreateCounter<long>("kartal.server.rooms.bytes_out", "By", "Bytes of live messages sent to players");
        dropped = meter.CreateCounter<long>("kartal.server.rooms.dropped", "{sample}", "Movement samples dropped for players who read too slowly");
        meter.CreateObservableGauge("kartal.server.rooms.open", () => Volatile.Read(ref rooms), "{room}", "Rooms this process holds");
        meter.CreateObservableGauge("kartal.server.rooms.channels", () => Volatile.Read(ref channels), "{connection}", "Live channels open");
    }

    /// <summary>
    /// Each distinct reason becomes its own tagged series, so pass one of the fixed RefusalReasons
    /// rather than free text.
    /// </summary>
    public void Refused(string reason) => refused.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void Disconnected(string reason) => disconnected.Add(1, new KeyValuePair<string, object?>("reason", reason));

    /// <summary>
    /// Bytes count for every message, frames for movement alone: a 40-byte movement message adds 40
    /// and 1, a 40-byte control message adds 40 and 0.
    /// </summary>
    public void Received(int bytes, bool movement)
    {
        bytesIn.Add(bytes);
        if (movement)
        {
            framesIn.Add(1);
        }
    }

    public void Sent(int bytes, bool relay)
    {
        bytesOut.Add(bytes);
        if (relay)
        {
            framesOut.Add(1);
        }
    }

    public void Dropped() => dropped.Add(1);

    public void RoomOpened() => Interlocked.Increment(ref rooms);

    /// <summary>
    /// The directory calls this only when its removal of the room succeeds, so a room dropped by
    /// both a sweep and its last player's leaving is counted down once.
    /// </summary>
    public void RoomClosed() => Interlocked.Decrement(ref rooms);

    public void ChannelOpened() => Interlocked.Increment(ref channels);

    public void ChannelClosed() => Interlocked.Decrement(ref channels);
}

/// <summary>The reasons of <see cref="RoomMetrics.Refused"/>.</summary>
public static class RefusalReasons
{
    /// <summary>
    /// These texts are the tag values themselves; changing one starts a new series and breaks
    /// queries that filter on the old text.
    /// </summary>
    public const string Malformed = "malformed";
    public const string Oversized = "oversized";
    public const string TooFrequent = "too_frequent";
    public const string NotJoined = "not_joined";
    public const string NotRacing = "not_racing";
    public const string NotAllowed = "not_allowed";
}
