/*
 * Holds the object names that ProfileScene gives to the inputs, buttons, labels and panels it
 * builds, so the spelling lives in one place. The input names also end the names of their caption
 * and rule labels, as in "lblinfAd" and "lblKuralinfAd".
 */
namespace Kartal.Game.Frontend;

/// <summary>Names of the profile screen's objects; its back button is <see cref="ScreenFrame.BtnGeri"/>.</summary>
public static class ProfileNames
{
    public const string InfAd = "infAd";
    public const string InfEposta = "infEposta";
    public const string InfParola = "infParola";
    public const string BtnTamam = "btnTamam";
    public const string TxtKaydediliyor = "txtKaydediliyor";
    public const string ImgDogruSonuc = "imgDogruSonuc";
    public const string ImgYanlisSonuc = "imgYanlisSonuc";
    public const string TxtHata = "txtHata";
    public const string PnlHesap = "pnlHesap";
    public const string TxtHesap = "txtHesap";
    public const string BtnHesapDegistir = "btnHesapDegistir";
    public const string BtnCikisYap = "btnCikisYap";
    public const string PnlCikisOnay = "pnlCikisOnay";
}
