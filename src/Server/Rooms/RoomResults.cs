/*
 * Takes a player's race record and turns it into a line of the room's ranking. PostAsync
 * authenticates the caller and asks the room, through BeginResult, for a line that already stands
 * or for the race's setup; only with a setup does it read the body and have RoomChecks examine it.
 * Judge compares the finding with that setup, and AcceptResult gets the verdict together with the
 * same setup. It can still refuse then, since the room may have changed during the awaits.
 */
using Kartal.Cloud;
using Kartal.Contract.Rooms;
using Kartal.Server.Http;

namespace Kartal.Server.Rooms;

/// <summary>
/// <c>POST v1/rooms/{id}/results</c>: a player's race record, checked against the room's race and taken into its
/// ranking. The answer is the sender's line; the same race sent again, once it stands, is answered the same.
/// </summary>
public static class RoomResults
{
    public static async Task<IResult> PostAsync(HttpContext context, string id)
    {
        var caller = await CallerAddress.AuthenticateAsync(context).ConfigureAwait(false);
        var room = context.RequestServices.GetRequiredService<RoomDirectory>().Find(id) ?? throw RoomEndpoints.NoSuchRoom();
        var (setup, standing, error) = room.BeginResult(caller.Id);
        // Answered before the body is read, so a repeated send costs no second check.
        if (standing is not null)
        {
            return Answer(standing);
        }

        if (setup is null)
        {
            throw Refusal(error);
        }

        // The lower of the two limits caps the read.
        var record = await RequestBody.ReadBytesAsync(context, Math.Min(RoomLimits.MaxRecordBytes, context.RequestServices.GetRequiredService<ServerSettings>().Replay.MaxRecordBytes)).ConfigureAwait(false);
        if (record.Length == 0)
        {
            throw new CloudException(CloudErrorCode.InvalidData, "the request needs the race record's bytes");
        }

        var check = await context.RequestServices.GetRequiredService<RoomChecks>().CheckAsync(record, context.RequestAborted).ConfigureAwait(false);
        var (status, reason) = Judge(check, setup);
        // A refused record can still hold a finish time, for example one from another seed; it is
        // dropped here so that the ranking shows no time for it.
        var (entry, late) = room.AcceptResult(caller.Id, setup, status is ResultStatus.Checked or ResultStatus.Unchecked ? check.FinishMs : null, status, reason, check.Race);
        return entry is not null ? Answer(entry) : throw Refusal(late);
    }

    /// <summary>A record stands when it read (or replayed) to a finish of this room's race.</summary>
    internal static (string Status, string? Reason) Judge(RaceCheck check, Room.RaceSetup setup)
    {
        if (check.Problem is { } problem)
        {
            return (ResultStatus.Refused, problem);
        }

        if (check.Level != setup.Level || check.Seed != setup.Seed)
        {
            return (ResultStatus.Refused, "the record is of another race than the room's");
        }

        // Both parts must match: in a room of 5 computer karts and grid place 3, a record of (5,
        // 2) is refused.
        if (check.Grid != (setup.ComputerKarts, setup.PlayerPlace))
        {
            return (ResultStatus.Refused, $"the record's field is not the room's ({setup.ComputerKarts} computer karts, the player in grid place {setup.PlayerPlace})");
        }

        if (check.FinishMs is null)
        {
            return (ResultStatus.Refused, "the record holds no finish");
        }

        return (check.Replayed ? ResultStatus.Checked : ResultStatus.Unchecked, null);
    }

    private static IResult Answer(ResultEntry entry) => Results.Json(entry, RoomJson.Of<ResultEntry>());

    /// <summary>
    /// Everything but NotJoined, null included, is answered as the wrong phase.
    /// </summary>
    private static CloudException Refusal(string? error) => error == RoomErrors.NotJoined
        ? new CloudException(CloudErrorCode.PermissionDenied, "only a player of the room's race sends its result")
        : new CloudException(CloudErrorCode.InvalidArgument, "the room is not racing: the race is over or has not begun")
        {
            Data = { ["status"] = StatusCodes.Status409Conflict, ["code"] = RoomErrors.WrongPhase },
        };
}
