using Kartal.Cloud;
using Kartal.Server.Races;

namespace Kartal.Server.Rooms;

/// <summary>
/// Pays a room's race once it has ended: every replayed line by its place in the room, through the race claims, so a
/// race is paid once however often it is sent. Runs off the room's lock; a store that fails is tried again a few
/// times, and what still fails is logged with the player, since the room's race cannot be claimed again through
/// the room.
/// </summary>
public sealed class RoomPayments(RaceClaimService claims, ILogger<RoomPayments> log)
{
    private static readonly TimeSpan[] Retries = [TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(30)];

    /// <summary>One line to pay: the player, the race as its replay finished it, and the room's place.</summary>
    public sealed record Payout(string UserId, VerifiedRace Race, int Place);

    private int running;

    /// <summary>Payments still being made (the tests wait for them).</summary>
    public int Running => Volatile.Read(ref running);

    /// <summary>Starts paying; returns at once.</summary>
    public void Pay(string roomId, IReadOnlyList<Payout> payouts)
    {
        foreach (var payout in payouts)
        {
            Interlocked.Increment(ref running);
            _ = Task.Run(() => PayOneAsync(roomId, payout));
        }
    }

    private async Task PayOneAsync(string roomId, Payout payout)
    {
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                try
                {
                    await claims.ClaimRoomRaceAsync(payout.UserId, payout.Race, payout.Place, CancellationToken.None).ConfigureAwait(false);
                    return;
                }
                catch (CloudException error) when (error.Code is CloudErrorCode.Unavailable or CloudErrorCode.StorageFailure && attempt < Retries.Length)
                {
                    await Task.Delay(Retries[attempt]).ConfigureAwait(false);
                }
                catch (CloudException error)
                {
                    log.LogWarning("Room {Room}: place {Place} of player {PlayerId} was not paid: {Reason}", roomId, payout.Place, payout.UserId, error.Message);
                    return;
                }
            }
        }
        catch (Exception error)
        {
            log.LogError(error, "Room {Room}: paying place {Place} of player {PlayerId} failed", roomId, payout.Place, payout.UserId);
        }
        finally
        {
            Interlocked.Decrement(ref running);
        }
    }
}
