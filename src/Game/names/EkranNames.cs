namespace Kartal.Game.Names;

/// <summary>
/// Names of the objects that the profile, settings and leaderboard screens and their tests look up: the scene
/// builders create objects under these names and the screens find them by them.
/// </summary>
public static class EkranNames
{
    /// <summary>The back button of all three screens.</summary>
    public const string BtnGeri = "btnGeri";

    /// <summary>The profile screen.</summary>
    public static class ProfilAyar
    {
        public const string InfAd = "infAd";
        public const string InfEposta = "infEposta";
        public const string InfParola = "infParola";
        public const string BtnTamam = "btnTamam";
        public const string TxtKaydediliyor = "txtKaydediliyor";
        public const string ImgDogruSonuc = "imgDogruSonuc";
        public const string ImgYanlisSonuc = "imgYanlisSonuc";
    }

    /// <summary>The settings screen: the controls it finds on its first frame, and the display card.</summary>
    public static class AyarlarMenu
    {
        public const string SldMuzik = "sldMuzik";
        public const string TglDireksiyon = "tglDireksiyon";
        public const string TglSensor = "tglSensor";
        public const string TglButtons = "tglButtons";
        public const string PnlGoruntu = "pnlGoruntu";
    }

    /// <summary>The leaderboard: the list, its hidden row template, the texts of a row and the player's own points.</summary>
    public static class SiralamaMenu
    {
        public const string AnaContainer = "AnaContainer";
        public const string VeriContainer = "VeriContainer";
        public const string TxtPos = "txtPos";
        public const string TxtName = "txtName";
        public const string TxtScore = "txtScore";
        public const string ImgSen = "imgSen";
        public const string TxtYourScore = "txtYourScore";
        public const string TxtDurum = "txtDurum";
    }
}
