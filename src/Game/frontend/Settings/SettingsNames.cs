namespace Kartal.Game.Frontend;

/// <summary>
/// Names of the settings screen's objects: the controls it finds on its first frame, and the display card; its back
/// button is <see cref="ScreenFrame.BtnGeri"/>.
/// </summary>
public static class SettingsNames
{
    public const string SldMuzik = "sldMuzik";
    public const string TglDireksiyon = "tglDireksiyon";
    public const string TglSensor = "tglSensor";
    public const string TglButtons = "tglButtons";
    public const string PnlGoruntu = "pnlGoruntu";
    public const string TglHayalet = "tglHayalet";
    public const string BtnTuslar = "btnTuslar";
    public const string PnlDil = "pnlDil";
    public const string TglTurkce = "tglTurkce";
    public const string TglEnglish = "tglEnglish";
}
