using Kartal.Game.State;

namespace Kartal.Game.Tests.RaceFlow;

public sealed class FinishTests : IDisposable
{
    public FinishTests() => SahneBilgi.yeniOyunMu = true;

    public void Dispose() => SahneBilgi.yeniOyunMu = true;

    // The player reaches 10 waypoints; computer karts at 10 or more are ahead of it.
    [Theory]
    [InlineData(7, true, new[] { 12, 3, 3, 3 }, "2", "5250", "7", 2)]
    [InlineData(13, true, new[] { 12, 10, 3, 3 }, "3", "6500", "13", 3)]
    [InlineData(1, true, new[] { 3, 3, 3, 3 }, "1", "1500", "1", 1)]
    [InlineData(9, false, new[] { 12, 3, 3, 3 }, "2", "5000", "5", null)]
    [InlineData(9, false, new[] { 12, 12, 3, 3 }, "3", "5000", "5", null)]
    [InlineData(7, true, new[] { 12, 12, 10, 3 }, "4", "0", "0", null)]
    [InlineData(7, false, new[] { 12, 12, 10, 11 }, "5", "0", "0", null)]
    public void The_finish_panel_shows_the_reward_of_the_place_and_writes_the_place_key_only_for_a_podium_level_race(
        int level, bool levelRace, int[] ai, string place, string money, string gained, int? placeKey)
    {
        SahneBilgi.yeniOyunMu = levelRace;
        var race = RaceFixture.Start(level: level, aiCount: 4);
        race.RunCountdown();
        race.FinishPlayer(10, ai);

        Assert.Equal(place, race.Race.txtPosBitis!.Text);
        Assert.Equal(money, race.Race.txtOdulBitis!.Text);
        Assert.Equal(gained, race.Race.txtGainedPoint!.Text);
        int total = race.Race.dbManager!.userData?.GenelPuan ?? 0;
        Assert.Equal((total + int.Parse(gained)).ToString(), race.Race.txtTotalPoint!.Text);
        string key = StoreKeys.BolumDerece(level);
        Assert.Equal(placeKey is not null, race.Engine.Store.HasKey(key));
        if (placeKey is { } p) Assert.Equal(p, race.Engine.Store.GetInt(key));
        Assert.True(race.Race.pnlBitis!.ActiveSelf);
    }

    [Fact]
    public void A_worse_podium_place_overwrites_the_place_key()
    {
        var race = RaceFixture.Start(level: 4, aiCount: 4, before: e => e.Store.SetInt("BolumDerece4", 1));
        race.RunCountdown();
        race.FinishPlayer(10, 12, 12, 3, 3);
        Assert.Equal(3, race.Engine.Store.GetInt("BolumDerece4"));
    }

    // Race times are what the clock reads at the finishing pass; a stored time in seconds is compared with it.
    [Theory]
    [InlineData(null, false, null)]                 // never opened from the level selection: nothing stored
    [InlineData("", false, null)]                   // an empty text is no time either: nothing stored
    [InlineData("0:00:00", true, null)]              // opened, no time yet: this race is the best
    [InlineData("0", true, null)]                    // a stored 0 counts as no time
    [InlineData("bozuk", true, null)]                // an unreadable text counts as no time
    [InlineData("1000", true, null)]                 // slower stored time: replaced
    [InlineData("3.5", false, "0 : 3.50")]           // faster stored time: kept and shown like the clock
    [InlineData("5.25", false, "0 : 5.25")]
    public void The_best_time_is_kept_or_replaced_and_shown(string? stored, bool replaced, string? shownStored)
    {
        using var culture = new CultureScope("en-US");
        var race = RaceFixture.Start(level: 6, before: e => { if (stored is not null) e.Store.SetString("bolum6", stored); });
        race.RunCountdown();
        race.Bed.Host.RunSeconds(8);
        race.FinishPlayer(10);

        string clock = race.Race.txtSure!.Text;
        Assert.Equal(clock, race.Race.txtSureBitis!.Text);
        Assert.Equal(shownStored ?? clock, race.Race.txtBestSure!.Text);
        string? now = race.Engine.Store.HasKey("bolum6") ? race.Engine.Store.GetString("bolum6") : null;
        Assert.Equal(replaced ? RaceTimeText.Kayit(race.Race.t) : stored, now);
    }

    [Fact]
    public void An_equal_time_keeps_the_stored_one()
    {
        using var culture = new CultureScope("en-US");
        var race = RaceFixture.Start(level: 6);
        race.RunCountdown();
        race.Bed.Host.RunSeconds(5);
        race.Player.turCount = race.Race.toplamTur + 1;
        race.Bed.Host.RunFrames(1);
        // Store the very time the finishing pass will read, just before it happens.
        Assert.True(race.Bed.Host.RunUntil(() => !race.Race.isYaris, 120));
        float t = race.Race.t;

        var again = RaceFixture.Start(level: 6, before: e => e.Store.SetString("bolum6", RaceTimeText.Kayit(t)));
        again.RunCountdown();
        again.Bed.Host.RunSeconds(5);
        again.Player.turCount = again.Race.toplamTur + 1;
        again.Bed.Host.RunFrames(1);
        Assert.True(again.Bed.Host.RunUntil(() => !again.Race.isYaris, 120));
        Assert.Equal(t, again.Race.t); // the same frames give the same time
        Assert.Equal(RaceTimeText.Kayit(t), again.Engine.Store.GetString("bolum6"));
        Assert.Equal(RaceTimeText.Saat(t), again.Race.txtBestSure!.Text);
    }

    private sealed class CultureScope : IDisposable
    {
        private readonly System.Globalization.CultureInfo _old = System.Globalization.CultureInfo.CurrentCulture;

        public CultureScope(string name) => System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(name);

        public void Dispose() => System.Globalization.CultureInfo.CurrentCulture = _old;
    }
}
