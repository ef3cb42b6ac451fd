/*
 * Checks that a purchase, a raise or a repaint takes the right sum once, and that the balance, the
 * kart object, the labels and the stored record agree afterwards. A test signs in with a chosen
 * balance and karts, shows a panel, then either presses a button through the bed or calls the
 * controller's handler directly. Direct calls inside InOneFrame put several presses before any
 * write is through, or reach a handler whose button is hidden or greyed out; Settle then lets the
 * started work end before the results are read. The second class clicks through UiDriver instead,
 * to see the question that comes before a spend.
 */
using System.Text.Json.Nodes;
using Kartal.Game.Content;
using Kartal.Game.Garage;
using Kartal.Game.Names;
using Kartal.Game.State;

namespace Kartal.Game.Tests.Garage;

/// <summary>Buying, upgrading and repainting against the embedded database, with the money the cases need.</summary>
public sealed class GarageSpendingTests
{
    /// <summary>
    /// No Araba_ID is set here, so read it from the object only after the bed has been built.
    /// </summary>
    private static AracData Kart(int model, int renk = 1, int lastik = 1) => new(model) { Renk = renk, LastikSeviye = lastik };

    /// <summary>
    /// The doubled braces keep a literal {id} in the interpolated path, the same placeholder the
    /// other stored paths use. A missing record ends in an exception from Parse rather than in a
    /// failed assertion.
    /// </summary>
    private static async Task<JsonNode> Record(GarageBed bed, AracData kart) =>
        JsonNode.Parse((await bed.StoredJson($"Arabalar/{{id}}/{kart.Araba_ID}"))!)!;

    [Theory]
    [InlineData(2999, false)]
    [InlineData(3000, true)]
    public async Task Raising_model_3_s_speed_from_level_1_costs_3000(int money, bool raised)
    {
        // The test keeps this reference because the garage changes the very object it was given;
        // the level is read from it after the press.
        var model3 = Kart(3);
        await using var bed = await GarageBed.SignedInAsync(money, [model3]);
        bed.Show(2);
        bed.Press(GarageNames.BtnHizYukselt);

        Assert.Equal(!raised, bed.Shown(GarageNames.PnlUyari));
        // 2999 is the balance of the one failing row, so a new failing row with other money would
        // need this line changed.
        Assert.Equal(raised ? 0 : 2999, bed.User.Para);
        Assert.Equal(raised ? "2" : "1", bed.Text(GarageNames.TxtHizSeviye));
        // The next raise is priced from the new level: 2 × 3000 = 6000.
        Assert.Equal(raised ? "6000" : "3000", bed.Text(GarageNames.TxtHizUcret));
        Assert.Equal(raised ? 2 : 1, model3.HizSeviye);
        Assert.Equal(raised ? 2 : 1, (int)(await Record(bed, model3))["HizSeviye"]!);
        Assert.Equal(bed.User.Para.ToString(), bed.Text(GarageNames.TxtPara));
        Assert.Equal(bed.User.Para, await bed.StoredNumber("Kullanicilar/{id}/Para"));

        if (!raised)
        {
            bed.Press(GarageNames.BtnOk);
            Assert.False(bed.Shown(GarageNames.PnlUyari));
        }
    }

    [Theory]
    [InlineData(100000, false)]
    [InlineData(9999, true)] // the tenth level's shown price is 10 × 1000
    public async Task At_the_top_level_a_raise_does_nothing_and_a_price_out_of_reach_still_warns(int money, bool warned)
    {
        // Level 10 is the top. With 100000 the price is covered, so only the level limit can stop
        // the raise; with 9999 the shown 10 × 1000 is one out of reach, and the warning comes even
        // though no raise is possible.
        var model2 = Kart(2, lastik: 10);
        await using var bed = await GarageBed.SignedInAsync(money, [model2]);
        bed.Show(1);
        Assert.Equal("10000", bed.Text(GarageNames.TxtLastikUcret));
        // The button is greyed out at the top, so the press comes from the handler itself.
        bed.InOneFrame(() => bed.Galeri.btnLastikYukselt_Clicked());
        // Without this wait a raise started by mistake might not have reached the balance yet, and
        // the assertions would pass too early.
        bed.Settle();

        Assert.Equal(warned, bed.Shown(GarageNames.PnlUyari));
        Assert.Equal(money, bed.User.Para);
        Assert.Equal("10", bed.Text(GarageNames.TxtLastikSeviye));
        Assert.Equal(10, model2.LastikSeviye);
    }

