/*
 * Holds the object names that tie the room scenes' builders to the code that looks the objects up
 * later. Most are plain constants; Satir and Uye make numbered names for the list's rows and the
 * lobby's places. Such a lookup is by string, so a name typed by hand elsewhere would fail only at
 * run time, with no compile error.
 */
using System.Globalization;

namespace Kartal.Game.Frontend;

/// <summary>Names of the room screens' objects: their builders create them and their controllers and tests find them by them.</summary>
public static class RoomsNames
{
    public const string BtnOdalar = "btnOdalar";

    // The list of open rooms
    public const string PnlOdalar = "pnlOdalar";
    public const string PnlSunucuYok = "pnlSunucuYok";
    /// <summary>
    /// Shares its start with the row names, but Satir appends digits ("btnOda1"), so the two cannot
    /// collide.
    /// </summary>
    public const string BtnOdaAc = "btnOdaAc";
    public const string BtnYenile = "btnYenile";
    /// <summary>
    /// The single message line of the list card; TxtOdaDurum is the state column inside a row.
    /// </summary>
    public const string TxtDurum = "txtDurum";
    /// <summary>
    /// The column names and ImgKilit are not unique in the scene, as they repeat from row to row.
    /// Find the row by Satir first, then the column within it.
    /// </summary>
    public const string TxtKurucu = "txtKurucu";
    public const string TxtBolum = "txtBolum";
    public const string TxtOyuncu = "txtOyuncu";
    public const string ImgKilit = "imgKilit";
    public const string TxtOdaDurum = "txtOdaDurum";
    public const string PnlOdaAc = "pnlOdaAc";
    public const string TxtOdaBolum = "txtOdaBolum";
    public const string BtnBolumGeri = "btnBolumGeri";
    public const string BtnBolumIleri = "btnBolumIleri";
    public const string InfOdaSifre = "infOdaSifre";
    public const string BtnOdaAcTamam = "btnOdaAcTamam";
    public const string BtnOdaAcVazgec = "btnOdaAcVazgec";
    public const string PnlSifre = "pnlSifre";
    public const string InfSifre = "infSifre";
    public const string BtnSifreTamam = "btnSifreTamam";
    public const string BtnSifreVazgec = "btnSifreVazgec";
    /// <summary>
    /// Used by both the list and the lobby, which also append "Baslik" to it to find the dialog's
    /// title.
    /// </summary>
    public const string PnlMesaj = "pnlMesaj";
    public const string BtnMesajTamam = "btnMesajTamam";
    public const string PnlBekle = "pnlBekle";

    // The lobby
    public const string PnlUyeler = "pnlUyeler";
    /// <summary>
    /// Repeats in each of the six places, like TxtUyeNot and ImgKurucu, so search within the panel
    /// named by Uye.
    /// </summary>
    public const string TxtUyeAd = "txtUyeAd";
    public const string TxtUyeNot = "txtUyeNot";
    public const string ImgKurucu = "imgKurucu";
    public const string PnlYaris = "pnlYaris";
    public const string TxtLobiBolum = "txtLobiBolum";
    public const string BtnLobiBolumGeri = "btnLobiBolumGeri";
    public const string BtnLobiBolumIleri = "btnLobiBolumIleri";
    public const string BtnBaslat = "btnBaslat";
    public const string TxtLobiDurum = "txtLobiDurum";
    public const string TxtBaglanti = "txtBaglanti";
    public const string TxtSonuc = "txtSonuc";

    /// <summary>The n-th row of the room list (1-based).</summary>
    public static string Satir(int n) => "btnOda" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The n-th place of the lobby (1-based).</summary>
    public static string Uye(int n) => "pnlUye" + n.ToString(CultureInfo.InvariantCulture);
}
