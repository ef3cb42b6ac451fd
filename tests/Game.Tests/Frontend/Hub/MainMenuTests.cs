/*
 * Drives the main menu scene and its status bar in a headless engine, with the cloud bed supplying
 * accounts, stored records, call counts and injected state. Each test opens the hub through
 * OpenHub, changes a flag, an account or a stored entry, then runs frames until the screen or the
 * record shows the effect. Cloud work finishes beside the frames, so the tests wait with RunUntil,
 * and call Drain before asserting that nothing further happened. The SahneBilgi flags are static
 * and outlive a test, so setup and teardown both put them back.
 */
using Kartal.Cloud.Testing;
using Kartal.Game.Content;
using Kartal.Game.Frontend;
using Kartal.Game.Garage;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Tests.State.Cloud;
using Kartal.Platform.Scenes;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Frontend.Hub;

/// <summary>The hub and its status bar over the real embedded backend.</summary>
public sealed class MainMenuTests : IAsyncLifetime
{
    private CloudGameBed bed = null!;

    public async Task InitializeAsync()
    {
        // These flags are static, so a value left by another test would otherwise decide whether
        // the hub pays a reward or marks a quick race here.
        SahneBilgi.yeniOyunMu = true;
        SahneBilgi.reklamKazandiMi = false;
        bed = await CloudGameBed.StartAsync();
        bed.Game.Table.Replace(SceneNames.AnaMenu, MainMenuScene.Builder);
        // Empty scenes stand at build indexes 1 to 20, so a quick race has somewhere to land.
        // Level 20 exists although the draw must stop at 19: a range one too wide would load L20
        // and leave the wait for 19 unsatisfied.
        for (int level = 1; level <= 20; level++) bed.Game.Table.Add(level, "L" + level, SceneTable.Simple(_ => { }));
    }

    public async Task DisposeAsync()
    {
        SahneBilgi.yeniOyunMu = true;
        SahneBilgi.reklamKazandiMi = false;
        await bed.DisposeAsync();
    }

    private AnaMenuYonetim Menu => bed.Engine.Scenes.FindComponents<AnaMenuYonetim>().Single();

    private string Text(string name) => bed.Engine.Scenes.FindByName(name)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Loading alone is not enough: the two frames let the hub's components run their per-frame
    /// steps before a test reads labels or clicks buttons. Calling it again loads the scene anew,
    /// which the second-visit test relies on.
    /// </summary>
    private void OpenHub()
    {
        bed.Engine.Scenes.LoadBlocking(SceneNames.AnaMenu);
        bed.Game.Host.RunFrames(2);
    }

    [Fact]
    public async Task A_watched_video_pays_2500_once_clears_its_flag_in_the_same_frame_and_two_unpaid_rewards_pay_once()
    {
        string id = await bed.SignUpAndLoadAsync();
        OpenHub();
        // The starting balance is the base for the sums below: 100000 + 2500 = 102500, while a
        // double payment would give 105000.
        Assert.Equal("100000", Text("txtPara"));

        SahneBilgi.reklamKazandiMi = true;
        SahneBilgi.reklamKazandiMi = true; // a second reward before the bar ran records nothing more
        bed.Game.Host.RunFrame();
        Assert.False(SahneBilgi.reklamKazandiMi);
        bed.RunUntil(() => bed.User.Para == 102500, "the reward in the record");
        // The wait ends as soon as the balance reaches 102500. Draining the remaining work first
        // means a late second payment would show up in the record, the stored number and the label
        // checked next.
        bed.Drain();

        Assert.Equal(102500, bed.User.Para);
        Assert.Equal(102500, await bed.StoredNumber($"Kullanicilar/{id}/Para"));
        Assert.Equal("102500", Text("txtPara"));
    }

    [Fact]
    public async Task Without_a_stored_name_the_bar_says_Guest_until_a_database_operation_completes_then_the_account_name()
    {
        await bed.SignUpAndLoadAsync();
        var account = bed.Connection.Accounts;
        // Only the account gets the name; nothing is written to the device's store, so the bar has
        // no stored name to show when the hub opens.
        await account.UpdateDisplayNameAsync(account.CurrentUser!, "Kartal Ali").Within();
        OpenHub();
        Assert.Equal(UstBolumYonetim.MisafirAdi, Text("txtIsim"));

        // Any completed database operation serves as the trigger; this read raises
        // gorevTamamlandi, and the bar answers by taking the account's name and lowering the flag
        // again, as the assertion after the wait shows.
        bed.OnFrameThread(() => bed.Db.GetKullaniciBilgi());
        bed.RunUntil(() => Text("txtIsim") == "Kartal Ali", "the account's name");
        Assert.False(bed.Db.gorevTamamlandi);
        Assert.Equal("1", Text("txtSeviye"));
    }

    [Fact]
    public async Task The_hub_loads_the_records_of_the_signed_in_account_once_and_a_second_visit_does_not_reload_them()
    {
        string id = await bed.SignUpAndLoadAsync();
        bed.Db.arabalarListe.Clear();
        bed.User.UserID = null;
        // Signing up has already caused reads, so the count is compared with this baseline. The
        // first hub visit must add exactly two, and the second none.
        int reads = bed.Faults.CallCount(CloudOperation.Read);
        bed.Db.initTamam = true; // as when the database service has just become ready

        OpenHub();
        bed.RunUntil(() => bed.Db.arabalarListe.Count == 1, "the kart list");
        Assert.Equal(id, bed.User.UserID);
        Assert.False(bed.Db.initTamam);
        int afterFirst = bed.Faults.CallCount(CloudOperation.Read);
        Assert.Equal(reads + 2, afterFirst);

        OpenHub();
        bed.Drain();
        Assert.Equal(afterFirst, bed.Faults.CallCount(CloudOperation.Read));
        Assert.Single(bed.Db.arabalarListe);
    }

