using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Tree;
using Kartal.Contract;
using Kartal.Server.Stores;

namespace Kartal.Server.Tree;

/// <summary>
/// Keeps a player's own node in the shape of <see cref="PlayerRecords"/>: a write of an unknown member, a number
/// beyond 32 bits, a text too long or broken, or a kart past the quota is refused with a 400 before the store sees it.
/// </summary>
public static class PlayerNodeWrites
{
    /// <summary>Call after <see cref="TreeRules.CheckOwnNode"/>; a delete passes <paramref name="value"/> null.</summary>
    public static async Task CheckAsync(TreePath path, JsonNode? value, ITreeStore store, CancellationToken cancellationToken)
    {
        if (PlayerRecords.CheckWrite(path.Segments, value) is { } problem)
        {
            throw new CloudException(CloudErrorCode.InvalidData, "the write was refused: " + problem);
        }

        // A write to one kart's record (or one of its members) may add a kart: count the ones there are.
        if (value is not null && path.Depth >= 3 && path.Segments[0] == TreeLayout.Karts)
        {
            var karts = await store.GetAsync(TreePath.Parse($"{TreeLayout.Karts}/{path.Segments[1]}"), cancellationToken).ConfigureAwait(false) as JsonObject;
            if (karts is not null && !karts.ContainsKey(path.Segments[2]) && karts.Count >= PlayerRecords.MaxKartsPerPlayer)
            {
                throw new CloudException(CloudErrorCode.InvalidData, $"the write was refused: a player has at most {PlayerRecords.MaxKartsPerPlayer} karts");
            }
        }
    }
}
