namespace Kartal.Contract;

/// <summary>
/// The members of a user record that the leaderboard names. They are the record's field names; the game's tests
/// check that its record still has every one of them.
/// </summary>
public static class UserMembers
{
    public const string UserName = "UserName";
    public const string UserId = "UserID";
    public const string GenelPuan = "GenelPuan";
    public const string Seviye = "Seviye";
}
