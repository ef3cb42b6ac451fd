namespace Kartal.Game.State;

/// <summary>One leaderboard row.</summary>
public sealed class SiralamaTasiyiciDTO
{
    /// <summary>The leaderboard queries leave it empty.</summary>
    public string? UserID;

    public string? UserName;

    /// <summary>The leaderboard queries leave it at 1.</summary>
    public int Seviye = 1;

    /// <summary>Never filled by a query.</summary>
    public int SezonPuan;

    public int GenelPuan;
}
