namespace Kartal.Cloud.Rooms;

/// <summary>
/// The server's clock as seen from here, estimated from ping and pong: each sample is the local instant a ping left,
/// the server's instant in its pong and the local instant the pong came back. Of the last few samples, the one with
/// the shortest round trip wins, since a short trip leaves the least room for the answer to have waited on the way;
/// the server's instant is taken to fall halfway through it. Thread-safe: the link adds samples on its worker, the
/// race reads on the frame thread.
/// </summary>
public sealed class ServerClock
{
    /// <summary>How many of the latest samples the estimate chooses from.</summary>
    public const int SamplesKept = 8;

    private readonly TimeProvider time;
    private readonly long origin;
    private readonly Lock gate = new();
    private readonly (double Offset, double RoundTrip)[] samples = new (double, double)[SamplesKept];
    private int count;
    private int next;
    private double offsetMs;
    private double roundTripMs = double.NaN;

    public ServerClock(TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        origin = this.time.GetTimestamp();
    }

    /// <summary>Milliseconds on this machine's steady clock (it never jumps, unlike the wall clock).</summary>
    public double LocalNowMs => time.GetElapsedTime(origin).TotalMilliseconds;

    /// <summary>Whether a sample has come in; before that <see cref="ServerNowMs"/> is only the local clock.</summary>
    public bool IsKnown
    {
        get
        {
            lock (gate) return count > 0;
        }
    }

    /// <summary>The server's clock minus the local one, in milliseconds.</summary>
    public double OffsetMs
    {
        get
        {
            lock (gate) return offsetMs;
        }
    }

    /// <summary>The round trip of the sample the estimate stands on; NaN before the first.</summary>
    public double RoundTripMs
    {
        get
        {
            lock (gate) return roundTripMs;
        }
    }

    /// <summary>The server's clock now, as well as it is known.</summary>
    public double ServerNowMs => LocalNowMs + OffsetMs;

    /// <summary>How long until <paramref name="serverInstantMs"/> of the server's clock comes; negative once past.</summary>
    public TimeSpan Until(long serverInstantMs) => TimeSpan.FromMilliseconds(serverInstantMs - ServerNowMs);

    /// <summary>
    /// Adds a sample. A pong that came back before its ping left (a clock of the caller's that went wrong) is
    /// ignored; false then.
    /// </summary>
    public bool AddSample(double sentLocalMs, double serverMs, double receivedLocalMs)
    {
        double trip = receivedLocalMs - sentLocalMs;
        if (!(trip >= 0) || double.IsNaN(serverMs) || double.IsInfinity(serverMs)) return false;
        double offset = serverMs - (sentLocalMs + trip / 2);
        lock (gate)
        {
            samples[next] = (offset, trip);
            next = (next + 1) % SamplesKept;
            count = Math.Min(count + 1, SamplesKept);
            int best = 0;
            for (int i = 1; i < count; i++)
            {
                if (samples[i].RoundTrip < samples[best].RoundTrip) best = i;
            }

            offsetMs = samples[best].Offset;
            roundTripMs = samples[best].RoundTrip;
        }

        return true;
    }
}
