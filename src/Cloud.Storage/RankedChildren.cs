using Kartal.Cloud.Tree;

namespace Kartal.Cloud.Storage;

/// <summary>
/// The order of an order-by-child query's result, shared by every store: children without the member sort before
/// all others, so they are in the result only when fewer children than the limit have it; then the ranked children,
/// smallest value first.
/// </summary>
public static class RankedChildren
{
    /// <summary>Whether the keys of all children are needed: the limit was not reached by the children that have the member.</summary>
    public static bool NeedsAllChildKeys(int rankedCount, int? limit) => limit is null || rankedCount < limit;

    /// <param name="rankedLargestFirst">Keys of the children with the member, largest value first, at most the limit.</param>
    /// <param name="limit">The query's limit; null for all.</param>
    /// <param name="allChildKeys">Every child's key, when <see cref="NeedsAllChildKeys"/> said so; otherwise null.</param>
    public static List<string> ResultOrder(List<string> rankedLargestFirst, int? limit, IEnumerable<string>? allChildKeys)
    {
        var missing = new List<string>();
        if (allChildKeys is not null && NeedsAllChildKeys(rankedLargestFirst.Count, limit))
        {
            var withMember = new HashSet<string>(rankedLargestFirst, StringComparer.Ordinal);
            missing = allChildKeys.Where(key => !withMember.Contains(key)).Distinct(StringComparer.Ordinal).ToList();
            missing.Sort(TreeKeyComparer.Instance);
            if (limit is { } count && missing.Count > count - rankedLargestFirst.Count)
            {
                missing = missing[^(count - rankedLargestFirst.Count)..];
            }
        }

        var order = new List<string>(missing.Count + rankedLargestFirst.Count);
        order.AddRange(missing);
        for (var i = rankedLargestFirst.Count - 1; i >= 0; i--)
        {
            order.Add(rankedLargestFirst[i]);
        }

        return order;
    }
}