    [Fact]
    public async Task Buying_model_2_with_exactly_its_price_leaves_0_and_stores_a_new_kart()
    {
        await using var bed = await GarageBed.SignedInAsync(50000);
        bed.Show(1);
        bed.Press(GarageNames.BtnSatinAl);

        Assert.Equal(0, bed.User.Para);
        Assert.Equal(0, await bed.StoredNumber("Kullanicilar/{id}/Para"));
        Assert.Equal(GaleriEsasYonetim.Secili, bed.Text(GarageNames.TxtSecili));
        Assert.Equal(["1", "1", "1", "1"], bed.Levels);
        Assert.Equal(["1000", "1000", "1000", "1000"], bed.Prices);
        Assert.False(bed.Shown(GarageNames.PnlKilit));
        Assert.True(bed.Shown(GarageNames.BtnHizYukselt));

        var bought = Assert.Single(bed.Db.arabalarListe, k => k.Model == 2);
        // The purchase must add to the shared list, not replace it on one side, or the controller
        // would go on showing the kart as locked.
        Assert.Same(bed.Db.arabalarListe, bed.Galeri.arabalarListe);
        // Waits until the new kart's record is in the database, since Record below cannot parse
        // one that is absent.
        await bed.Cloud!.WaitStored($"Arabalar/{bed.UserId}/{bought.Araba_ID}");
        var stored = await Record(bed, bought);
        Assert.Equal((2, 1, 1, 1, 1, 1), ((int)stored["Model"]!, (int)stored["HizSeviye"]!, (int)stored["DonusSeviye"]!,
            (int)stored["FrenSeviye"]!, (int)stored["LastikSeviye"]!, (int)stored["Renk"]!));
    }

    [Fact]
    public async Task Buying_model_4_one_short_of_its_price_only_warns()
    {
        await using var bed = await GarageBed.SignedInAsync(499999);
        bed.Show(3);
        bed.Press(GarageNames.BtnSatinAl);

        Assert.True(bed.Shown(GarageNames.PnlUyari));
        Assert.Equal(499999, bed.User.Para);
        Assert.True(bed.Shown(GarageNames.PnlKilit));
        Assert.Equal(GaleriEsasYonetim.Kilitli, bed.Text(GarageNames.TxtSecili));
        Assert.DoesNotContain(bed.Db.arabalarListe, k => k.Model == 4);
    }

    [Fact]
    public async Task Two_quick_presses_with_money_for_one_spend_it_once()
    {
        // Model 2 takes 50000 and leaves 1000, exactly one level 1 raise for the second half of
        // the test.
        await using var bed = await GarageBed.SignedInAsync(51000);
        bed.Show(1);
        // Both purchase presses land before the first money write is through.
        bed.InOneFrame(() =>
        {
            bed.Galeri.btnSatinAl_Clicked();
            bed.Galeri.btnSatinAl_Clicked();
        });
        bed.Settle();
        Assert.Single(bed.Db.arabalarListe, k => k.Model == 2);
        Assert.Equal(1000, bed.User.Para);

        // Money for one of two different raises: the second press finds the first one's price already spoken for.
        bed.InOneFrame(() =>
        {
            bed.Galeri.btnHizYukselt_Clicked();
            bed.Galeri.btnFrenYukselt_Clicked();
        });
        // Read before Settle on purpose: the second raise has to be refused at the press itself,
        // while the first one's 1000 is still on its way and not yet taken from the balance.
        Assert.True(bed.Shown(GarageNames.PnlUyari));
        bed.Settle();
        Assert.Equal(0, bed.User.Para);
        var model2 = bed.Db.arabalarListe.Single(k => k.Model == 2);
        // The speed press came first and wins; the brakes stay at level 1.
        Assert.Equal((2, 1), (model2.HizSeviye, model2.FrenSeviye));
        Assert.Equal(0, await bed.StoredNumber("Kullanicilar/{id}/Para"));
    }

    [Fact]
    public async Task Two_quick_presses_of_one_raise_pay_and_raise_one_level()
    {
        // 100000 would pay for many raises, so a lack of money cannot be what holds back the
        // second press. A balance of 99000 shows that one raise of 1000 was charged.
        await using var bed = await GarageBed.SignedInAsync(100000, [Kart(2)]);
        bed.Show(1);
        bed.InOneFrame(() =>
        {
            bed.Galeri.btnHizYukselt_Clicked();
            bed.Galeri.btnHizYukselt_Clicked();
        });
        bed.Settle();
        Assert.Equal(99000, bed.User.Para);
        Assert.Equal("2", bed.Text(GarageNames.TxtHizSeviye));
        Assert.Equal(2, bed.Db.arabalarListe.Single(k => k.Model == 2).HizSeviye);
    }