    [Fact]
    public async Task Without_a_remembered_account_the_hub_signs_in_again_with_the_account_stored_on_the_device()
    {
        string id = await bed.SignUpAndLoadAsync("misafir@example.com", "kd12345", "1234567");
        await bed.Connection.Accounts.SignOutAsync().Within();
        // The address and the password live in different places, the store and the credentials,
        // and the hub needs both to sign in once no session is remembered.
        bed.Engine.Store.SetString(StoreKeys.EPosta, "misafir@example.com");
        bed.Engine.Credentials.Write(StoreKeys.Password, "1234567");
        bed.User.UserID = null;
        bed.Db.initTamam = true;

        OpenHub();
        // The sign-up is not counted as a SignIn call, so a count of 1 is the hub's own attempt.
        bed.RunUntil(() => bed.User.UserID == id && bed.Faults.CallCount(CloudOperation.SignIn) == 1, "the second sign-in");
        bed.Drain();
        Assert.False(Menu.pnlHesapYok!.ActiveSelf);
        Assert.Equal(id, bed.Connection.Accounts.CurrentUser!.Id);
    }

    [Fact]
    public async Task Without_any_account_the_hub_says_so_once_and_stays_usable()
    {
        await bed.SignUpAndLoadAsync();
        await bed.Connection.Accounts.SignOutAsync().Within();
        bed.User.UserID = null;
        bed.Db.initTamam = true;

        OpenHub();
        bed.RunUntil(() => Menu.pnlHesapYok!.ActiveSelf, "the no-account notice");
        // With neither a session nor stored details there is nothing to sign in with, so the
        // notice must appear without a call to the account service.
        Assert.Equal(0, bed.Faults.CallCount(CloudOperation.SignIn));
        UiDriver.Click(bed.Engine, "btnHesapYokTamam");
        Assert.False(Menu.pnlHesapYok!.ActiveSelf);
        UiDriver.Click(bed.Engine, MainMenuNames.BtnMultiplayer);
        bed.RunUntil(() => bed.Engine.Scenes.ActiveScene.BuildIndex is >= 1 and <= 19, "a quick race");
    }

    /// <summary>Always draws the lowest or the highest value the caller allows.</summary>
    private sealed class EdgeDraw(bool highest) : Random
    {
        /// <summary>
        /// The upper bound is exclusive, as in Random, hence the minus one: a call of Next(1, 20)
        /// gives 1 or 19, the two ends the theory expects.
        /// </summary>
        public override int Next(int minValue, int maxValue) => highest ? maxValue - 1 : minValue;
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 19)]
    public void The_quick_race_draws_from_1_to_19_ignores_the_locks_and_marks_a_quick_race(bool highest, int level)
    {
        OpenHub();
        // The draw can be replaced only after OpenHub, because the menu component belongs to the
        // loaded scene, and it must be replaced before the click that uses it.
        Menu.zar = new EdgeDraw(highest);
        UiDriver.Click(bed.Engine, MainMenuNames.BtnMultiplayer);
        Assert.True(bed.Engine.Scenes.FindByName(MainMenuNames.PnlLoading)!.ActiveSelf);
        Assert.False(SahneBilgi.yeniOyunMu);
        bed.RunUntil(() => bed.Engine.Scenes.ActiveScene.BuildIndex == level, "level " + level);
    }

    [Fact]
    public void A_screen_the_scene_table_links_gets_a_button_on_the_main_menu_that_opens_it()
    {
        bed.Game.Table.Add(40, "EkYeri", SceneTable.Simple(_ => { }));
        var links = MainMenuLinks.For(bed.Engine);
        // The link is registered before OpenHub because the hub makes its buttons while it is
        // being built. The repeated object name is refused even though its caption differs, since
        // buttons are found by name.
        links.Add(new MainMenuLink("btnEkYeri", "EK YER", "EkYeri"));
        Assert.Throws<ArgumentException>(() => links.Add(new MainMenuLink("btnEkYeri", "AYNI", "EkYeri")));
        OpenHub();

        Assert.Equal("EK YER", bed.Engine.Scenes.FindByName("btnEkYeri")!.GetComponentsInChildren<Label>().Single().Text);
        // one added screen shares its row with the quit button, so the column still ends on the screen
        var link = bed.Engine.Scenes.FindByName("btnEkYeri")!.GetComponent<LayoutRect>()!;
        var quit = bed.Engine.Scenes.FindByName(MainMenuNames.BtnCikis)!.GetComponent<LayoutRect>()!;
        Assert.Equal(link.AnchoredPosition.Y, quit.AnchoredPosition.Y);
        Assert.True(quit.AnchoredPosition.X > link.AnchoredPosition.X);
        // The quit button's Y plus its height must not pass 696, which keeps 24 units free within
        // a height of 720.
        Assert.InRange(quit.AnchoredPosition.Y + quit.Size.Y, 0f, 720f - 24f);
        UiDriver.Click(bed.Engine, "btnEkYeri");
        bed.RunUntil(() => bed.Engine.Scenes.ActiveScene.Name == "EkYeri", "the linked screen");
    }
}
