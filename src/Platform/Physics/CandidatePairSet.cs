using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2;

namespace Kartal.Platform.Physics;

/// <summary>
/// Jitter keeps the candidate pairs its broad phase finds in an open-addressing hash set that never has fewer than
/// 16,384 slots, and its narrow phase walks every slot in every step: about 20 microseconds a step even in an empty
/// world, more than all the rest of a race's physics. A race has a handful of candidate pairs (karts ride on their
/// wheels' rays), so a new world's empty set is swapped for a small one; Jitter's own code grows it as pairs come,
/// exactly as it grows the large one, and the results do not depend on its size (pairs are solved in a repeatable
/// order). The set is internal to Jitter: it is found by reflection, and left alone when it is not laid out as
/// expected (another version of the library).
/// </summary>
internal static class CandidatePairSet
{
    /// <summary>Slots of the smaller set: a few thousand bytes to walk, room for hundreds of pairs before it grows.</summary>
    public const int Slots = 1024;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Gives an empty world's candidate pair set <see cref="Slots"/> slots; false (and nothing changed) when that cannot be done safely.</summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields, "Jitter2.Collision.PairHashSet", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "The set's type and its fields are kept by the DynamicDependency above; without the field, nothing is changed.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification =
        "The array made has the type of Jitter's own field, so its code is compiled with Jitter's.")]
    public static bool TryShrink(World world)
    {
        try
        {
            var tree = world.DynamicTree;
            if (tree.HashSetInfo.Item2 != 0) return false;
            var set = typeof(Jitter2.Collision.DynamicTree).GetField("potentialPairs", Instance)?.GetValue(tree);
            var slots = set?.GetType().GetField("Slots", Instance);
            if (set is null || slots?.GetValue(set) is not Array current || current.Rank != 1 || current.Length <= Slots) return false;
            if (!slots.FieldType.IsArray || slots.FieldType.GetElementType() is not { IsValueType: true } pair) return false;
            slots.SetValue(set, Array.CreateInstance(pair, Slots));
            return tree.HashSetInfo.Item1 == Slots;
        }
        catch (Exception e) when (e is FieldAccessException or TargetException or ArgumentException or MemberAccessException)
        {
            return false;
        }
    }
}
