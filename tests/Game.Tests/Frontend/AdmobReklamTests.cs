/*
 * Drives AdmobReklam on a headless engine against a local video client whose video takes 1 second
 * to load and 3 to play. The constructor starts the first load, so each test chooses whether to
 * press before or after that second has passed. What is on screen is read from the button names
 * the scripted overlay collects. The reward flag is static, so it is cleared before and after each
 * test.
 */
using Kartal.Game.Frontend;
using Kartal.Game.State;
using Kartal.Game.Tests.Support;
using Kartal.Game.Ui;
using Kartal.Platform.Advertising;

namespace Kartal.Game.Tests.Frontend;

public sealed class AdmobReklamTests : IDisposable
{
    private const string Close = "Kapat";
    private readonly GameTestBed _bed = GameTestBed.Start();
    private readonly ScriptedOverlay _overlay = new();
    private readonly AdmobReklam _reklam = new();

    public AdmobReklamTests()
    {
        SahneBilgi.reklamKazandiMi = false;
        _bed.Engine.HeadlessOverlay = _overlay;
        _bed.Engine.SetService<IRewardedVideoClient>(new LocalRewardedVideoClient(_bed.Engine, new LocalAdOptions { LoadSeconds = 1, VideoSeconds = 3 }));
        _reklam.CreateAndLoadRewardedAd();
    }

    public void Dispose() => SahneBilgi.reklamKazandiMi = false;

    private bool Playing => _overlay.Buttons.Contains(Close);

    /// <summary>
    /// Clears the collected names first, so that Playing answers for this frame alone.
    /// </summary>
    private void RunFrame()
    {
        _overlay.Buttons.Clear();
        _bed.Host.RunFrame();
    }

    [Fact]
    public void A_press_before_the_video_has_loaded_does_nothing_and_a_later_press_shows_it_once()
    {
        _reklam.OdulluReklamGoster();
        RunFrame();
        Assert.False(Playing);

        _bed.Host.RunSeconds(1.1);
        _reklam.OdulluReklamGoster();
        _reklam.OdulluReklamGoster();
        RunFrame();
        Assert.True(Playing);
        Assert.False(_reklam.rewardedAd!.IsLoaded); // used up
        Assert.Equal(0f, _bed.Engine.Time.TimeScale); // the game is held under the video
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing_and_gives_the_game_back()
    {
        // The handler may run on another thread, so the test waits for this event before it reads
        // the flag and the time scale.
        var closed = new ManualResetEventSlim();
        _bed.Host.RunSeconds(1.1);
        _reklam.rewardedAd!.Closed += (_, _) => closed.Set();
        _reklam.OdulluReklamGoster();
        // One of the video's three seconds, so the close comes before the reward is due.
        _bed.Host.RunSeconds(1);

        _overlay.ClickNext = Close;
        RunFrame();

        Assert.True(closed.Wait(TimeSpan.FromSeconds(10)));
        Assert.False(SahneBilgi.reklamKazandiMi);
        Assert.Equal(1f, _bed.Engine.Time.TimeScale);
        RunFrame();
        Assert.False(Playing);
    }

    [Fact]
    public void A_video_watched_to_its_end_raises_the_reward_flag_from_the_network_thread()
    {
        _bed.Host.RunSeconds(1.1);
        _reklam.OdulluReklamGoster();
        // Just past the video's three seconds.
        _bed.Host.RunSeconds(3.1);

        Assert.True(SpinWait.SpinUntil(() => SahneBilgi.reklamKazandiMi, TimeSpan.FromSeconds(10)));
        _overlay.ClickNext = Close;
        RunFrame();
        Assert.Equal(1f, _bed.Engine.Time.TimeScale);
    }
}
