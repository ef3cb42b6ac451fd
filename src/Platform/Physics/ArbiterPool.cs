using System.Reflection;
using Jitter2;
using Jitter2.Dynamics;

namespace Kartal.Platform.Physics;

/// <summary>
/// Fills a new world's pool of contact records, so the first frames in which two bodies meet take a record from
/// the pool instead of making one mid-race. Jitter keeps the pool to itself (it takes from it when a pair of bodies
/// starts touching and puts the record back when they part), so it is found by reflection and left alone when it is
/// not laid out as expected (another version of the library). A record holds only which bodies and which contact
/// data it stands for, all set when it is taken, so a record from the pool behaves as a new one.
/// </summary>
internal static class ArbiterPool
{
    /// <summary>Records made with a world: more pairs than a full field of karts touches at once.</summary>
    public const int Size = 128;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Puts <paramref name="count"/> records into an empty world's pool; false (nothing changed) when that cannot be done safely.</summary>
    public static bool TryFill(World world, int count = Size)
    {
        try
        {
            if (typeof(World).GetField("arbiterPool", Instance)?.GetValue(world) is not Stack<Arbiter> pool || pool.Count != 0) return false;
            pool.EnsureCapacity(count);
            for (int i = 0; i < count; i++) pool.Push(new Arbiter());
            return true;
        }
        catch (Exception e) when (e is FieldAccessException or TargetException or ArgumentException or MemberAccessException)
        {
            return false;
        }
    }

    /// <summary>How many records wait in the world's pool, or -1 when the pool cannot be seen.</summary>
    public static int Count(World world) =>
        typeof(World).GetField("arbiterPool", Instance)?.GetValue(world) is Stack<Arbiter> pool ? pool.Count : -1;
}
