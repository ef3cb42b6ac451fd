/*
 * Checks what the garage screen displays once it opens over a given list of kart records: labels,
 * prices, panels, buttons and the texture on each kart's material. A test builds an offline
 * GarageBed from records made by Kart, may move the row with Show, then reads the bed's texts and
 * the KartLooks materials. Panels count from 0 and models from 1, so panel 2 shows model 3.
 * Expected prices follow two rules: a raise costs the level times the model's Yukseltme amount,
 * and a repaint costs 3000 times the model number.
 */
using Kartal.Game.Content;
using Kartal.Game.Garage;
using Kartal.Game.Names;
using Kartal.Game.State;

namespace Kartal.Game.Tests.Garage;

/// <summary>What the garage shows from the kart records when it opens, and as the carousel moves over them.</summary>
public sealed class GarageLoadingTests
{
    /// <summary>
    /// Araba_ID comes from the model alone, so two records of one model made here share an ID and
    /// differ only in their place in the list and their values.
    /// </summary>
    private static AracData Kart(int model, int renk = 1, int hiz = 1, int donus = 1, int fren = 1, int lastik = 1) =>
        new(model) { Renk = renk, HizSeviye = hiz, DonusSeviye = donus, FrenSeviye = fren, LastikSeviye = lastik, Araba_ID = "k" + model };

    [Fact]
    public void The_scene_gives_the_controller_every_control_material_and_texture_it_looks_for()
    {
        var g = GarageBed.Offline([Kart(1)]).Galeri;
        object?[] found =
        [
            g.dbManager, g.uyariPanel, g.pnlKilit, g.gy, g.gy1, g.txtSecili, g.txtPara,
            g.txtHizSeviye, g.txtDonusSeviye, g.txtFrenSeviye, g.txtLastikSeviye, g.txtHizUcret, g.txtDonusUcret, g.txtFrenUcret, g.txtLastikUcret,
            g.txtRenkDegistir1, g.txtRenkDegistir2, g.txtRenkDegistir3, g.txtRenkDegistir4, g.txtRenkDegistir5,
            g.A1Material, g.A2Material, g.A3Material, g.A4Material, g.A5Material,
        ];
        Assert.All(found, Assert.NotNull);
        // A35 pairs model 3 with colour 5; Same demands the very instance KartLooks hands out, not
        // an equal one.
        Assert.Same(KartLooks.Texture(3, 5), g.A35);
        Assert.Same(KartLooks.Material(5), g.A5Material);
        // Controller and database manager must hold one list object, or a kart added on one side
        // would be missing on the other.
        Assert.Same(g.dbManager!.arabalarListe, g.arabalarListe);
        // These are the level 1 prices. The label multiplies them by the level, so model 3 at
        // level 3 asks 3 × 3000 = 9000.
        Assert.Equal((500, 1000, 3000, 5000, 7500), (g.A1Yukseltme, g.A2Yukseltme, g.A3Yukseltme, g.A4Yukseltme, g.A5Yukseltme));
    }

    [Fact]
    public void An_empty_record_list_shows_model_1_at_level_0_in_colour_1_and_every_other_model_locked()
    {
        var bed = GarageBed.Offline([]);
        Assert.Equal(["0", "0", "0", "0"], bed.Levels);
        Assert.Equal(["0", "0", "0", "0"], bed.Prices);
        Assert.Same(KartLooks.Texture(1, 1), KartLooks.Material(1).MainTexture);
        // The kart's own colour reads "0"; the other four cost 1 × 3000.
        Assert.Equal(["0", "3000", "3000", "3000", "3000"], bed.RepaintLabels);
        // Model 1 without its record offers nothing to spend on.
        Assert.False(bed.Shown(GarageNames.PnlYukseltme));
        Assert.False(bed.Shown(GarageNames.PnlBoya));

        for (int panel = 1; panel <= 4; panel++)
        {
            bed.Show(panel);
            Assert.True(bed.Shown(GarageNames.PnlKilit));
            Assert.Equal(GaleriEsasYonetim.Kilitli, bed.Text(GarageNames.TxtSecili));
        }
    }

