using System.Globalization;

namespace Kartal.Game.Names;

/// <summary>
/// The names and build indices of the game's scenes, shared by the scene table, the screens that load scenes and
/// the tests. The login scene is the first scene and is never loaded again; the race levels sit at the index of
/// their number; the main menu is reached by the name "AnaMenu" and, from a race, by index 21. Registering the builders is the start-up's job.
/// </summary>
public static class SceneNames
{
    public const int GirisIndex = 0;
    public const string Giris = "Giris";
    public const int IlkBolum = 1;
    public const int SonBolum = 20;
    public const int AnaMenuIndex = 21;
    public const string AnaMenu = "AnaMenu";
    public const int BolumlerMenuIndex = 22;
    public const string BolumlerMenu = "BolumlerMenu";
    public const int GaleriMenuIndex = 23;
    public const string GaleriMenu = "GaleriMenu";
    public const int AyarlarMenuIndex = 24;
    public const string AyarlarMenu = "AyarlarMenu";
    public const int SiralamaMenuIndex = 25;
    public const string SiralamaMenu = "SiralamaMenu";
    public const int ProfilAyarIndex = 26;
    public const string ProfilAyar = "ProfilAyar";

    /// <summary>A closed test loop for the karts, outside the game's own flow.</summary>
    public const int TestTrackIndex = 27;
    public const string TestTrack = "TestTrack";

    /// <summary>The open rooms of the game server, opened from the main menu.</summary>
    public const int OdalarMenuIndex = 28;
    public const string OdalarMenu = "OdalarMenu";

    /// <summary>The lobby of the room the player is in; a room's race comes back to it.</summary>
    public const int OdaLobiIndex = 29;
    public const string OdaLobi = "OdaLobi";

    /// <summary>The race level scene's name; the game reaches levels by index only.</summary>
    public static string BolumName(int bolum) => "Bolum" + bolum.ToString(CultureInfo.InvariantCulture);
}
