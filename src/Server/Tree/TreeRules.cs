using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Tree;

namespace Kartal.Server.Tree;

/// <summary>
/// Who may read and write what in the shared tree. A player reads and writes only their own user record
/// ("Kullanicilar/{id}") and karts ("Arabalar/{id}"), and sees of other players only the leaderboard: the top of
/// "Kullanicilar" ordered by points or level, with just the members a leaderboard shows. Every other path is refused.
/// </summary>
public static class TreeRules
{
    public const string Users = "Kullanicilar";
    public const string Karts = "Arabalar";

    /// <summary>The members of another player's user record that a leaderboard query returns; money never.</summary>
    public static readonly IReadOnlySet<string> LeaderboardMembers = new HashSet<string>(StringComparer.Ordinal) { "UserName", "UserID", "GenelPuan", "Seviye" };

    /// <summary>The members a leaderboard may be ordered by; ordering by money would leak it.</summary>
    public static readonly IReadOnlySet<string> LeaderboardOrders = new HashSet<string>(StringComparer.Ordinal) { "GenelPuan", "Seviye" };

    /// <summary>Reads and writes: only at or below the caller's own two nodes.</summary>
    public static void CheckOwnNode(TreePath path, string callerId)
    {
        if (path.Depth >= 2 && (path.Segments[0] == Users || path.Segments[0] == Karts) && path.Segments[1] == callerId)
        {
            return;
        }

        throw new CloudException(
            CloudErrorCode.PermissionDenied,
            $"permission denied: an account reads and writes only {Users}/<its id> and {Karts}/<its id>, not {path}");
    }

    public static void CheckLeaderboardQuery(TreePath path, string member, int? limit, int maxLimit)
    {
        if (path.Text != Users)
        {
            throw new CloudException(CloudErrorCode.PermissionDenied, $"permission denied: only {Users} can be queried, not {path}");
        }

        if (!LeaderboardOrders.Contains(member))
        {
            throw new CloudException(
                CloudErrorCode.PermissionDenied,
                $"permission denied: the leaderboard is ordered by {string.Join(" or ", LeaderboardOrders.Order(StringComparer.Ordinal))} only");
        }

        if (limit is not { } count || count < 1 || count > maxLimit)
        {
            throw new CloudException(CloudErrorCode.InvalidArgument, $"a leaderboard query needs limitToLast between 1 and {maxLimit}");
        }
    }

    /// <summary>Keeps the caller's own record whole and of every other record only the leaderboard members.</summary>
    public static JsonObject? ForCaller(JsonObject? result, string callerId)
    {
        if (result is null)
        {
            return null;
        }

        var shown = new JsonObject();
        foreach (var (key, value) in result)
        {
            if (key == callerId)
            {
                shown[key] = value?.DeepClone();
            }
            else if (value is JsonObject record)
            {
                var visible = new JsonObject();
                foreach (var (member, memberValue) in record)
                {
                    if (LeaderboardMembers.Contains(member))
                    {
                        visible[member] = memberValue?.DeepClone();
                    }
                }

                shown[key] = visible;
            }
        }

        return shown.Count == 0 ? null : shown;
    }
}
