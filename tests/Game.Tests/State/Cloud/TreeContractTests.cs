/*
 * Guards the agreement between the game's user record and the leaderboard names that the server
 * shares. Reflection checks the names against UserData's fields, and hand-made JSON goes through
 * GameCloud.LeaderboardCut to see which members each caller gets.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Kartal.Cloud.Tree;
using Kartal.Contract;
using Kartal.Game.State;

namespace Kartal.Game.Tests.State.Cloud;

/// <summary>
/// The tree's words that the game and the server share: the leaderboard names members of the game's own user
/// record, and the embedded backend cuts other players' records as the server does.
/// </summary>
public sealed class TreeContractTests
{
    [Fact]
    public void Every_member_a_leaderboard_shows_or_orders_by_is_a_field_of_the_user_record()
    {
        // Only public instance fields count, so renaming one or turning it into a property fails
        // the test if the leaderboard names it.
        var fields = typeof(UserData).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToHashSet(StringComparer.Ordinal);

        // Assert.Subset takes the larger set first: shown members must be fields, and orders must
        // be among the shown members.
        Assert.Subset(fields, Leaderboard.Members.ToHashSet(StringComparer.Ordinal));
        Assert.Subset(Leaderboard.Members.ToHashSet(StringComparer.Ordinal), Leaderboard.Orders.ToHashSet(StringComparer.Ordinal));
        Assert.DoesNotContain(nameof(UserData.Para), Leaderboard.Members);
    }

    [Fact]
    public void A_query_of_the_players_shows_the_callers_record_whole_and_of_the_others_no_money()
    {
        var found = new JsonObject
        {
            ["ben"] = new JsonObject { ["UserName"] = "Ben", ["Para"] = 500, ["GenelPuan"] = 7 },
            ["sen"] = new JsonObject { ["UserName"] = "Sen", ["UserID"] = "sen", ["Para"] = 900, ["GenelPuan"] = 9, ["Seviye"] = 2, ["SezonPuan"] = 4 },
        };

        var shown = GameCloud.LeaderboardCut(TreePath.Parse(TreeLayout.Users), found, "ben")!;

        Assert.Equal(500, (int)shown["ben"]!["Para"]!);
        // The names are sorted before comparing, so this checks which members remain, not their
        // order. Para, 900 here, is the one removed.
        Assert.Equal(["GenelPuan", "Seviye", "UserID", "UserName"], shown["sen"]!.AsObject().Select(m => m.Key).Order(StringComparer.Ordinal));
        // With no caller, no record counts as one's own, so even ben loses the money. A null
        // result stays null.
        Assert.Null(GameCloud.LeaderboardCut(TreePath.Parse(TreeLayout.Users), found, null)!["ben"]!["Para"]);
        Assert.Null(GameCloud.LeaderboardCut(TreePath.Parse(TreeLayout.Users), null, "ben"));
    }

    [Fact]
    public void A_query_elsewhere_in_the_tree_comes_back_whole()
    {
        var found = new JsonObject { ["k1"] = new JsonObject { ["Para"] = 1 } };

        // Expects the very same object back, so outside the users path nothing is cut, not even a
        // member called Para.
        Assert.Same(found, GameCloud.LeaderboardCut(TreePath.Parse(TreeLayout.Karts + "/ben"), found, "ben"));
    }
}
