using Kartal.Game.Race.Rooms;

namespace Kartal.Game.Tests.Rooms;

public sealed class DrawDelayTests
{
    [Theory]
    // messages' lateness (steady), the delay it settles at
    [InlineData(5, DrawDelay.MinimumMs)] // a quick network: the least delay
    [InlineData(110, 150)] // 100 ms away: late plus one sending interval
    [InlineData(2000, DrawDelay.MaximumMs)] // a kart far behind is not waited for without end
    public void The_delay_settles_one_sending_interval_past_the_lateness_within_its_bounds(double lateness, double settled)
    {
        var delay = new DrawDelay();
        for (int i = 0; i < 400; i++) delay.Observe(lateness);
        Assert.Equal(settled, delay.CurrentMs, 3);
    }

    [Fact]
    public void It_moves_a_little_at_a_time_so_the_instant_drawn_keeps_going_forward_and_it_ignores_what_is_not_a_number()
    {
        var delay = new DrawDelay();
        delay.Observe(300);
        Assert.Equal(DrawDelay.MinimumMs + DrawDelay.StepMs, delay.CurrentMs);
        delay.Observe(double.NaN);
        Assert.Equal(DrawDelay.MinimumMs + DrawDelay.StepMs, delay.CurrentMs);
        // One very late message among many on time does not move it much: nine in ten decide.
        var steady = new DrawDelay();
        for (int i = 0; i < DrawDelay.Window; i++) steady.Observe(i % 20 == 0 ? 900 : 5);
        Assert.Equal(DrawDelay.MinimumMs, steady.CurrentMs);
    }
}
