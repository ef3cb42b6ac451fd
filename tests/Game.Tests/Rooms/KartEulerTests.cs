using System.Numerics;
using Kartal.Game.Race.Rooms;

namespace Kartal.Game.Tests.Rooms;

public sealed class KartEulerTests
{
    [Theory]
    // pitch, yaw, roll in degrees: a kart on the flat, on a slope, tipped, facing every way
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, -179, 0)]
    [InlineData(8, 135, -4)]
    [InlineData(-25, -60, 30)]
    [InlineData(80, 10, 170)]
    public void A_turn_sent_as_angles_comes_back_as_the_same_turn(float pitch, float yaw, float roll)
    {
        var turn = KartEuler.FromDegrees(new Vector3(pitch, yaw, roll));
        var back = KartEuler.FromDegrees(KartEuler.ToDegrees(turn));
        // The same turn, whichever sign the quaternion came back with.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, back)) > 0.99999f, $"({pitch}, {yaw}, {roll}) came back as {KartEuler.ToDegrees(turn)}");
    }
}
