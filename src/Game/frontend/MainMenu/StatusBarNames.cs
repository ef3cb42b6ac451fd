namespace Kartal.Game.Frontend;

/// <summary>Names of the status bar's objects on the main menu.</summary>
public static class StatusBarNames
{
    public const string TxtPara = "txtPara";
    public const string TxtIsim = "txtIsim";
    public const string TxtSeviye = "txtSeviye";
    public const string BtnProfil = "btnProfil";
    public const string BtnReklam = "btnReklam";
}
