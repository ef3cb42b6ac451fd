/*
 * Checks two cases in which a room call must end in a RoomException without a rooms server: a
 * backend that has no rooms, and a room id that is not a plain key.
 */
using Kartal.Cloud.Rooms;
using Kartal.Cloud.Tests.Support;

namespace Kartal.Cloud.Tests.Rooms;

public sealed class RoomsWithoutServerTests
{
    [Fact]
    public async Task With_the_embedded_backend_every_room_call_says_that_rooms_need_a_server()
    {
        await using var bed = await CloudTestBed.StartAsync();
        var rooms = bed.Services.Rooms;

        Assert.False(rooms.IsAvailable);
        foreach (var call in new Func<Task>[] { () => rooms.ListAsync(), () => rooms.OpenAsync(1, null), () => rooms.JoinAsync("oda1", null) })
        {
            var refused = await Assert.ThrowsAsync<RoomException>(() => call().Within());
            Assert.Equal(RoomProblem.NeedsServer, refused.Problem);
        }
    }

    /// <summary>
    /// Put into a path as they are, "../accounts" would climb to another resource and "oda?x=1"
    /// would begin a query string. Such ids are answered as NotFound, like a room that does not
    /// exist.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../accounts")]
    [InlineData("a b")]
    [InlineData("oda?x=1")]
    public async Task A_room_id_that_is_not_a_plain_key_never_reaches_a_path(string id)
    {
        using var rooms = new RoomsClient(new Uri("http://127.0.0.1:9/"), "token");
        var refused = await Assert.ThrowsAsync<RoomException>(() => rooms.JoinAsync(id, null).Within());
        Assert.Equal(RoomProblem.NotFound, refused.Problem);
    }
}
