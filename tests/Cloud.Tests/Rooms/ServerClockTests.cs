using Kartal.Cloud.Rooms;

namespace Kartal.Cloud.Tests.Rooms;

public sealed class ServerClockTests
{
    [Fact]
    public void The_sample_with_the_shortest_round_trip_sets_the_offset_halfway_through_it()
    {
        var clock = new ServerClock();
        Assert.False(clock.IsKnown);

        // The server is 10,000 ms ahead. A slow answer that waited 80 ms on its way back looks 40 ms off.
        Assert.True(clock.AddSample(100, 10_110, 200));       // trip 100, server stamped at its own 10,110 -> offset 9,960
        Assert.True(clock.AddSample(300, 10_310, 320));       // trip 20, stamped halfway -> offset 10,000
        Assert.True(clock.AddSample(400, 10_410, 500));       // trip 100 again: the short one still wins

        Assert.True(clock.IsKnown);
        Assert.Equal(10_000, clock.OffsetMs, 3);
        Assert.Equal(20, clock.RoundTripMs, 3);
    }

    [Theory]
    [InlineData(500, 1000, 400)]                  // came back before it left
    [InlineData(500, double.NaN, 600)]
    [InlineData(500, double.PositiveInfinity, 600)]
    public void A_sample_that_cannot_be_true_is_ignored(double sent, double server, double received)
    {
        var clock = new ServerClock();
        clock.AddSample(0, 5000, 10);

        Assert.False(clock.AddSample(sent, server, received));
        Assert.Equal(4995, clock.OffsetMs, 3);
    }

    [Fact]
    public void Only_the_latest_samples_count_so_a_clock_that_drifts_is_followed()
    {
        var clock = new ServerClock();
        clock.AddSample(0, 1000, 2); // the best trip of all, but old
        for (int i = 1; i <= ServerClock.SamplesKept; i++)
        {
            double sent = i * 1000;
            clock.AddSample(sent, sent + 2000 + 5, sent + 10); // offset 2,000 with a 10 ms trip
        }

        Assert.Equal(2000, clock.OffsetMs, 3);
        Assert.Equal(10, clock.RoundTripMs, 3);
    }

    [Fact]
    public void The_time_until_an_instant_of_the_server_counts_on_the_local_steady_clock()
    {
        var time = new SteadyClock();
        var clock = new ServerClock(time);
        clock.AddSample(0, 50_000, 0); // the server is 50 s ahead of this clock's start

        Assert.Equal(TimeSpan.FromSeconds(3), clock.Until(53_000));
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(TimeSpan.FromSeconds(2), clock.Until(53_000));
        time.Advance(TimeSpan.FromSeconds(4));
        Assert.True(clock.Until(53_000) < TimeSpan.Zero);
    }

    /// <summary>A steady clock that moves only when the test moves it.</summary>
    private sealed class SteadyClock : TimeProvider
    {
        private long ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => ticks;

        public void Advance(TimeSpan by) => ticks += by.Ticks;
    }
}
