using Kartal.Game.Race;

namespace Kartal.Game.Tests.Race;

public sealed class CatchUpRuleTests
{
    // Metres ahead of the player (negative: behind) and the share of its values a computer kart then races with.
    [Theory]
    [InlineData(1, -40f, 1f)]        // the easiest difficulty aims the karts a little behind the player
    [InlineData(1, 20f, 0.60f)]      // a range past the aim: slowed the most
    [InlineData(1, 80f, 0.60f)]
    [InlineData(1, 110f, 0.80f)]     // more than two ranges past: let go bit by bit
    [InlineData(1, 140f, 1f)]        // three ranges past: a player that far behind is not waited for
    [InlineData(1, -100f, 1.10f)]
    [InlineData(2, 0f, 1f)]
    [InlineData(2, 30f, 0.91f)]
    [InlineData(2, -60f, 1.25f)]
    [InlineData(2, -600f, 1.25f)]    // bounded, however far behind
    [InlineData(3, 80f, 0.96f)]
    [InlineData(3, -80f, 1.04f)]
    [InlineData(0, 30f, 0.91f)]      // no difficulty stored: as 2
    public void The_catch_up_is_bounded_by_the_difficulty(int zorluk, float gap, float factor)
    {
        Assert.Equal(factor, CatchUpRule.For(zorluk).Factor(gap), 3);
    }

    [Fact]
    public void It_is_strong_at_the_easiest_difficulty_and_little_at_the_hardest()
    {
        static float Swing(int zorluk) => CatchUpRule.For(zorluk).SlowAhead + CatchUpRule.For(zorluk).SpeedBehind;
        Assert.True(Swing(1) > Swing(2) && Swing(2) > Swing(3));
        Assert.True(Swing(3) <= 0.1f);
        Assert.Equal(1f, CatchUpRule.None.Factor(500f));
    }
}