    [Fact]
    public async Task Repainting_model_2_in_colour_4_spends_6000_stores_the_colour_and_paints_its_material()
    {
        var model2 = Kart(2);
        await using var bed = await GarageBed.SignedInAsync(6000, [model2]);
        bed.Show(1);
        bed.Press(GarageNames.BtnRenk(4));

        Assert.Equal(0, bed.User.Para);
        Assert.Equal(4, (int)(await Record(bed, model2))["Renk"]!);
        Assert.Equal(4, model2.Renk);
        Assert.Same(KartLooks.Texture(2, 4), KartLooks.Material(2).MainTexture);
        // The "0" moves to the fourth label, the colour just bought; the others ask 2 × 3000.
        Assert.Equal(["6000", "6000", "6000", "0", "6000"], bed.RepaintLabels);
        Assert.Equal("0", bed.Text(GarageNames.TxtPara));

        // The colour it already has: nothing to pay.
        bed.Press(GarageNames.BtnRenk(4));
        Assert.Equal(0, bed.User.Para);
        Assert.False(bed.Shown(GarageNames.PnlUyari));
        Assert.Equal("0", bed.RepaintLabels[3]);
    }

    [Fact]
    public async Task A_second_colour_pressed_while_a_repaint_is_on_its_way_is_not_charged()
    {
        // 12000 covers two repaints of 6000. The 6000 left at the end shows that the second press
        // was dropped because one was under way, not because money ran out.
        var model2 = Kart(2);
        await using var bed = await GarageBed.SignedInAsync(12000, [model2]);
        bed.Show(1);
        bed.InOneFrame(() =>
        {
            bed.Galeri.btnRenk3_Clicked();
            bed.Galeri.btnRenk4_Clicked();
        });
        bed.Settle();
        Assert.Equal(6000, bed.User.Para);
        Assert.Equal(3, model2.Renk);
        Assert.Same(KartLooks.Texture(2, 3), KartLooks.Material(2).MainTexture);
    }

    [Fact]
    public async Task Repainting_model_5_one_short_of_15000_only_warns()
    {
        // Owned in colour 2, so colour 1 is a real repaint at 5 × 3000 = 15000, one more than the
        // balance.
        var model5 = Kart(5, renk: 2);
        await using var bed = await GarageBed.SignedInAsync(14999, [model5]);
        bed.Show(4);
        bed.Press(GarageNames.BtnRenk(1));

        Assert.True(bed.Shown(GarageNames.PnlUyari));
        Assert.Equal(14999, bed.User.Para);
        Assert.Equal(2, model5.Renk);
        Assert.Same(KartLooks.Texture(5, 1), KartLooks.Material(5).MainTexture);
    }

    [Fact]
    public async Task Purchase_upgrades_and_paint_ask_for_the_right_kind_of_kart()
    {
        // The balance covers even model 4's 500000, so each refusal below rests on who owns the
        // kart, and no money warning may appear.
        await using var bed = await GarageBed.SignedInAsync(1000000, [Kart(3)]);
        // Owned model 3: no purchase.
        bed.Show(2);
        // The purchase button is hidden on an owned kart, so the handler is called directly to
        // test its own check.
        bed.InOneFrame(() => bed.Galeri.btnSatinAl_Clicked());
        bed.Settle();
        // Locked model 4: no upgrade and no paint.
        bed.Show(3);
        bed.InOneFrame(() =>
        {
            bed.Galeri.btnHizYukselt_Clicked();
            bed.Galeri.btnRenk3_Clicked();
        });
        bed.Settle();
        // Model 1 is always sold out.
        bed.Show(0);
        bed.InOneFrame(() => bed.Galeri.btnSatinAl_Clicked());
        bed.Settle();

        Assert.Equal(1000000, bed.User.Para);
        // Model 1 is in the list although only model 3 was passed in: the signed-in bed supplies
        // it.
        Assert.Equal([1, 3], bed.Db.arabalarListe.Select(k => k.Model).Order());
        Assert.False(bed.Shown(GarageNames.PnlUyari));
    }

