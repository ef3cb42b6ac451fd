using System.Globalization;

namespace Kartal.Game.Frontend;

/// <summary>Names of the level selection's objects: its builder creates them and its controller and tests find them by them.</summary>
public static class LevelSelectNames
{
    public const string PnlLoading = "pnlLoading";
    public const string PnlZorluk = "pnlZorluk";
    public const string PnlUyari = "pnlUyari";
    public const string TxtBolum = "txtBolum";
    public const string TxtSure = "txtSure";
    public const string KilitliResim = "kilitliResim";
    public const string BtnEasy = "btnEasy";
    public const string BtnMedium = "btnMedium";
    public const string BtnHard = "btnHard";
    public const string BtnOk = "btnOk";
    public const string BtnGeri = "btnGeri";
    public const string BtnIzle = "btnIzle";
    public const string PnlTekrarUyari = "pnlTekrarUyari";
    public const string BtnTekrarUyariTamam = "btnTekrarUyariTamam";

    public static string BtnBolum(int bolum) => "btnBolum" + bolum.ToString(CultureInfo.InvariantCulture);
}
