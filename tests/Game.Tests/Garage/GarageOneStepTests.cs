using Kartal.Cloud;
using Kartal.Cloud.Testing;
using Kartal.Game.Garage;
using Kartal.Game.Names;
using Kartal.Game.State;

namespace Kartal.Game.Tests.Garage;

/// <summary>
/// A purchase, an upgrade or a repaint is one step: the money and the item reach the database together or not at
/// all, nothing is spent without an account, and the money on its way counts for every garage screen.
/// </summary>
public sealed class GarageOneStepTests
{
    private static AracData Kart(int model) => new(model);

    public static TheoryData<string, int> Spends => new()
    {
        { GarageNames.BtnSatinAl, 1 },
        { GarageNames.BtnHizYukselt, 0 },
        { GarageNames.BtnRenk(3), 0 },
    };

    [Theory]
    [MemberData(nameof(Spends))]
    public async Task A_spend_whose_kart_write_fails_leaves_the_money_and_the_kart_as_they_were(string button, int panel)
    {
        await using var bed = await GarageBed.SignedInAsync(80000);
        bed.Show(panel);
        var kartsBefore = await bed.StoredJson("Arabalar/{id}");
        var first = bed.Db.arabalarListe.Single();
        bed.Cloud!.Faults.Fail(CloudOperation.Write, path: $"Arabalar/{bed.UserId}");

        bed.Press(button);

        Assert.Equal(80000, bed.User.Para);
        Assert.Equal(80000, await bed.StoredNumber("Kullanicilar/{id}/Para"));
        Assert.Equal(kartsBefore, await bed.StoredJson("Arabalar/{id}"));
        Assert.Equal((1, 1, 1), (bed.Db.arabalarListe.Count, first.HizSeviye, first.Renk));
        Assert.True(bed.Shown(GarageNames.PnlUyari));
        Assert.Equal(DbManager.KayitHatasiMesaji, bed.Text(GarageNames.PnlUyari + "Metin"));
    }

    [Fact]
    public async Task A_purchase_without_a_signed_in_account_is_refused_with_a_message_and_gives_nothing()
    {
        await using var bed = await GarageBed.SignedInAsync(80000);
        bed.Show(1);
        await bed.Cloud!.Connection.Accounts.SignOutAsync();

        bed.Press(GarageNames.BtnSatinAl);

        Assert.Equal(80000, bed.User.Para);
        Assert.DoesNotContain(bed.Db.arabalarListe, k => k.Model == 2);
        Assert.Equal(DbManager.HesapYokMesaji, bed.Text(GarageNames.PnlUyari + "Metin"));
        Assert.Contains(bed.Cloud.Messages(Platform.Logging.LogLevel.Warning), m => m.StartsWith("BuyKart: refused, no account is signed in", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Money_on_its_way_from_a_garage_that_was_left_still_counts_in_the_next_one()
    {
        // 55000 pays model 2 (50000), then a raise of 3000 would be fine, but a second purchase of 50000 must not go.
        await using var bed = await GarageBed.SignedInAsync(55000, [Kart(3)]);
        bed.Cloud!.Faults.Hang(CloudOperation.Write);
        bed.Show(1);
        bed.Galeri.btnSatinAl_Clicked();
        var purchase = bed.Galeri.SonIslem;
        bed.Galeri.btnGeri_Clicked();
        bed.Game.Host.RunFrames(3);
        bed.Open();

        bed.Show(2);
        bed.Galeri.btnHizYukselt_Clicked(); // model 3's speed, 3000: 55000 - 50000 on its way still pays it
        var raise = bed.Galeri.SonIslem;
        bed.Show(3);
        bed.Galeri.btnSatinAl_Clicked(); // model 4, 500000: refused at once
        Assert.True(bed.Shown(GarageNames.PnlUyari));

        bed.Cloud.Faults.Release(CloudOperation.Write);
        bed.Cloud.RunUntil(() => purchase.IsCompleted && raise.IsCompleted, "both spends");
        bed.Cloud.Drain();

        Assert.Equal(2000, bed.User.Para);
        Assert.Equal(2000, await bed.StoredNumber("Kullanicilar/{id}/Para"));
        Assert.Equal(0, bed.Db.YoldakiPara);
        Assert.Contains(bed.Db.arabalarListe, k => k.Model == 2);
        Assert.DoesNotContain(bed.Db.arabalarListe, k => k.Model == 4);
    }

    [Fact]
    public async Task Two_screens_cannot_together_spend_more_than_the_balance()
    {
        // Each press passes its own screen's test; the spend itself, behind the other in the queue, refuses the second.
        await using var bed = await GarageBed.SignedInAsync(52000, [Kart(3)]);
        bed.Cloud!.Faults.Hang(CloudOperation.Write);
        bed.Show(1);
        bed.Galeri.btnSatinAl_Clicked();
        var first = bed.Galeri.SonIslem;
        var second = bed.Cloud.OnFrameThread(() => bed.Db.BuyKart(new AracData(5), 50000));

        bed.Cloud.Faults.Release(CloudOperation.Write);
        bed.Cloud.RunUntil(() => first.IsCompleted && second.IsCompleted, "both spends");

        Assert.Equal(SpendOutcome.NotEnoughMoney, await second);
        Assert.Equal(2000, bed.User.Para);
        Assert.Equal(2000, await bed.StoredNumber("Kullanicilar/{id}/Para"));
    }
}
