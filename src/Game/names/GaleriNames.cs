using System.Globalization;

namespace Kartal.Game.Names;

/// <summary>
/// Names of the garage scene's objects that its components look up: the builder creates them under these names and
/// the controller finds them by them.
/// </summary>
public static class GaleriNames
{
    public const string pnlUyari = "pnlUyari";
    public const string pnlOnay = "pnlOnay";
    public const string pnlKilit = "pnlKilit";
    public const string txtFiyat = "txtFiyat";
    public const string txtSecili = "txtSecili";
    public const string txtPara = "txtPara";

    public const string txtHizSeviye = "txtHizSeviye";
    public const string txtDonusSeviye = "txtDonusSeviye";
    public const string txtFrenSeviye = "txtFrenSeviye";
    public const string txtLastikSeviye = "txtLastikSeviye";
    public const string txtHizUcret = "txtHizUcret";
    public const string txtDonusUcret = "txtDonusUcret";
    public const string txtFrenUcret = "txtFrenUcret";
    public const string txtLastikUcret = "txtLastikUcret";

    public const string btnGeri = "btnGeri";
    public const string btnOk = "btnOk";
    public const string btnSatinAl = "btnSatinAl";
    public const string btnHizYukselt = "btnHizYukselt";
    public const string btnDonusYukselt = "btnDonusYukselt";
    public const string btnFrenYukselt = "btnFrenYukselt";
    public const string btnLastikYukselt = "btnLastikYukselt";
    public const string btnSol = "btnSol";
    public const string btnSag = "btnSag";

    /// <summary>The scrolling view of the carousel and its content, which carries the row.</summary>
    public const string svArabalar = "svArabalar";
    public const string Icerik = "Icerik";

    /// <summary>The groups of controls that only an owned kart offers: the upgrades and the paint.</summary>
    public const string pnlYukseltme = "pnlYukseltme";
    public const string pnlBoya = "pnlBoya";

    /// <summary>The repaint price label on the button of colour 1 to 5.</summary>
    public static string txtRenkDegistir(int renk) => "txtRenkDegistir" + Digits(renk);

    /// <summary>The button of colour 1 to 5.</summary>
    public static string btnRenk(int renk) => "btnRenk" + Digits(renk);

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
