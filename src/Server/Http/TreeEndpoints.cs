/*
 * Registers the HTTP routes that read, write, delete and query nodes of the tree store. Each
 * handler authenticates the caller first, then takes the path from the query string, and touches
 * the store only once the rule checks have returned. Those checks refuse by throwing, so their
 * order before the store call is what guards the data. Reads answer with a JSON object around the
 * value, writes with 204 and no body.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Remote;
using Kartal.Cloud.Tree;
using Kartal.Contract;
using Kartal.Server.Economy;
using Kartal.Server.Stores;
using Kartal.Server.Tree;

namespace Kartal.Server.Http;

/// <summary>The tree routes of <see cref="ServerProtocol"/>, behind <see cref="TreeRules"/>.</summary>
public static class TreeEndpoints
{
    public static void Map(WebApplication app, ServerSettings settings)
    {
        app.MapGet(ServerProtocol.Tree, async (HttpContext context, ITreeStore store) =>
        {
            var caller = await CallerAddress.AuthenticateAsync(context);
            var path = PathOf(context);
            TreeRules.CheckOwnNode(path, caller.Id);
            return Value(await store.GetAsync(path, context.RequestAborted));
        });

        app.MapPut(ServerProtocol.Tree, async (HttpContext context, ITreeStore store) =>
        {
            var caller = await CallerAddress.AuthenticateAsync(context);
            var path = PathOf(context);
            TreeRules.CheckOwnNode(path, caller.Id);
            // Read after the ownership check, so a refused path never costs reading a body.
            var value = await RequestBody.ReadJsonAsync(context, settings.Limits.MaxTreeBodyBytes);
            await PlayerNodeWrites.CheckAsync(path, value, store, context.RequestAborted);
            if (settings.Economy.ServerAuthoritative)
            {
                await ClientWriteRules.CheckAsync(path, value, store, context.RequestAborted);
            }

            await store.SetAsync(path, value, context.RequestAborted);
            return Results.NoContent();
        });

        app.MapDelete(ServerProtocol.Tree, async (HttpContext context, ITreeStore store) =>
        {
            var caller = await CallerAddress.AuthenticateAsync(context);
            var path = PathOf(context);
            TreeRules.CheckOwnNode(path, caller.Id);
            // A delete is a write of null: it passes the same checks as a PUT, with null as the
            // value to judge.
            await PlayerNodeWrites.CheckAsync(path, null, store, context.RequestAborted);
            if (settings.Economy.ServerAuthoritative)
            {
                await ClientWriteRules.CheckAsync(path, null, store, context.RequestAborted);
            }

            await store.SetAsync(path, null, context.RequestAborted);
            return Results.NoContent();
        });

        app.MapGet(ServerProtocol.TreeQuery, async (HttpContext context, ITreeStore store) =>
        {
            var caller = await CallerAddress.AuthenticateAsync(context);
            var path = PathOf(context);
            // A missing parameter gives an empty string and a repeated one its values joined by
            // commas; the check below has to judge both.
            var member = context.Request.Query[ServerProtocol.OrderByParameter].ToString();
            var limit = LimitOf(context);
            TreeRules.CheckLeaderboardQuery(path, member, limit, settings.Limits.MaxQueryLimit);
            // Reading the limit throws when it is null, so this call must stay behind the check.
            var found = await store.QueryLeaderboardAsync(path, member, limit!.Value, context.RequestAborted);
            return Value(Leaderboard.Project(found, caller.Id));
        });
    }

    /// <summary>
    /// An absent node still gives a JSON object, with null as its member. The node passed in must
    /// not have a parent already, or adding it throws.
    /// </summary>
    private static IResult Value(JsonNode? value) =>
        Results.Text(new JsonObject { [ServerProtocol.ValueMember] = value }.ToJsonString(), "application/json");

    private static TreePath PathOf(HttpContext context)
    {
        var values = context.Request.Query[ServerProtocol.PathParameter];
        if (values.Count != 1)
        {
            throw new CloudException(CloudErrorCode.InvalidArgument, $"the request needs one query parameter \"{ServerProtocol.PathParameter}\"");
        }

        return TreePath.Parse(values[0]!);
    }

    /// <summary>
    /// Null means the parameter was absent, which is left to the caller to judge. NumberStyles.None
    /// takes digits only: "25" gives 25, while "-5", " 5", "1,000" and "99999999999" (beyond int)
    /// are refused, as is a repeated parameter. "0" passes here.
    /// </summary>
    private static int? LimitOf(HttpContext context)
    {
        var values = context.Request.Query[ServerProtocol.LimitToLastParameter];
        if (values.Count == 0)
        {
            return null;
        }

        return values.Count == 1 && int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out var limit)
            ? limit
            : throw new CloudException(CloudErrorCode.InvalidArgument, $"\"{ServerProtocol.LimitToLastParameter}\" must be one whole number");
    }
}
