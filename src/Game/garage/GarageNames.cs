using System.Globalization;

namespace Kartal.Game.Garage;

/// <summary>
/// Names of the garage scene's objects that its components look up: the builder creates them under these names and
/// the controller finds them by them.
/// </summary>
public static class GarageNames
{
    public const string PnlUyari = "pnlUyari";
    public const string PnlOnay = "pnlOnay";
    public const string PnlKilit = "pnlKilit";
    public const string TxtFiyat = "txtFiyat";
    public const string TxtSecili = "txtSecili";
    public const string TxtPara = "txtPara";

    public const string TxtHizSeviye = "txtHizSeviye";
    public const string TxtDonusSeviye = "txtDonusSeviye";
    public const string TxtFrenSeviye = "txtFrenSeviye";
    public const string TxtLastikSeviye = "txtLastikSeviye";
    public const string TxtHizUcret = "txtHizUcret";
    public const string TxtDonusUcret = "txtDonusUcret";
    public const string TxtFrenUcret = "txtFrenUcret";
    public const string TxtLastikUcret = "txtLastikUcret";

    public const string BtnGeri = "btnGeri";
    public const string BtnOk = "btnOk";
    public const string BtnSatinAl = "btnSatinAl";
    public const string BtnHizYukselt = "btnHizYukselt";
    public const string BtnDonusYukselt = "btnDonusYukselt";
    public const string BtnFrenYukselt = "btnFrenYukselt";
    public const string BtnLastikYukselt = "btnLastikYukselt";
    public const string BtnSol = "btnSol";
    public const string BtnSag = "btnSag";

    /// <summary>The scrolling view of the carousel and its content, which carries the row.</summary>
    public const string SvArabalar = "svArabalar";
    public const string Icerik = "Icerik";

    /// <summary>The groups of controls that only an owned kart offers: the upgrades and the paint.</summary>
    public const string PnlYukseltme = "pnlYukseltme";
    public const string PnlBoya = "pnlBoya";

    /// <summary>The repaint price label on the button of colour 1 to 5.</summary>
    public static string TxtRenkDegistir(int renk) => "txtRenkDegistir" + Digits(renk);

    /// <summary>The button of colour 1 to 5.</summary>
    public static string BtnRenk(int renk) => "btnRenk" + Digits(renk);

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
