using System.Text.Json.Nodes;

namespace Kartal.Contract;

/// <summary>
/// What a query of <see cref="TreeLayout.Users"/> shows: the caller's own record whole and of everyone else only
/// the members a leaderboard shows, never their money. The server answers queries through it, and the game gives
/// it to the embedded backend, so both backends return the same rows.
/// </summary>
public static class Leaderboard
{
    /// <summary>The members of another player's user record that a leaderboard query returns.</summary>
    public static readonly IReadOnlySet<string> Members =
        new HashSet<string>(StringComparer.Ordinal) { UserMembers.UserName, UserMembers.UserId, UserMembers.GenelPuan, UserMembers.Seviye };

    /// <summary>The members a leaderboard may be ordered by; ordering by money would leak it.</summary>
    public static readonly IReadOnlySet<string> Orders =
        new HashSet<string>(StringComparer.Ordinal) { UserMembers.GenelPuan, UserMembers.Seviye };

    /// <summary>Keeps the caller's own record whole and of every other record only <see cref="Members"/>.</summary>
    /// <param name="result">The records a query found, by user id; not changed.</param>
    /// <param name="callerId">The signed-in account's id, or null when nobody is signed in (then every record is cut).</param>
    public static JsonObject? Project(JsonObject? result, string? callerId)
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
                    if (Members.Contains(member))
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
