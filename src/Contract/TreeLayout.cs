namespace Kartal.Contract;

/// <summary>
/// The branches of the shared tree: "Kullanicilar/{user id}" holds a player's user record, "Arabalar/{user id}/{kart
/// key}" their karts, and "Odalar" the rooms, which no operation uses yet.
/// </summary>
public static class TreeLayout
{
    public const string Users = "Kullanicilar";
    public const string Karts = "Arabalar";
    public const string Rooms = "Odalar";
}
