using System.Globalization;

namespace Kartal.Game.Names;

/// <summary>
/// Names of the objects that the login screen, the hub with its status bar and the level selection look up: their
/// scene builders create objects under these names and the screens find them by them.
/// </summary>
public static class HubNames
{
    /// <summary>The login screen.</summary>
    public static class Giris
    {
        public const string SifreSifirlaPanel = "SifreSifirlaPanel";
        public const string PnlUyari = "pnlUyari";
        public const string OturumPanel = "OturumPanel";
        public const string LoginPanel = "LoginPanel";
        public const string BtnSifirla = "btnSifirla";
        public const string BtnGiris = "btnGiris";
        public const string TxtDurum = "txtDurum";
        public const string EkranTabani = "EkranTabani";
        public const string TxtInternetYok = "txtInternetYok";
    }

    /// <summary>The hub.</summary>
    public static class AnaMenu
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

    /// <summary>The status bar.</summary>
    public static class UstBolum
    {
        public const string TxtPara = "txtPara";
        public const string TxtIsim = "txtIsim";
        public const string TxtSeviye = "txtSeviye";
        public const string BtnProfil = "btnProfil";
        public const string BtnReklam = "btnReklam";
    }

    /// <summary>The level selection.</summary>
    public static class Bolumler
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

        public static string BtnBolum(int bolum) => "btnBolum" + bolum.ToString(CultureInfo.InvariantCulture);
    }
}
