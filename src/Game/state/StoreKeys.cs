using System.Globalization;

namespace Kartal.Game.State;

/// <summary>
/// Every key the game keeps in the local store, and the one key of the credential storage. Keys are case-sensitive;
/// an absent key reads as its type's empty value.
/// </summary>
public static class StoreKeys
{
    /// <summary>Integer: difficulty 1 easy, 2 medium, 3 hard; absent reads 0, which the race treats like 2.</summary>
    public const string Zorluk = "Zorluk";

    /// <summary>Float: sound volume 0 to 1, applied to the listener volume.</summary>
    public const string prfMuzik = "prfMuzik";

    /// <summary>Integer: control mode, 1 steering wheel, 2 tilt sensor, 3 on-screen buttons.</summary>
    public const string prfKontrol = "prfKontrol";

    /// <summary>Integer: model number 1 to 5 of the kart the player races with.</summary>
    public const string seciliKart = "seciliKart";

    /// <summary>Text: the player's display name; its presence lets the login screen go straight on.</summary>
    public const string OyuncuAd = "OyuncuAd";

    /// <summary>Text: the account's e-mail address.</summary>
    public const string EPosta = "EPosta";

    /// <summary>Text: the account's user id.</summary>
    public const string UserId = "UserId";

    /// <summary>Integer: always 1.</summary>
    public const string Tur = "Tur";

    /// <summary>
    /// Text: the money and points changes on their way to the database (JSON, see <see cref="RewardOutbox"/>); kept
    /// here so a race's unlock and its reward reach the disk in one commit.
    /// </summary>
    public const string BekleyenYazmalar = "bekleyenYazmalar";

    /// <summary>
    /// Text: the race rewards and advert payments on their way to a game server that keeps the money (JSON, see
    /// <see cref="EconomyOutbox"/>); kept here so a race's unlock and its claim reach the disk in one commit.
    /// </summary>
    public const string BekleyenTalepler = "bekleyenTalepler";

    /// <summary>Key of the account password in the credential storage; it never goes into the local store.</summary>
    public const string Password = "password";

    /// <summary>The best-time text of a level that has been opened but has no recorded time yet.</summary>
    public const string AcilmisBolumSuresi = "0:00:00";

    public const int IlkBolum = 1;
    public const int SonBolum = 20;

    /// <summary>Prefix of the best-time keys: the prefix, then the level number as the race shows it.</summary>
    public const string BolumOnEki = "bolum";

    /// <summary>Prefix of the finishing-place keys, followed by the level number.</summary>
    public const string BolumDereceOnEki = "BolumDerece";

    /// <summary>Text: best time of level <paramref name="bolum"/> (see <see cref="RaceTimeText"/>).</summary>
    public static string Bolum(int bolum) => BolumOnEki + LevelNumber(bolum);

    /// <summary>Integer: place 1 to 3 of the latest qualifying finish of the level; only its presence is tested.</summary>
    public static string BolumDerece(int bolum) => BolumDereceOnEki + LevelNumber(bolum);

    // Decimal digits, no leading zeros, whatever the device's culture.
    private static string LevelNumber(int bolum)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bolum, IlkBolum);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bolum, SonBolum);
        return bolum.ToString(CultureInfo.InvariantCulture);
    }
}
