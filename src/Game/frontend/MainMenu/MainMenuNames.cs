namespace Kartal.Game.Frontend;

/// <summary>Names of the main menu's objects: its builder creates them and its controller and tests find them by them.</summary>
public static class MainMenuNames
{
    public const string PnlLoading = "pnlLoading";
    public const string PnlHesapYok = "pnlHesapYok";
    public const string BtnYeniOyun = "btnYeniOyun";
    public const string BtnMultiplayer = "btnMultiplayer";
    public const string BtnGaleri = "btnGaleri";
    public const string BtnAyarlar = "btnAyarlar";
    public const string BtnLeaderboard = "btnLeaderboard";
    public const string BtnCikis = "btnCikis";
    public const string PnlCikis = "pnlCikis";
}
