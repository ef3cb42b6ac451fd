namespace Kartal.Cloud.Tree;

/// <summary>
/// Children of a reference ordered by one member, optionally limited to the last (largest) few.
/// Results come in ascending order of the member; children without it come first.
/// </summary>
public sealed class TreeQuery
{
    private readonly TreeReference reference;
    private readonly string member;
    private readonly int? limit;

    internal TreeQuery(TreeReference reference, string member, int? limit)
    {
        this.reference = reference;
        this.member = member;
        this.limit = limit;
    }

    /// <summary>Keeps only the <paramref name="count"/> children with the largest values of the member.</summary>
    public TreeQuery LimitToLast(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        return new TreeQuery(reference, member, count);
    }

    public async Task<TreeSnapshot> GetValueAsync(CancellationToken cancellationToken = default)
    {
        var node = await reference.Backend
            .QueryLastByChildAsync(reference.Path, member, limit, cancellationToken)
            .ConfigureAwait(false);
        return new TreeSnapshot(reference.Key, node);
    }
}
