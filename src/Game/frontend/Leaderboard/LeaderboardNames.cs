namespace Kartal.Game.Frontend;

/// <summary>
/// Names of the leaderboard's objects: the list, its hidden row template, the texts of a row and the player's own
/// points; its back button is <see cref="ScreenFrame.BtnGeri"/>.
/// </summary>
public static class LeaderboardNames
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
