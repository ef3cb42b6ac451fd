using Kartal.Game.Content.Menus;
using Kartal.Platform.Scenes;

namespace Kartal.Game.Frontend;

/// <summary>
/// The game's scenes by build index and name. The login scene is the first scene and is never loaded again; the
/// race levels sit at the index of their number; the main menu is reached by the name "AnaMenu" and, from a race,
/// by index 21. A scene whose screens are not built yet shows its name.
/// </summary>
public static class SceneCatalog
{
    public const int GirisIndex = 0;
    public const string Giris = "Giris";
    public const int IlkBolum = 1;
    public const int SonBolum = 20;
    public const int AnaMenuIndex = 21;
    public const string AnaMenu = "AnaMenu";
    public const string BolumlerMenu = "BolumlerMenu";
    public const string GaleriMenu = "GaleriMenu";
    public const string AyarlarMenu = "AyarlarMenu";
    public const string SiralamaMenu = "SiralamaMenu";
    public const string ProfilAyar = "ProfilAyar";

    /// <summary>A closed test loop for the karts, outside the game's own flow.</summary>
    public const string TestTrack = "TestTrack";

    /// <summary>The race level scene's name; the game reaches levels by index only.</summary>
    public static string BolumName(int bolum) => "Bolum" + bolum.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Fills the table with every scene of the game.</summary>
    public static void Register(SceneTable table)
    {
        table.Add(GirisIndex, Giris, GirisSahnesi.Builder);
        for (int bolum = IlkBolum; bolum <= SonBolum; bolum++) table.Add(bolum, BolumName(bolum), Content.Levels.RaceLevelScene.For(bolum));
        table.Add(AnaMenuIndex, AnaMenu, AnaMenuSahnesi.Builder);

        int next = AnaMenuIndex + 1;
        foreach (var menu in (string[])[BolumlerMenu, GaleriMenu])
        {
            table.Add(next++, menu, ScenePlaceholder.Builder(menu));
        }
        table.Add(next++, AyarlarMenu, AyarlarMenuSahnesi.Builder);
        table.Add(next++, SiralamaMenu, SiralamaMenuSahnesi.Builder);
        table.Add(next++, ProfilAyar, ProfilAyarSahnesi.Builder);

        table.Add(next, TestTrack, Content.TestTrack.Build);
    }
}
