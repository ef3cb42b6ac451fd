/*
 * Turns room problems, levels, player counts and phases into the Turkish text that the room
 * screens show. Each method computes its result from its argument alone and keeps no state, so
 * calls need no order. Numbers are written with the invariant culture, so the machine's regional
 * settings do not change them.
 */
using System.Globalization;
using Kartal.Cloud.Rooms;

namespace Kartal.Game.Frontend;

/// <summary>What the room screens tell the player when a room operation did not go through: a title and a line.</summary>
public static class OdaMesajlari
{
    /// <summary>
    /// Null and any value without an arm of its own fall to the last arm, which blames the
    /// connection. A new RoomProblem member would therefore read as an unreachable server until it
    /// gets an arm.
    /// </summary>
    public static (string Baslik, string Metin) Icin(RoomProblem? sorun) => sorun switch
    {
        RoomProblem.NeedsServer => (SunucuYokBaslik, SunucuYokMetin),
        RoomProblem.WrongPassword => ("Şifre yanlış", "Bu odanın şifresi bu değil. Kurucuya sorup tekrar dene."),
        RoomProblem.Full => ("Oda dolu", "Bu odada yer kalmadı. Başka bir oda seç ya da kendi odanı aç."),
        RoomProblem.NotFound => ("Oda kapandı", "Bu oda artık yok."),
        RoomProblem.Racing => ("Yarış sürüyor", "Bu odada yarış başladı. Yarış bitince katılabilirsin."),
        RoomProblem.NotSignedIn => ("Hesabına bağlanılamadı", "Odalara girmek için hesabınla giriş yapmış olmalısın."),
        RoomProblem.NotHost => ("Yalnız kurucu", "Bunu yalnız odanın kurucusu yapabilir."),
        RoomProblem.Refused => ("İstek kabul edilmedi", "Sunucu bu isteği kabul etmedi. Biraz sonra tekrar dene."),
        RoomProblem.Removed => ("Odadan çıkarıldın", "Sunucu seni bu odadan çıkardı."),
        _ => ("Sunucuya ulaşılamadı", "Oyun sunucusuna şu an ulaşılamıyor. Bağlantını kontrol edip tekrar dene."),
    };

    /// <summary>
    /// Used by the NeedsServer arm above and by the card RoomListScene builds in the list's place,
    /// so an edit shows in both.
    /// </summary>
    public const string SunucuYokBaslik = "Odalar bir oyun sunucusu ister";

    public const string SunucuYokMetin =
        "Bu oyun verilerini yalnız bu cihazda tutuyor. Arkadaşlarınla yarışmak için oyunu bir oyun sunucusuna bağla (DatabaseAddress ayarı).";

    public static string Bolum(int bolum) => "Bölüm " + bolum.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Players first, then places: Oyuncular(3, 6) gives "3/6".
    /// </summary>
    public static string Oyuncular(int sayi, int yer) =>
        sayi.ToString(CultureInfo.InvariantCulture) + "/" + yer.ToString(CultureInfo.InvariantCulture);

    public static string Durum(RoomPhase evre) => evre switch
    {
        RoomPhase.Racing => "Yarışta",
        _ => "Lobide",
    };
}
