/*
 * Exposes the garage operations, the rewarded video and race claims over HTTP. The garage and
 * video routes share the Post helper, which authenticates the caller, runs the operation and
 * builds the answer from its Outcome. Race claims have a route of their own because their body is
 * raw bytes and their answer comes from RaceClaimService. The rules route only reports a setting
 * and asks for no token.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Remote;
using Kartal.Server.Economy;
using Kartal.Server.Races;

namespace Kartal.Server.Http;

/// <summary>The economy routes of <see cref="ServerProtocol"/>: each answers with the money left and what changed.</summary>
public static class EconomyEndpoints
{
    public static void Map(WebApplication app, ServerSettings settings)
    {
        var maxBody = settings.Limits.MaxAccountBodyBytes;

        // The model must be a whole number, or Integer throws before the service is called.
        Post(app, ServerProtocol.Purchases, async (context, economy, caller) =>
        {
            var body = await Body(context, maxBody);
            return await economy.PurchaseAsync(caller, Integer(body, "model"), context.RequestAborted);
        });

        // Text passes a missing or wrongly typed member on as null, and UpgradeAsync refuses null
        // for either argument.
        Post(app, ServerProtocol.Upgrades, async (context, economy, caller) =>
        {
            var body = await Body(context, maxBody);
            return await economy.UpgradeAsync(caller, Text(body, "kart"), Text(body, "attribute"), context.RequestAborted);
        });

        Post(app, ServerProtocol.Repaints, async (context, economy, caller) =>
        {
            var body = await Body(context, maxBody);
            return await economy.RepaintAsync(caller, Text(body, "kart"), Integer(body, "colour"), context.RequestAborted);
        });

        // The player's id is all that is needed, so a body is neither required nor read.
        Post(app, ServerProtocol.Adverts, (context, economy, caller) => economy.PayAdvertAsync(caller, context.RequestAborted));

        // A finished race: the record file's bytes, replayed before anything is paid.
        app.MapPost(ServerProtocol.Races, async (HttpContext context, RaceClaimService races) =>
        {
            var caller = await CallerAddress.AuthenticateAsync(context);
            // A record has its own size limit, apart from the one for the small JSON bodies.
            var record = await RequestBody.ReadBytesAsync(context, settings.Replay.MaxRecordBytes);
            // ReadBytesAsync returns an empty array for an empty body without complaint, so the
            // check has to be made here.
            if (record.Length == 0)
            {
                throw new CloudException(CloudErrorCode.InvalidData, "the request needs a race record as its body");
            }

            var answer = await races.ClaimAsync(caller.Id, record, context.RequestAborted);
            return Results.Text(answer.ToJsonString(), "application/json");
        });

        // Whether the game must use the operations above for money, points, level and karts.
        app.MapGet(ServerProtocol.EconomyRules, (EconomySettings economy) =>
            Results.Text(new JsonObject { ["authoritative"] = economy.ServerAuthoritative }.ToJsonString(), "application/json"));
    }

    /// <summary>
    /// The player id comes from the authenticated caller and not from the body, so a request acts
    /// on its sender's own records. Members that are null in the Outcome are left out: an upgrade
    /// answers with Para and level, a repaint with Para alone.
    /// </summary>
    private static void Post(WebApplication app, string route, Func<HttpContext, EconomyService, string, Task<EconomyService.Outcome>> operation) =>
        app.MapPost(route, async (HttpContext context, EconomyService economy) =>
        {
            var caller = await CallerAddress.AuthenticateAsync(context);
            var outcome = await operation(context, economy, caller.Id);
            var answer = new JsonObject { ["Para"] = outcome.Para };
            if (outcome.Kart is not null)
            {
                answer["kart"] = outcome.Kart;
            }

            if (outcome.Level is { } level)
            {
                answer["level"] = level;
            }

            return Results.Text(answer.ToJsonString(), "application/json");
        });

    /// <summary>
    /// An array, a bare value or a JSON null parses well but is refused here, so the readers below
    /// can count on an object.
    /// </summary>
    private static async Task<JsonObject> Body(HttpContext context, int maxBytes) =>
        await RequestBody.ReadJsonAsync(context, maxBytes) as JsonObject
            ?? throw new CloudException(CloudErrorCode.InvalidArgument, "the body must be a JSON object");

    /// <summary>
    /// Accepts 3, but refuses "3", 2.5, a number outside int and a missing member, all with the
    /// same message.
    /// </summary>
    private static int Integer(JsonObject body, string name) =>
        body[name] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var number)
            ? number
            : throw new CloudException(CloudErrorCode.InvalidArgument, $"the member \"{name}\" must be a whole number");

    /// <summary>
    /// Does not throw, unlike Integer: whatever is not a text becomes null, left for the service to
    /// judge.
    /// </summary>
    private static string? Text(JsonObject body, string name) =>
        body[name] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;
}
