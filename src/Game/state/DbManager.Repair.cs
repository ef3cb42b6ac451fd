using Kartal.Contract;

namespace Kartal.Game.State;

/// <summary>
/// Makes a player's records whole. A sign-up writes the user record and the first kart without waiting; a game
/// killed in between, or a write that failed, leaves an account without them, which would load as money 0 and
/// level 0 for good. So a load that finds either record missing creates it with the values of a new account; a
/// write that fails again is tried again by the load of the next start.
/// </summary>
public sealed partial class DbManager
{
    // The sign-up's own writes: a load waits for them, so it does not mistake a record still on its way for a missing one.
    private Task yeniHesapYazmalari = Task.CompletedTask;

    // The accounts whose records this run has already created, so two loads in a row create them once. A repair
    // whose write failed stays in too: memory already holds its values, and the next start tries the write again.
    private readonly HashSet<string> onarilanKullanicilar = [];
    private readonly HashSet<string> onarilanAraclar = [];

    /// <summary>The user record of a new account: <see cref="UserData"/>'s initial values with its id and name.</summary>
    internal static UserData YeniHesapKaydi(string id, string ad) => new() { UserID = id, UserName = ad };

    /// <summary>How long a load waits for the sign-up's writes; a backend that hangs must not hang the loads too.</summary>
    internal static TimeSpan YeniHesapBeklemesi = TimeSpan.FromSeconds(5);

    // Completes on the caller's context, as the load's other waits do; never faults.
    private Task BekleYeniHesapYazmalari()
    {
        var yazmalar = Volatile.Read(ref yeniHesapYazmalari);
        return yazmalar.IsCompleted ? Task.CompletedTask : Task.WhenAny(yazmalar, Task.Delay(YeniHesapBeklemesi));
    }

    /// <summary>
    /// The user record is missing: writes the new account's record and gives memory its values. The name is the one
    /// this run knows (a sign-up just made), or the one the device keeps, or else the guest name the leaderboard gives a
    /// record without one (never a part of the e-mail address), so the player never shows as a nameless row.
    /// </summary>
    private async Task EksikKullaniciyiOlustur(UserData kayit)
    {
        var id = kayit.UserID!;
        var ad = !string.IsNullOrEmpty(kayit.UserName) ? kayit.UserName! : Engine.Store.GetString(StoreKeys.OyuncuAd);
        if (string.IsNullOrWhiteSpace(ad))
        {
            ad = MisafirAdi(id);
        }
        var yeni = YeniHesapKaydi(id, ad);
        kayit.AktifAracID = yeni.AktifAracID;
        kayit.Para = yeni.Para;
        kayit.Seviye = yeni.Seviye;
        kayit.SezonPuan = yeni.SezonPuan;
        kayit.GenelPuan = yeni.GenelPuan;
        kayit.UserName = ad;
        if (!onarilanKullanicilar.Add(id) || Dal(ref userReference, TreeLayout.Users, nameof(GetKullaniciBilgi)) is not { } kullanicilar)
        {
            return;
        }

        Log.Warning($"GetKullaniciBilgi: the account {id} had no user record; it was created with the values of a new account.");
        try
        {
            await kullanicilar.Child(id).SetRawJsonValueAsync(RecordFormat.Kullanici(yeni));
        }
        catch (Exception hata) when (hata is not OutOfMemoryException)
        {
            Log.Warning("GetKullaniciBilgi: the user record could not be written, the next start tries again: " + hata.Message);
        }
    }

    /// <summary>
    /// The account has no kart: its first kart is stored under a new key and added to the list, as a bought one would
    /// be. The load waits for the write, so the flag it raises afterwards finds the kart stored.
    /// </summary>
    private async Task EksikAraciOlustur(string id)
    {
        if (!onarilanAraclar.Add(id) || AracDugumu(nameof(GetAracBilgi)) is not { } araclar)
        {
            return;
        }

        Log.Warning($"GetAracBilgi: the account {id} had no kart; its first kart was created.");
        var arac = new AracData(1);
        var kayit = RecordFormat.Arac(arac); // made first, so the stored "Araba_ID" is empty
        var yeni = araclar.Push();
        arac.Araba_ID = yeni.Key;
        arabalarListe.Add(arac);
        try
        {
            await yeni.SetRawJsonValueAsync(kayit);
        }
        catch (Exception hata) when (hata is not OutOfMemoryException)
        {
            Log.Warning("GetAracBilgi: the first kart could not be written, the next start tries again: " + hata.Message);
        }
    }
}
