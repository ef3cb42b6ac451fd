using System.Collections;
using System.Reflection;
using Jitter2;

namespace Kartal.Platform.Physics;

/// <summary>
/// Gives the lists and sets that Jitter fills when bodies start touching room up front, when a world or a moving
/// body is made, so that the first contact of a race (two karts, a kart and a wall) does not grow them mid-race:
/// each body's lists of the bodies and contacts it touches, the world's contact records by pair, its lists of
/// islands, sorted contacts and contacts to hand out, and a pool of islands. Jitter keeps them to itself, so they are
/// found by reflection, and left alone when they are not laid out as expected (another version of the library).
/// Only room changes (and islands come from the pool instead of being made): what Jitter does with them, and so the
/// race, stays the same.
/// </summary>
internal static class JitterCapacity
{
    /// <summary>Room in the world's lists: more contacts and islands than a full field of karts makes at once.</summary>
    public const int WorldRoom = 64;

    /// <summary>Room in a moving body's lists: the bodies it touches at once (the road's shapes, walls, other karts).</summary>
    public const int BodyRoom = 16;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly FieldInfo?[] WorldLists =
        [.. new[] { "islandRanges", "sortedContacts", "dispatchArbiters", "retiredArbiters", "islandPool", "inactivateIslands" }.Select(n => typeof(World).GetField(n, Instance))];

    private static readonly FieldInfo?[] BodyLists =
        [.. new[] { "InternalConnections", "InternalContacts" }.Select(n => typeof(Jitter2.Dynamics.RigidBody).GetField(n, Instance))];

    // The contact records by pair of bodies, in shards (a dictionary each) picked by the pair's hash.
    private static readonly FieldInfo? Arbiters = typeof(World).GetField("arbiters", Instance);

    private static readonly FieldInfo? IslandPool = typeof(World).GetField("islandPool", Instance);
    private static readonly FieldInfo?[] IslandLists = [typeof(Jitter2.Collision.Island).GetField("InternalBodies", Instance)];

    /// <summary>
    /// Gives a new world's lists room and puts islands with room into its empty pool of islands (two islands that
    /// part take a new one from it); the number of lists given room (0 when none could be found).
    /// </summary>
    public static int TryReserve(World world)
    {
        int done = Reserve(world, WorldLists, WorldRoom);
        try
        {
            if (Arbiters?.GetValue(world) is { } sharded
                && sharded.GetType().GetField("dictionaries", Instance)?.GetValue(sharded) is IDictionary[] shards)
            {
                foreach (var shard in shards) shard.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(shard, [BodyRoom]);
            }
            if (IslandPool?.GetValue(world) is Stack<Jitter2.Collision.Island> { Count: 0 } pool)
            {
                for (int i = 0; i < WorldRoom; i++)
                {
                    var island = new Jitter2.Collision.Island();
                    Reserve(island, IslandLists, BodyRoom);
                    pool.Push(island);
                }
            }
        }
        catch (Exception e) when (e is FieldAccessException or TargetException or ArgumentException or MemberAccessException or TargetInvocationException)
        {
            // left as Jitter made it
        }
        return done;
    }

    /// <summary>Gives a new moving body's lists, and its island's, room; the number given room.</summary>
    public static int TryReserve(Jitter2.Dynamics.RigidBody body) =>
        Reserve(body, BodyLists, BodyRoom) + (body.Island is { } island ? Reserve(island, IslandLists, BodyRoom) : 0);

    private static int Reserve(object owner, FieldInfo?[] fields, int room)
    {
        int done = 0;
        foreach (var field in fields)
        {
            try
            {
                if (field?.GetValue(owner) is not { } list) continue;
                // List<T>, HashSet<T>, Stack<T> all have EnsureCapacity(int); nothing else is touched.
                var ensure = list.GetType().GetMethod("EnsureCapacity", [typeof(int)]);
                if (ensure is null || list is not IEnumerable) continue;
                ensure.Invoke(list, [room]);
                done++;
            }
            catch (Exception e) when (e is FieldAccessException or TargetException or ArgumentException or MemberAccessException or TargetInvocationException)
            {
                // left as Jitter made it
            }
        }
        return done;
    }
}
