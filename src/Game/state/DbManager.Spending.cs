using Kartal.Contract;
using System.Text.Json.Nodes;
using Kartal.Cloud.Tree;

namespace Kartal.Game.State;

/// <summary>How a purchase, an upgrade or a repaint ended.</summary>
public enum SpendOutcome
{
    /// <summary>The money and the item are stored and in memory.</summary>
    Done,

    /// <summary>The balance, less what is already on its way, does not pay the price; nothing changed.</summary>
    NotEnoughMoney,

    /// <summary>No usable database or no signed-in account: nothing was spent, so nothing can be given.</summary>
    NotReady,

    /// <summary>The write failed; on the embedded database neither the money nor the item changed.</summary>
    Failed,
}

/// <summary>
/// Spending money on an item: the new balance and the item are written in one update, so a failure or a kill leaves
/// both or neither (the embedded database keeps them in one transaction). Memory follows only once the write is
/// through. Spends queue behind the money and points updates, and the money promised to those still waiting is
/// counted here, for every screen, so no two screens together spend more than the balance.
/// </summary>
public sealed partial class DbManager
{
    private int yoldakiHarcama;

    /// <summary>The money of spends that are queued or in flight; a screen tests the balance less this.</summary>
    public int YoldakiPara => Volatile.Read(ref yoldakiHarcama);

    /// <summary>The message for a spend refused because there is no account or no database.</summary>
    public const string HesapYokMesaji = "Hesabına şu an ulaşılamıyor; satın alma yapılmadı.";

    /// <summary>The message for a spend whose write failed.</summary>
    public const string KayitHatasiMesaji = "Satın alma kaydedilemedi; paran harcanmadı.";

    /// <summary>Buys <paramref name="yeni"/>: it takes a new key, is stored with the new balance, and joins the list.</summary>
    public Task<SpendOutcome> BuyKart(AracData yeni, int fiyat)
    {
        ArgumentNullException.ThrowIfNull(yeni);
        return Ode(fiyat, nameof(BuyKart), () => Harca(fiyat, nameof(BuyKart), id =>
        {
            var kayit = RecordFormat.Arac(yeni); // made first, so the stored "Araba_ID" is empty
            var anahtar = AnahtarUret();
            return ($"{TreeLayout.Karts}/{id}/{anahtar}", JsonNode.Parse(kayit), () =>
            {
                yeni.Araba_ID = anahtar;
                arabalarListe.Add(yeni);
            });
        }),
        ekonomi => ekonomi.BuyKartAsync(yeni.Model, CancellationToken.None),
        sonuc =>
        {
            yeni.Araba_ID = sonuc.Kart;
            arabalarListe.Add(yeni);
        });
    }

    /// <summary>Raises <paramref name="kart"/> to the levels of <paramref name="yukseltilmis"/>, stored whole with the new balance.</summary>
    public Task<SpendOutcome> UpgradeKart(AracData kart, AracData yukseltilmis, int fiyat)
    {
        ArgumentNullException.ThrowIfNull(kart);
        ArgumentNullException.ThrowIfNull(yukseltilmis);
        // Read at the press: another upgrade of the same kart may land before this one.
        var ozellik = YukseltilenOzellik(kart, yukseltilmis);
        return Ode(fiyat, nameof(UpgradeKart), () => Harca(fiyat, nameof(UpgradeKart), id =>
        {
            if (!TreeKey.IsValid(kart.Araba_ID)) return null;
            yukseltilmis.Araba_ID = kart.Araba_ID;
            return ($"{TreeLayout.Karts}/{id}/{kart.Araba_ID}", JsonNode.Parse(RecordFormat.Arac(yukseltilmis)), () =>
            {
                kart.HizSeviye = yukseltilmis.HizSeviye;
                kart.DonusSeviye = yukseltilmis.DonusSeviye;
                kart.FrenSeviye = yukseltilmis.FrenSeviye;
                kart.LastikSeviye = yukseltilmis.LastikSeviye;
            });
        }),
        ekonomi => ekonomi.UpgradeKartAsync(kart.Araba_ID ?? string.Empty, ozellik, CancellationToken.None),
        sonuc =>
        {
            // The server raises by one level from the level it holds; the level it gives is the kart's.
            int seviye = sonuc.Level ?? OzellikSeviyesi(yukseltilmis, ozellik);
            if (ozellik == nameof(AracData.HizSeviye)) kart.HizSeviye = seviye;
            else if (ozellik == nameof(AracData.DonusSeviye)) kart.DonusSeviye = seviye;
            else if (ozellik == nameof(AracData.FrenSeviye)) kart.FrenSeviye = seviye;
            else kart.LastikSeviye = seviye;
        });
    }

    /// <summary>The one attribute <paramref name="yukseltilmis"/> raises over <paramref name="kart"/>, by its record member's name.</summary>
    private static string YukseltilenOzellik(AracData kart, AracData yukseltilmis) =>
        yukseltilmis.HizSeviye != kart.HizSeviye ? nameof(AracData.HizSeviye)
        : yukseltilmis.DonusSeviye != kart.DonusSeviye ? nameof(AracData.DonusSeviye)
        : yukseltilmis.FrenSeviye != kart.FrenSeviye ? nameof(AracData.FrenSeviye)
        : nameof(AracData.LastikSeviye);

