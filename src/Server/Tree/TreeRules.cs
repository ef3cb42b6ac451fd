using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Tree;
using Kartal.Contract;

namespace Kartal.Server.Tree;

/// <summary>
/// Who may read and write what in the shared tree. A player reads and writes only their own user record
/// ("Kullanicilar/{id}") and karts ("Arabalar/{id}"), and sees of other players only the leaderboard: the top of
/// "Kullanicilar" ordered by points or level, with just the members a leaderboard shows. Every other path is refused.
/// </summary>
public static class TreeRules
{
    /// <summary>Reads and writes: only at or below the caller's own two nodes.</summary>
    public static void CheckOwnNode(TreePath path, string callerId)
    {
        if (path.Depth >= 2 && (path.Segments[0] == TreeLayout.Users || path.Segments[0] == TreeLayout.Karts) && path.Segments[1] == callerId)
        {
            return;
        }

        throw new CloudException(
            CloudErrorCode.PermissionDenied,
            $"permission denied: an account reads and writes only {TreeLayout.Users}/<its id> and {TreeLayout.Karts}/<its id>, not {path}");
    }

    public static void CheckLeaderboardQuery(TreePath path, string member, int? limit, int maxLimit)
    {
        if (path.Text != TreeLayout.Users)
        {
            throw new CloudException(CloudErrorCode.PermissionDenied, $"permission denied: only {TreeLayout.Users} can be queried, not {path}");
        }

        if (!Leaderboard.Orders.Contains(member))
        {
            throw new CloudException(
                CloudErrorCode.PermissionDenied,
                $"permission denied: the leaderboard is ordered by {string.Join(" or ", Leaderboard.Orders.Order(StringComparer.Ordinal))} only");
        }

        if (limit is not { } count || count < 1 || count > maxLimit)
        {
            throw new CloudException(CloudErrorCode.InvalidArgument, $"a leaderboard query needs limitToLast between 1 and {maxLimit}");
        }
    }
}
