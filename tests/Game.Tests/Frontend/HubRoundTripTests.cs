/*
 * Signs a player in, opens the real hub and travels to the profile, settings and leaderboard
 * scenes and back by clicks and key presses. Setup registers each scene's real builder in the
 * table before the hub is loaded, since the hub's buttons can open only scenes the table knows.
 * Arrive is the step between actions: it waits for the scene change and lets the new scene settle.
 * Every test therefore starts from a hub that is already running.
 */
using Kartal.Game.Content;
using Kartal.Game.Frontend;
using Kartal.Game.Garage;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Tests.State.Cloud;
using Kartal.Platform.Core;
using Kartal.Platform.Input;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Frontend;

/// <summary>The profile, settings and leaderboard screens reached from the real hub of a signed-in player, and left again.</summary>
public sealed class HubRoundTripTests : IAsyncLifetime
{
    private CloudGameBed bed = null!;

    private Engine Engine => bed.Engine;

    public async Task InitializeAsync()
    {
        bed = await CloudGameBed.StartAsync();
        await bed.SignUpAndLoadAsync("oyuncu@example.com", "Oyuncu", "1234567");
        bed.Game.Table.Replace(SceneNames.AnaMenu, MainMenuScene.Builder);
        bed.Game.Table.Add(24, SceneNames.AyarlarMenu, SettingsScene.Builder);
        bed.Game.Table.Add(25, SceneNames.SiralamaMenu, LeaderboardScene.Builder);
        bed.Game.Table.Add(26, SceneNames.ProfilAyar, ProfileScene.Builder);
        Engine.Scenes.LoadBlocking(SceneNames.AnaMenu);
        Arrive(SceneNames.AnaMenu);
    }

    public async Task DisposeAsync() => await bed.DisposeAsync();

    /// <summary>
    /// The active scene's name changes before its components have run, so two more frames follow;
    /// clicking earlier could meet a screen that is not yet ready.
    /// </summary>
    private void Arrive(string scene)
    {
        bed.RunUntil(() => Engine.Scenes.ActiveScene.Name == scene, "the scene " + scene);
        bed.Game.Host.RunFrames(2);
    }

    /// <summary>
    /// Three screens times two ways out make six cases, so a screen that handles its button but not
    /// Escape, or the reverse, fails on its own row.
    /// </summary>
    [Theory]
    [InlineData(MainMenuNames.BtnAyarlar, SceneNames.AyarlarMenu, false)]
    [InlineData(MainMenuNames.BtnLeaderboard, SceneNames.SiralamaMenu, true)]
    [InlineData(StatusBarNames.BtnProfil, SceneNames.ProfilAyar, false)]
    [InlineData(MainMenuNames.BtnAyarlar, SceneNames.AyarlarMenu, true)]
    [InlineData(MainMenuNames.BtnLeaderboard, SceneNames.SiralamaMenu, false)]
    [InlineData(StatusBarNames.BtnProfil, SceneNames.ProfilAyar, true)]
    public void A_screen_opens_from_the_hub_and_its_back_button_or_Escape_returns(string button, string scene, bool escape)
    {
        UiDriver.Click(Engine, button);
        Arrive(scene);
        Assert.NotNull(Engine.Scenes.FindByName("btnGeri"));

        if (escape) UiDriver.PressKey(Engine, Key.Escape);
        else UiDriver.Click(Engine, "btnGeri");
        Arrive(SceneNames.AnaMenu);
        // The scene's name alone would not show that the hub was built again, so one of its
        // buttons is looked up as well.
        Assert.NotNull(Engine.Scenes.FindByName(MainMenuNames.BtnYeniOyun));
    }

    [Fact]
    public void The_leaderboard_reached_from_the_hub_lists_the_player()
    {
        bed.Db.gorevTamamlandi = false;
        UiDriver.Click(Engine, MainMenuNames.BtnLeaderboard);
        Arrive(SceneNames.SiralamaMenu);
        var ekran = Engine.Scenes.FindComponents<SiralamaYonetim>().Single();
        // The rows come from a cloud read that ends after the scene has opened, so arriving does
        // not mean they are there.
        bed.RunUntil(() => ekran.Satirlar.Count > 0, "the rows");

        // Setup creates one account in a backend of its own, so exactly one row is expected, and
        // it must carry the mark for the player's own entry.
        var row = Assert.Single(ekran.Satirlar);
        Assert.Equal("Oyuncu", row.Transform.FindChild("txtName")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.True(row.Transform.FindChild("imgSen")!.SceneObject.ActiveSelf);
        Assert.Equal(bed.User.GenelPuan.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Engine.Scenes.FindByName("txtYourScore")!.GetComponent<Label>()!.Text);
    }
}
