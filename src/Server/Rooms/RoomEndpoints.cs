/*
 * Maps the room routes onto the room directory, the live channel and the results handler. The
 * list, create and leave handlers authenticate the caller before they touch the directory, and the
 * live and results routes hand the whole request on. A listing starts from this process's rooms
 * and, unless the caller asks for the local scope, adds what the peers report. Creating checks
 * only the JSON types here; the directory checks the level's range, the password's length and the
 * room count.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Contract.Rooms;
using Kartal.Server.Http;

namespace Kartal.Server.Rooms;

/// <summary>The rooms' routes: list, make, the live channel, results, and leaving.</summary>
public static class RoomEndpoints
{
    public static void Map(WebApplication app, ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(settings);

        app.MapGet(RoomRoutes.Rooms, async (HttpContext context, RoomDirectory directory, RoomPeers peers) =>
        {
            await CallerAddress.AuthenticateAsync(context);
            var rooms = directory.List();
            if (context.Request.Query[RoomRoutes.ScopeParameter] != RoomRoutes.LocalScope)
            {
                rooms = [.. rooms, .. await peers.ListAsync(CallerAddress.BearerToken(context), context.RequestAborted)];
            }

            // Rooms in the lobby come before racing ones, then fuller rooms first, so a lobby with
            // one player still precedes a race with two. The ordinal id settles ties, which keeps
            // the order the same from one request to the next.
            var ordered = rooms
                .OrderBy(room => room.Phase == RoomPhases.Lobby ? 0 : 1)
                .ThenByDescending(room => room.Players)
                .ThenBy(room => room.Id, StringComparer.Ordinal)
                .ToList();
            return Results.Json(new RoomListBody(ordered), RoomJson.Of<RoomListBody>());
        });

        app.MapPost(RoomRoutes.Rooms, async (HttpContext context, RoomDirectory directory) =>
        {
            var caller = await CallerAddress.AuthenticateAsync(context);
            var body = await RequestBody.ReadJsonAsync(context, settings.Limits.MaxAccountBodyBytes) as JsonObject
                ?? throw new CloudException(CloudErrorCode.InvalidArgument, "the body must be a JSON object");
            // A missing level, the text "3" and the number 2.5 all end in the exception; only a
            // number that fits an int passes.
            var level = Member(body, "level") is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var number)
                ? number
                : throw new CloudException(CloudErrorCode.InvalidArgument, "the member \"level\" must be a whole number");
            // An absent member and a JSON null both give null, which makes an open room; a number
            // or an object is refused rather than turned into text.
            var sifre = Member(body, "sifre") switch
            {
                null => null,
                JsonValue text when text.GetValueKind() == JsonValueKind.String => text.GetValue<string>(),
                _ => throw new CloudException(CloudErrorCode.InvalidArgument, "the member \"sifre\" must be a text"),
            };
            var room = directory.Create(caller.Id, Room.NameOf(caller.Account.DisplayName), level, sifre);
            return Results.Json(room.Summary(), RoomJson.Of<RoomSummary>(), statusCode: StatusCodes.Status201Created);
        });

        app.Map(RoomRoutes.Rooms + "/{id}/live", (HttpContext context, string id) => LiveChannel.HandleAsync(context, id));

        app.MapPost(RoomRoutes.Rooms + "/{id}/results", (HttpContext context, string id) => RoomResults.PostAsync(context, id));

        app.MapDelete(RoomRoutes.Rooms + "/{id}/membership", async (HttpContext context, string id, RoomDirectory directory) =>
        {
            var caller = await CallerAddress.AuthenticateAsync(context);
            // The result is ignored, so a caller who holds no seat there, or repeats the request,
            // also gets 204.
            directory.Leave(id, caller.Id);
            return Results.NoContent();
        });
    }

    /// <summary>
    /// The error code stays InvalidArgument, while the Data entries carry status 404 and the code
    /// "NotFound" with it.
    /// </summary>
    public static CloudException NoSuchRoom() =>
        new(CloudErrorCode.InvalidArgument, "no such room: it may have closed") { Data = { ["status"] = StatusCodes.Status404NotFound, ["code"] = "NotFound" } };

    // Names in the web form are read in any case, as the rooms' JSON context reads them.
    private static JsonNode? Member(JsonObject body, string name) =>
        body.FirstOrDefault(member => string.Equals(member.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}