    [Fact]
    public async Task Leaving_while_a_purchase_waits_for_its_money_still_hands_over_the_kart()
    {
        await using var bed = await GarageBed.SignedInAsync(60000);
        bed.Show(1);
        // Gives the variable a value before the lambda replaces it with the real task.
        var purchase = Task.CompletedTask;
        bed.InOneFrame(() =>
        {
            bed.Galeri.btnSatinAl_Clicked();
            // Taken between the two calls, so that it is the purchase's own task and can still be
            // awaited after the garage has been left.
            purchase = bed.Galeri.SonIslem;
            bed.Galeri.btnGeri_Clicked();
        });
        // The scene change and the write end independently, so both are awaited; either may come
        // first.
        bed.Cloud!.RunUntil(() => purchase.IsCompleted && bed.Engine.Scenes.ActiveScene.Name == Names.SceneNames.AnaMenu, "the purchase and the main menu");
        // IsCompleted is also true for a failed or cancelled task, so success is checked
        // separately.
        Assert.True(purchase.IsCompletedSuccessfully);

        var bought = Assert.Single(bed.Db.arabalarListe, k => k.Model == 2);
        await bed.Cloud.WaitStored($"Arabalar/{bed.UserId}/{bought.Araba_ID}");
        Assert.Equal(10000, bed.User.Para);
        // Model 2 was not owned when the player left, so the stored choice did not change.
        Assert.False(bed.Engine.Store.HasKey(StoreKeys.seciliKart));
    }
}

/// <summary>The garage asks once before it spends, and the keys answer the question.</summary>
public sealed class GarageConfirmationTests
{
    /// <summary>
    /// Panel 1 shows model 2, so owning model 3 leaves it locked and for sale, while owning model 2
    /// makes its paint available. The last column is text because the question groups the digits of
    /// 50000 but not those of 3000 or 6000.
    /// </summary>
    public static TheoryData<string, int, int, int, string> Spends => new()
    {
        // button, the kart owned besides the first, panel on show, the money it costs, the price as the question says it
        { GarageNames.BtnSatinAl, 3, 1, 50000, "50 000" },
        { GarageNames.BtnHizYukselt, 3, 2, 3000, "3000" },
        { GarageNames.BtnRenk(4), 2, 1, 6000, "6000" },
    };

    [Theory]
    [MemberData(nameof(Spends))]
    public async Task A_press_asks_first_Escape_spends_nothing_and_Enter_spends_once(string button, int owned, int panel, int price, string shown)
    {
        await using var bed = await GarageBed.SignedInAsync(100000, [new AracData(owned)]);
        bed.Show(panel);

        // UiDriver.Click stops at the question, whereas callers of bed.Press read the finished
        // spend straight after it.
        Kartal.Platform.UI.UiDriver.Click(bed.Engine, button);
        bed.Game.Host.RunFrames(2);
        Assert.True(bed.Galeri.OnayAcik);
        Assert.Contains(shown + " para", bed.Text(GarageNames.PnlOnay + "Metin"));
        Kartal.Platform.UI.UiDriver.PressKey(bed.Engine, Kartal.Platform.Input.Key.Escape);
        bed.Game.Host.RunFrames(2);
        Assert.False(bed.Galeri.OnayAcik);
        Assert.Equal(SceneNames.GaleriMenu, bed.Engine.Scenes.ActiveScene.Name); // Escape closed the question, not the garage
        Assert.Equal(100000, bed.User.Para);

        // The second click also shows that a refused question leaves the button usable. The final
        // balance is short by one price, though the question was asked twice.
        Kartal.Platform.UI.UiDriver.Click(bed.Engine, button);
        bed.Game.Host.RunFrames(2);
        Kartal.Platform.UI.UiDriver.PressKey(bed.Engine, Kartal.Platform.Input.Key.Enter);
        bed.Settle();
        Assert.False(bed.Galeri.OnayAcik);
        Assert.Equal(100000 - price, bed.User.Para);
    }

    [Fact]
    public async Task A_price_out_of_reach_warns_without_asking()
    {
        // One short of model 2's 50000: the balance is tested before the question, so the player
        // is not asked to confirm a spend that cannot go through.
        await using var bed = await GarageBed.SignedInAsync(49999);
        bed.Show(1);
        Kartal.Platform.UI.UiDriver.Click(bed.Engine, GarageNames.BtnSatinAl);
        bed.Settle();
        Assert.False(bed.Galeri.OnayAcik);
        Assert.True(bed.Shown(GarageNames.PnlUyari));
        Assert.Equal(49999, bed.User.Para);
    }
}
