using System.Collections.Concurrent;
using System.Security.Cryptography;
using Kartal.Cloud;
using Kartal.Contract.Rooms;

namespace Kartal.Server.Rooms;

/// <summary>
/// The rooms this process holds, and which room each player is in: a player is in one room at most, so making or
/// joining a room leaves the one before. A room is dropped the moment its last player goes.
/// </summary>
public sealed class RoomDirectory(RoomSettings settings, RoomMetrics metrics, TimeProvider time, RoomPayments payments)
{
    private const string IdLetters = "abcdefghijkmnpqrstuvwxyz23456789";

    private readonly ConcurrentDictionary<string, Room> rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> memberships = new(StringComparer.Ordinal);

    public int Count => rooms.Count;

    public Room? Find(string id) => rooms.GetValueOrDefault(id);

    public IReadOnlyList<RoomSummary> List() =>
        rooms.Values.Select(room => room.Summary()).Where(summary => summary.Players > 0).ToList();

    /// <summary>Makes a room whose host's slot the maker holds until they open its channel.</summary>
    public Room Create(string userId, string name, int level, string? sifre)
    {
        if (!RoomLimits.IsLevel(level))
        {
            throw new CloudException(CloudErrorCode.InvalidArgument, $"the level must be {RoomLimits.FirstLevel} to {RoomLimits.LastLevel}");
        }

        if (sifre is { Length: > RoomLimits.MaxPasswordLength })
        {
            throw new CloudException(CloudErrorCode.InvalidArgument, $"a room password has at most {RoomLimits.MaxPasswordLength} characters");
        }

        if (rooms.Count >= settings.MaxRooms)
        {
            throw new CloudException(CloudErrorCode.Unavailable, "this server holds as many rooms as it can: try again shortly");
        }

        var room = new Room(NewId(), level, RoomPassword.From(sifre, settings.PasswordIterations), time, Forget, (ended, payouts) => payments.Pay(ended.Id, payouts));
        room.SeatMaker(userId, name);
        rooms[room.Id] = room;
        metrics.RoomOpened();
        MoveTo(userId, room);
        return room;
    }

    /// <summary>Records that <paramref name="userId"/> now sits in <paramref name="room"/> and takes them out of any other room.</summary>
    public void MoveTo(string userId, Room room)
    {
        string? before = null;
        memberships.AddOrUpdate(userId, room.Id, (_, previous) =>
        {
            before = previous;
            return room.Id;
        });
        if (before is not null && before != room.Id && Find(before) is { } previousRoom)
        {
            previousRoom.Leave(userId, RoomCloseCodes.NotInRoom, RoomErrors.JoinedElsewhere);
        }
    }

    /// <summary>Takes the player out of <paramref name="roomId"/>; false when they were not in it.</summary>
    public bool Leave(string roomId, string userId) =>
        Find(roomId) is { } room && room.Leave(userId, RoomCloseCodes.Left, MemberEvents.Left);

    /// <summary>Runs every room's timers; rooms left empty are dropped.</summary>
    public void Sweep()
    {
        foreach (var room in rooms.Values)
        {
            room.Sweep();
            if (room.IsClosed)
            {
                Drop(room);
            }
        }
    }

    public void CloseAll(int code, string reason)
    {
        foreach (var room in rooms.Values)
        {
            room.CloseChannels(code, reason);
        }
    }

    private void Forget(Room room, string userId)
    {
        memberships.TryRemove(new KeyValuePair<string, string>(userId, room.Id));
        if (room.IsClosed)
        {
            Drop(room);
        }
    }

    private void Drop(Room room)
    {
        if (rooms.TryRemove(new KeyValuePair<string, Room>(room.Id, room)))
        {
            metrics.RoomClosed();
        }
    }

    private string NewId()
    {
        Span<char> random = stackalloc char[12];
        for (var i = 0; i < random.Length; i++)
        {
            random[i] = IdLetters[RandomNumberGenerator.GetInt32(IdLetters.Length)];
        }

        return $"{settings.Process.ToLowerInvariant()}-{random}";
    }
}
