using Kartal.Game.State;
using Kartal.Game.State.Replays;
using Kartal.Platform.Core;

namespace Kartal.Game.Race.Rooms;

/// <summary>
/// The room race the next race scene of an engine is made for: the room screen begins it before it loads the level,
/// and the level's builder takes it, lays the grid out for the room and puts the room's race in the scene.
/// </summary>
public sealed class RoomRaceSession
{
    /// <summary>The room race waiting for its scene, or null.</summary>
    public RoomRaceStart? Pending { get; private set; }

    public static RoomRaceSession For(Engine engine) => engine.GetOrAddService(static _ => new RoomRaceSession());

    /// <summary>Makes the next race scene the room's race: its field, its seed, its countdown.</summary>
    /// <exception cref="ArgumentException">the start names no member in the player's slot, or more members than places.</exception>
    public static void Begin(Engine engine, RoomRaceStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        _ = RoomGrid.Of(start); // refuses a start that cannot be laid out, before the level is loaded
        var session = For(engine);
        session.Pending = start;
        RaceSeed.For(engine).Next = start.Seed;
        // A room's race pays through the room, not as a level of the level selection.
        SahneBilgi.yeniOyunMu = false;
    }

    /// <summary>Forgets a waiting start whose level was never loaded, so the next race is an ordinary one.</summary>
    public void Cancel() => Pending = null;

    /// <summary>Takes the waiting start (the level's builder does, once).</summary>
    public RoomRaceStart? Take()
    {
        var start = Pending;
        Pending = null;
        return start;
    }
}

/// <summary>Where a room's members start: the computer karts fill the front places, the members by slot the rest.</summary>
public static class RoomGrid
{
    /// <summary>The field of <paramref name="start"/>'s race as the player's record keeps it.</summary>
    public static RaceGrid Of(RoomRaceStart start)
    {
        var order = Order(start);
        int own = order.FindIndex(r => r.Slot == start.OwnSlot);
        if (own < 0) throw new ArgumentException($"the room's race names no member in the player's slot {start.OwnSlot}", nameof(start));
        int computers = RaceGrid.Places - order.Count;
        return new RaceGrid(computers, computers + own);
    }

    /// <summary>Each other member with the grid place they start in.</summary>
    public static IEnumerable<(RoomRacer Racer, int Place)> Others(RoomRaceStart start)
    {
        var order = Order(start);
        int computers = RaceGrid.Places - order.Count;
        for (int i = 0; i < order.Count; i++)
            if (order[i].Slot != start.OwnSlot) yield return (order[i], computers + i);
    }

    private static List<RoomRacer> Order(RoomRaceStart start)
    {
        var order = start.Racers.DistinctBy(r => r.Slot).OrderBy(r => r.Slot).ToList();
        if (order.Count is 0 or > RaceGrid.Places) throw new ArgumentException($"a room's race has 1 to {RaceGrid.Places} members, not {order.Count}", nameof(start));
        return order;
    }
}
