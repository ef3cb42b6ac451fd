namespace Kartal.Game.Frontend;

/// <summary>Names of the login screen's objects: its builder creates them and its controller and tests find them by them.</summary>
public static class LoginNames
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
    public const string PnlHesapSecimi = "pnlHesapSecimi";
    public const string BtnYeniMisafir = "btnYeniMisafir";
    public const string BtnAnaMenuyeDon = "btnAnaMenuyeDon";
}