    [Fact]
    public void Of_two_records_of_one_model_the_first_supplies_colour_and_levels()
    {
        // The second model 3 record differs from the first in all five values, so a value taken
        // from the wrong one shows up in the labels or the texture.
        var bed = GarageBed.Offline([Kart(1), Kart(3, renk: 2, hiz: 3, donus: 2), Kart(3, renk: 5, hiz: 9, donus: 9, fren: 9, lastik: 9)], seciliKart: 3);
        Assert.Equal(2, bed.Galeri.SelectedPanId);
        Assert.Equal(["3", "2", "1", "1"], bed.Levels);
        Assert.Equal(["9000", "6000", "3000", "3000"], bed.Prices);
        Assert.Same(KartLooks.Texture(3, 2), KartLooks.Material(3).MainTexture);
        Assert.Equal(["9000", "0", "9000", "9000", "9000"], bed.RepaintLabels);
    }

    [Fact]
    public void Without_a_stored_choice_only_model_1_s_colour_is_applied_and_with_one_the_chosen_model_s_too()
    {
        var karts = new[] { Kart(1, renk: 3), Kart(4, renk: 2) };
        var bed = GarageBed.Offline(karts);
        Assert.Same(KartLooks.Texture(1, 3), KartLooks.Material(1).MainTexture);
        // Model 4 is owned in colour 2, yet its material stays in colour 1, because no stored
        // choice points at it.
        Assert.Same(KartLooks.Texture(4, 1), KartLooks.Material(4).MainTexture);
        Assert.Equal(0, bed.Galeri.SelectedPanId);

        var chosen = GarageBed.Offline(karts, seciliKart: 4);
        Assert.Same(KartLooks.Texture(4, 2), KartLooks.Material(4).MainTexture);
        Assert.Equal(3, chosen.Galeri.SelectedPanId);
        // On show at once: model 4's repaint prices, with its own colour at "0".
        Assert.Equal(["12000", "0", "12000", "12000", "12000"], chosen.RepaintLabels);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void A_colour_outside_1_to_5_shows_model_1_in_colour_1_and_leaves_another_model_s_paint_alone(int renk)
    {
        // Materials are reached through static calls and keep their paint between beds. Colour 3
        // is put on first so that finding colour 1 below proves the bed resets it.
        KartLooks.Paint(2, 3);
        var bed = GarageBed.Offline([Kart(1, renk: renk), Kart(2, renk: renk)], seciliKart: 2);
        Assert.Same(KartLooks.Texture(1, 1), KartLooks.Material(1).MainTexture);
        Assert.Same(KartLooks.Texture(2, 1), KartLooks.Material(2).MainTexture); // as the bed left it: nothing applied
        // Neither 0 nor 7 matches a button, so no label turns to "0" and all five ask 2 × 3000.
        Assert.Equal(["6000", "6000", "6000", "6000", "6000"], bed.RepaintLabels);
        // Shown again, model 1 marks no colour as its own: any of the five repaints it into a real one.
        bed.Show(0);
        Assert.Equal(["3000", "3000", "3000", "3000", "3000"], bed.RepaintLabels);
    }

    [Fact]
    public void Scrolling_from_owned_model_1_onto_locked_model_3_shows_the_lock_and_price_and_keeps_the_levels_hidden()
    {
        var bed = GarageBed.Offline([Kart(1, hiz: 4)]);
        Assert.Equal("4", bed.Text(GarageNames.TxtHizSeviye));
        bed.Show(2);
        Assert.True(bed.Shown(GarageNames.PnlKilit));
        Assert.Equal("100 000", bed.Text(GarageNames.TxtFiyat));
        Assert.Equal(GaleriEsasYonetim.Kilitli, bed.Text(GarageNames.TxtSecili));
        // A locked kart has no colour of its own, so no label reads "0": each is 3 × 3000.
        Assert.Equal(["9000", "9000", "9000", "9000", "9000"], bed.RepaintLabels);
        // The labels still hold model 1's values, level 4 and 4 × 500 = 2000. They are not
        // rewritten for a locked kart, which is why the controls around them have to be hidden.
        Assert.Equal("4", bed.Text(GarageNames.TxtHizSeviye));
        Assert.Equal("2000", bed.Text(GarageNames.TxtHizUcret));
        // A locked kart offers only its purchase: the upgrade and paint controls are gone, the buy button is there.
        Assert.False(bed.Shown(GarageNames.BtnHizYukselt));
        Assert.False(bed.Shown(GarageNames.BtnRenk(1)));
        Assert.True(bed.Shown(GarageNames.BtnSatinAl));
    }

    [Fact]
    public void Scrolling_onto_owned_model_5_shows_its_levels_prices_and_colour()
    {
        var bed = GarageBed.Offline([Kart(1), Kart(5, renk: 3, hiz: 2)]);
        bed.Show(4);
        Assert.False(bed.Shown(GarageNames.PnlKilit));
        Assert.Equal(GaleriEsasYonetim.Secili, bed.Text(GarageNames.TxtSecili));
        Assert.Equal(["15000", "15000", "0", "15000", "15000"], bed.RepaintLabels);
        Assert.Equal(["2", "1", "1", "1"], bed.Levels);
        // Speed is at level 2, so 2 × 7500 = 15000; the other three stand at level 1.
        Assert.Equal(["15000", "7500", "7500", "7500"], bed.Prices);
        Assert.True(bed.Shown(GarageNames.BtnHizYukselt));
        Assert.False(bed.Shown(GarageNames.BtnSatinAl));
    }

    [Theory]
    [InlineData(3, null)] // locked model 4: the stored choice stays as it was
    [InlineData(1, 2)]    // owned model 2 becomes the choice
    public void Leaving_stores_the_kart_on_show_only_when_the_player_owns_it(int panel, int? stored)
    {
        var bed = GarageBed.Offline([Kart(1), Kart(2)]);
        bed.Show(panel);
        bed.Press(GarageNames.BtnGeri);
        // A null row means the key must be absent altogether, not merely hold another number.
        Assert.Equal(stored is not null, bed.Engine.Store.HasKey(StoreKeys.seciliKart));
        if (stored is { } model) Assert.Equal(model, bed.Engine.Store.GetInt(StoreKeys.seciliKart));
        Assert.True(bed.Game.Host.RunUntil(() => bed.Engine.Scenes.ActiveScene.Name == SceneNames.AnaMenu, 30));
    }

    [Fact]
    public void A_refresh_keeps_the_kart_on_show_and_puts_the_stored_choice_s_colour_back_on_its_material()
    {
        var bed = GarageBed.Offline([Kart(1), Kart(2, renk: 4), Kart(3, hiz: 5)], seciliKart: 2);
        Assert.Same(KartLooks.Texture(2, 4), KartLooks.Material(2).MainTexture);
        bed.Show(2);
        // Spoils the chosen kart's paint while model 3 is on show, so the last assertion can pass
        // only if the refresh paints model 2 again.
        KartLooks.Paint(2, 1);
        // The controller picks this flag up on its next frame and clears it, so a frame has to run
        // before anything is read.
        bed.Db.gorevTamamlandi = true;
        bed.Game.Host.RunFrame();
        Assert.False(bed.Db.gorevTamamlandi);
        // Speed 5 belongs to model 3, still on show; a jump back to the stored model 2 would read
        // "1" four times. The price is 5 × 3000.
        Assert.Equal(["5", "1", "1", "1"], bed.Levels);
        Assert.Equal(["15000", "3000", "3000", "3000"], bed.Prices);
        Assert.Same(KartLooks.Texture(2, 4), KartLooks.Material(2).MainTexture);
    }
}