    private static int OzellikSeviyesi(AracData kart, string ozellik) => ozellik switch
    {
        nameof(AracData.HizSeviye) => kart.HizSeviye,
        nameof(AracData.DonusSeviye) => kart.DonusSeviye,
        nameof(AracData.FrenSeviye) => kart.FrenSeviye,
        _ => kart.LastikSeviye,
    };

    /// <summary>Repaints <paramref name="kart"/> in <paramref name="renk"/>: its "Renk" is stored with the new balance.</summary>
    public Task<SpendOutcome> RepaintKart(AracData kart, int renk, int fiyat)
    {
        ArgumentNullException.ThrowIfNull(kart);
        return Ode(fiyat, nameof(RepaintKart), () => Harca(fiyat, nameof(RepaintKart), id =>
        {
            if (!TreeKey.IsValid(kart.Araba_ID)) return null;
            return ($"{TreeLayout.Karts}/{id}/{kart.Araba_ID}/{nameof(AracData.Renk)}", JsonValue.Create(renk), () => kart.Renk = renk);
        }),
        ekonomi => ekonomi.RepaintKartAsync(kart.Araba_ID ?? string.Empty, renk, CancellationToken.None),
        _ => kart.Renk = renk);
    }

    /// <summary>A key for a new kart, made at once as the client makes them.</summary>
    private string AnahtarUret()
    {
        var connection = Volatile.Read(ref baglanti) ?? Engine.GetService<GameCloudConnection>();
        return (connection?.Database.Root ?? throw new InvalidOperationException("no database")).Push().Key!;
    }

    private Task<SpendOutcome> Harca(int fiyat, string islem, Func<string, (string Yol, JsonNode? Deger, Action Uygula)?> kalem)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fiyat);
        Interlocked.Add(ref yoldakiHarcama, fiyat);
        return Izlenen(SiralaSonuc(async () =>
        {
            try
            {
                return await HarcamayiYap(fiyat, islem, kalem);
            }
            finally
            {
                Interlocked.Add(ref yoldakiHarcama, -fiyat);
            }
        }), $"{islem}({fiyat})");
    }

    /// <summary>
    /// The player record a spend of <paramref name="fiyat"/> is made from, or why it cannot be made (nothing spent).
    /// Called behind every update queued before the spend, so the balance it tests is the one spent from.
    /// </summary>
    private (UserData? Kayit, SpendOutcome Red) HarcanacakKayit(int fiyat, string islem)
    {
        var kayit = userData ?? UserData.Instance;
        var neden = kayit is null ? "there is no player record" : HesapHazirDegil(kayit);
        if (kayit is null || neden is not null)
        {
            Log.Warning($"{islem}: refused, {neden}; nothing was spent.");
            return (null, SpendOutcome.NotReady);
        }

        return (long)kayit.Para - fiyat < 0 ? (null, SpendOutcome.NotEnoughMoney) : (kayit, SpendOutcome.Done);
    }

    private async Task<SpendOutcome> HarcamayiYap(int fiyat, string islem, Func<string, (string Yol, JsonNode? Deger, Action Uygula)?> kalem)
    {
        var (kayit, red) = HarcanacakKayit(fiyat, islem);
        if (kayit is null) return red;

        string id = kayit.UserID!;
        if (kalem(id) is not { } parca)
        {
            Log.Warning($"{islem}: refused, the kart has no valid key; nothing was spent.");
            return SpendOutcome.NotReady;
        }

        var kok = (Volatile.Read(ref baglanti) ?? Engine.GetService<GameCloudConnection>())!.Database.Root;
        var yazmalar = new Dictionary<string, JsonNode?>
        {
            [$"{TreeLayout.Users}/{id}/{nameof(UserData.Para)}"] = JsonValue.Create(kayit.Para - fiyat),
            [parca.Yol] = parca.Deger,
        };
        try
        {
            await kok.UpdateChildrenAsync(yazmalar);
        }
        catch (Exception hata) when (hata is not OutOfMemoryException)
        {
            Log.Error($"{islem}: the purchase could not be stored, so nothing was bought or spent: {hata.Message}");
            return SpendOutcome.Failed;
        }

        kayit.Para -= fiyat;
        parca.Uygula();
        RaiseCompleted();
        return SpendOutcome.Done;
    }

    /// <summary>Why a spend cannot be stored now, or null when it can: it needs an open database and the player's own account.</summary>
    private string? HesapHazirDegil(UserData kayit)
    {
        var connection = Volatile.Read(ref baglanti) ?? Engine.GetService<GameCloudConnection>();
        if (connection is null || connection.Ready.IsFaulted || connection.Ready.IsCanceled) return "the database is not available";
        if (!TreeKey.IsValid(kayit.UserID)) return "no account is signed in";
        if (connection.Accounts.CurrentUser is not { } hesap) return "no account is signed in";
        if (!string.Equals(hesap.Id, kayit.UserID, StringComparison.Ordinal)) return "the signed-in account is not the player's";
        return null;
    }
}
