using Kartal.Server.Races;

namespace Kartal.Server.Rooms;

/// <summary>
/// The rooms' check by replay: the record's set-up (level, seed, the room's grid) is read as the record holds it,
/// which is what the replay is made from, and the finish is the replay's own, never what the record says of itself.
/// A record the replay refuses is refused with the replay's words; one that could not be replayed now is not
/// judged (<see cref="ReplayUnavailableException"/> goes to the sender, who may send it again).
/// </summary>
public sealed class ReplayingRoomChecker(IRaceVerifier verifier) : IRoomRaceChecker
{
    public async Task<RaceCheck> CheckAsync(ReadOnlyMemory<byte> record, CancellationToken cancellationToken)
    {
        var setup = RecordClaimReader.Read(record.Span);
        if (setup.Problem is not null)
        {
            return setup;
        }

        try
        {
            var race = await verifier.VerifyAsync(record, cancellationToken).ConfigureAwait(false);
            return setup with { Replayed = true, Level = race.Level, FinishMs = (long)Math.Round(race.FinishTime * 1000.0), Race = race };
        }
        catch (RaceRefusedException refused)
        {
            return setup with { FinishMs = null, Problem = refused.Message };
        }
    }
}
