using System.Globalization;
using Kartal.Cloud.Tree;
using Kartal.Contract;

namespace Kartal.Game.State;

/// <summary>The overall leaderboard: the ten players with the most overall points.</summary>
public sealed partial class DbManager
{
    internal const int SiralamaBoyu = 10;

    /// <summary>The latest leaderboard query, for tests that wait for it.</summary>
    internal Task SonSiralama { get; private set; } = Task.CompletedTask;

    /// <summary>Fills <see cref="genelSiralamaListe"/>, best first, and raises <see cref="gorevTamamlandi"/>.</summary>
    public void GetSGenelSiralama()
    {
        var kullanicilar = Dal(ref userReference, TreeLayout.Users, nameof(GetSGenelSiralama));
        if (kullanicilar is null)
        {
            return;
        }

        SonSiralama = SiralamayiOku(kullanicilar.OrderByChild(nameof(UserData.GenelPuan)).LimitToLast(SiralamaBoyu), Log);
    }

    // Runs on from the query's own completion: a worker thread of the client.
    private async Task SiralamayiOku(TreeQuery sorgu, Kartal.Platform.Logging.Log log)
    {
        TreeSnapshot sonuc;
        try
        {
            sonuc = await sorgu.GetValueAsync().ConfigureAwait(false);
        }
        catch (Exception hata) when (hata is not OutOfMemoryException)
        {
            log.Error("GetSGenelSiralama failed: " + hata.Message);
            return;
        }

        // Built in a list of its own and published in one step, before the flag.
        var satirlar = new List<SiralamaTasiyiciDTO>();
        foreach (var kayit in sonuc.Children)
        {
            // One record another player wrote badly must not keep the whole board from showing: it is left out.
            if (!Puan(kayit, out var puan, out var sorun))
            {
                log.Warning($"GetSGenelSiralama: the user record {kayit.Key} {sorun} It is left out of the leaderboard.");
                continue;
            }

            var satir = new SiralamaTasiyiciDTO();
            siralama = satir;
            satir.UserName = kayit.Child(nameof(UserData.UserName)).Value is { } ad
                ? Convert.ToString(ad, CultureInfo.InvariantCulture)
                : MisafirAdi(kayit.Child(nameof(UserData.UserID)).Value);

            satir.GenelPuan = puan;
            satirlar.Add(satir);
        }

        // Stable: equal scores keep the database's order.
        genelSiralamaListe = satirlar.OrderByDescending(satir => satir.GenelPuan).ToList();
        RaiseCompleted();
    }

    /// <summary>"Guest " and the stored id without its first five characters (all of a shorter id is dropped).</summary>
    private static string MisafirAdi(object? kimlik)
    {
        var metin = kimlik is null ? string.Empty : Convert.ToString(kimlik, CultureInfo.InvariantCulture) ?? string.Empty;
        return "Guest " + (metin.Length > 5 ? metin[5..] : string.Empty);
    }

    private static bool Puan(TreeSnapshot kayit, out int puan, out string sorun)
    {
        puan = 0;
        sorun = string.Empty;
        if (kayit.Child(nameof(UserData.GenelPuan)).Value is not { } deger)
        {
            sorun = "has no GenelPuan.";
            return false;
        }

        try
        {
            puan = Convert.ToInt32(deger, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception hata) when (hata is FormatException or OverflowException or InvalidCastException)
        {
            sorun = "has a GenelPuan that is not a 32-bit number: " + hata.Message;
            return false;
        }
    }
}
