namespace Kartal.Game.State;

/// <summary>The signed-in player's record. The stored form follows the field order.</summary>
public sealed class UserData : Singleton<UserData>
{
    /// <summary>The account's user id; also the key of the player's records in the database.</summary>
    public string? UserID;

    /// <summary>The name the leaderboards show.</summary>
    public string? UserName;

    /// <summary>Number of the active kart; stored and loaded, but the kart in use comes from the local store.</summary>
    public int AktifAracID = 1;

    public int Para = 100000;
    public int Seviye = 1;
    public int SezonPuan;
    public int GenelPuan;
}
