/*
 * Feeds a MoveBuffer with timed poses and checks the pose it gives for an instant, as well as its
 * counts of repeated, late, reordered and refused messages. Sampling is not a plain read: it lets
 * go of messages the drawing has passed, so the order of Add and Sample calls matters in these
 * tests.
 */
using System.Numerics;
using Kartal.Game.Race.Rooms;

namespace Kartal.Game.Tests.Rooms;

/// <summary>
/// The remote kart's buffer against the ways messages arrive. Each case is a kart driving straight along z at
/// 10 m/s (one message every 40 ms, at z = t / 100) with the messages fed in some order, then drawn at an instant.
/// </summary>
public sealed class MoveBufferTests
{
    /// <summary>
    /// The default speed matches the positions, 10 m/s being one metre in 100 ms, so a pose carried
    /// on from the speed stays on the same line.
    /// </summary>
    private static KartMove At(int ms, float speed = 10f) => new(ms, new Vector3(0f, 0.5f, ms / 100f), Quaternion.Identity, speed);

    /// <summary>
    /// In the carried case 180 is 100 ms past the last message, so z is 0.8 + 1.0 = 1.8. In the
    /// held case the carrying ends after 250 ms, which adds 2.5 m and no more.
    /// </summary>
    public static TheoryData<string, int[], double, MoveSampleKind, float> Arrivals => new()
    {
        // case, message times in arrival order, instant drawn, how, z drawn
        { "in order, between two", [0, 40, 80, 120], 100, MoveSampleKind.Interpolated, 1.0f },
        { "on a message", [0, 40, 80], 40, MoveSampleKind.Interpolated, 0.4f },
        { "before the first", [200, 240], 100, MoveSampleKind.Before, 2.0f },
        { "one missing: blended across the gap", [0, 40, 120, 160], 90, MoveSampleKind.Interpolated, 0.9f },
        { "out of order: put in place", [0, 80, 40, 120], 60, MoveSampleKind.Interpolated, 0.6f },
        { "a repeat changes nothing", [0, 40, 40, 80], 60, MoveSampleKind.Interpolated, 0.6f },
        { "past the last: carried on from its speed", [0, 40, 80], 180, MoveSampleKind.Extrapolated, 1.8f },
        { "past the carrying: held where it stopped", [0, 40, 80], 80 + 1000, MoveSampleKind.Held, 0.8f + 2.5f },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void Messages_give_the_pose_of_the_instant_whatever_way_they_came(string how, int[] times, double at, MoveSampleKind kind, float z)
    {
        var buffer = new MoveBuffer();
        foreach (int t in times) buffer.Add(At(t));
        var drawn = buffer.Sample(at);
        Assert.True(drawn.Kind == kind, $"{how}: drawn {drawn.Kind}, not {kind}");
        Assert.True(Math.Abs(drawn.Position.Z - z) < 1e-4f, $"{how}: drawn at z {drawn.Position.Z}, not {z}");
    }

    [Fact]
    public void Repeats_and_messages_the_drawing_has_passed_are_dropped_and_counted()
    {
        var buffer = new MoveBuffer();
        foreach (int t in new[] { 0, 40, 40, 80, 120 }) buffer.Add(At(t));
        Assert.Equal(1, buffer.Duplicates);
        buffer.Sample(100); // draws between 80 and 120: 0 and 40 are let go
        // Time 20 lies before everything still kept, so it counts as too late and not as out of
        // order.
        Assert.False(buffer.Add(At(20)));
        Assert.Equal(1, buffer.TooLate);
        // A late one still ahead of the drawing takes its place.
        Assert.True(buffer.Add(At(100)));
        // 100 came after 120 and is counted, though accepted. The next sample blends between 100
        // and 120, a quarter of the way, which gives 1.05.
        Assert.Equal(1, buffer.OutOfOrder);
        Assert.Equal(1.05f, buffer.Sample(105).Position.Z, 4);
    }

    [Fact]
    public void A_kart_put_back_on_the_track_jumps_at_the_second_message_instead_of_sliding_through_the_walls()
    {
        // The two poses lie some 85 m apart with only 40 ms between them, far more than a kart can
        // drive. Blending would draw it at three quarters of the way at 30 ms; the first pose must
        // hold until 40.
        var buffer = new MoveBuffer();
        buffer.Add(At(0));
        var reset = new KartMove(40, new Vector3(80f, 0.5f, -30f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), 0f);
        buffer.Add(reset);
        Assert.Equal(At(0).Position, buffer.Sample(30).Position);
        Assert.Equal(reset.Position, buffer.Sample(40).Position);
    }

    [Fact]
    public void A_message_that_is_not_a_pose_is_refused_and_an_old_one_gives_way_when_the_buffer_is_full()
    {
        // Each message spoils one part only: the position, then the rotation (a default quaternion
        // is all zeros and no turn), then the speed. None may enter the buffer, so the sample
        // finds nothing.
        var buffer = new MoveBuffer();
        Assert.False(buffer.Add(new KartMove(0, new Vector3(float.NaN, 0, 0), Quaternion.Identity, 1f)));
        Assert.False(buffer.Add(new KartMove(0, Vector3.Zero, default, 1f)));
        Assert.False(buffer.Add(new KartMove(0, Vector3.Zero, Quaternion.Identity, float.PositiveInfinity)));
        Assert.Equal(3, buffer.Refused);
        Assert.Equal(MoveSampleKind.None, buffer.Sample(0).Kind);

        // The five oldest, 0 to 160 ms, are pushed out, which leaves 200 ms as the first kept and
        // z = 2.0 for any earlier instant.
        for (int i = 0; i < MoveBuffer.Capacity + 5; i++) buffer.Add(At(i * 40));
        Assert.Equal(MoveBuffer.Capacity, buffer.Count);
        Assert.Equal((MoveBuffer.Capacity + 4) * 40, buffer.NewestMs);
        Assert.Equal(MoveSampleKind.Before, buffer.Sample(0).Kind); // the oldest kept is the sixth sent
        Assert.Equal(2.0f, buffer.Sample(0).Position.Z, 4);
    }

    [Fact]
    public void The_turn_is_blended_too()
    {
        var buffer = new MoveBuffer();
        buffer.Add(new KartMove(0, Vector3.Zero, Quaternion.Identity, 5f));
        buffer.Add(new KartMove(100, new Vector3(0, 0, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f), 5f));
        var half = buffer.Sample(50).Rotation;
        // The angle of a unit quaternion is twice the arc cosine of W; the clamp keeps a W rounded
        // just above 1 from giving NaN. Halfway through a turn of 0.4 is 0.2.
        Assert.Equal(0.2f, 2f * MathF.Acos(Math.Clamp(half.W, -1f, 1f)), 3);
    }
}
