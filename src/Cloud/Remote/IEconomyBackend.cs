namespace Kartal.Cloud.Remote;

/// <summary>
/// The garage's and the rewarded video's money worked out by a game server (see <see cref="ServerProtocol.Purchases"/>
/// and the routes after it), and a finished race's reward paid from its record. Each call is one operation on the
/// server, which answers with the money left; a price the player cannot pay fails with
/// <see cref="CloudErrorCode.NotEnoughMoney"/> and changes nothing.
/// </summary>
public interface IEconomyBackend
{
    /// <summary>
    /// Whether only the server's operations may change the money, points, level and karts
    /// (<see cref="ServerProtocol.EconomyRules"/>). A server that does not know the question answers false.
    /// </summary>
    Task<bool> IsServerAuthoritativeAsync(CancellationToken cancellationToken);

    /// <summary>Buys model 2 to 5; the result names the new kart's key.</summary>
    Task<EconomyResult> BuyKartAsync(int model, CancellationToken cancellationToken);

    /// <summary>Raises one attribute ("HizSeviye", "DonusSeviye", "FrenSeviye", "LastikSeviye") by a level; the result holds the new level.</summary>
    Task<EconomyResult> UpgradeKartAsync(string kartKey, string attribute, CancellationToken cancellationToken);

    Task<EconomyResult> RepaintKartAsync(string kartKey, int colour, CancellationToken cancellationToken);

    /// <summary>Pays one watched rewarded video.</summary>
    Task<EconomyResult> PayAdvertAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Sends a finished race's record file; the server replays it and pays what its result earns. The same race sent
    /// again pays nothing more and answers with <see cref="RaceClaimResult.AlreadyClaimed"/> set, so a resend is safe.
    /// </summary>
    Task<RaceClaimResult> ClaimRaceAsync(ReadOnlyMemory<byte> record, CancellationToken cancellationToken);
}

/// <summary>The money left after an operation, with the bought kart's key or the raised level where there is one.</summary>
public sealed record EconomyResult(int Para, string? Kart, int? Level);

/// <summary>The player's money, points and level after a race claim, with what the replayed race gave and paid.</summary>
public sealed record RaceClaimResult(int Para, int GenelPuan, int Seviye, int Place, int Reward, int Points, bool AlreadyClaimed);
