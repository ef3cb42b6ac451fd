namespace Kartal.Cloud.Remote;

/// <summary>
/// The garage's and the rewarded video's money worked out by a game server (see <see cref="ServerProtocol.Purchases"/>
/// and the routes after it). Each call is one operation on the server, which answers with the money left; a price the
/// player cannot pay fails with <see cref="CloudErrorCode.NotEnoughMoney"/> and changes nothing.
/// </summary>
public interface IEconomyBackend
{
    /// <summary>Buys model 2 to 5; the result names the new kart's key.</summary>
    Task<EconomyResult> BuyKartAsync(int model, CancellationToken cancellationToken);

    /// <summary>Raises one attribute ("HizSeviye", "DonusSeviye", "FrenSeviye", "LastikSeviye") by a level; the result holds the new level.</summary>
    Task<EconomyResult> UpgradeKartAsync(string kartKey, string attribute, CancellationToken cancellationToken);

    Task<EconomyResult> RepaintKartAsync(string kartKey, int colour, CancellationToken cancellationToken);

    /// <summary>Pays one watched rewarded video.</summary>
    Task<EconomyResult> PayAdvertAsync(CancellationToken cancellationToken);
}

/// <summary>The money left after an operation, with the bought kart's key or the raised level where there is one.</summary>
public sealed record EconomyResult(int Para, string? Kart, int? Level);
