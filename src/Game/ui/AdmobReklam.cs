using Kartal.Game.Config;
using Kartal.Game.State;
using Kartal.Platform.Advertising;
using Kartal.Platform.Core;

namespace Kartal.Game.Ui;

/// <summary>
/// Wraps the advertising client's rewarded video: loads one, shows it on request, and raises
/// <see cref="SahneBilgi.reklamKazandiMi"/> when the viewer has earned the reward. The status bar pays it.
/// The status bar and the race each make their own as a plain object; placed in a scene, it also starts the client.
/// </summary>
public sealed class AdmobReklam : Component
{
    /// <summary>The rewarded video held now, or none.</summary>
    public IRewardedVideo? rewardedAd;

    // A plain object made by a screen is not attached to a scene object, so it reaches the engine of the run.
    private Engine? Run => IsAttached ? Engine : Engine.Current;

    private GameSettings Settings => Run?.GetService<GameSettings>() ?? new GameSettings();

    private IRewardedVideoClient? Client => Run?.GetService<IRewardedVideoClient>();

    protected override void OnFirstFrame() => ReklamBaslat();

    public void ReklamBaslat() => Client?.Initialize(Settings.AdClientInitId);

    /// <summary>Makes a new video for the unit, replacing any earlier one, and starts loading it; nothing waits.</summary>
    public void CreateAndLoadRewardedAd()
    {
        var client = Client;
        if (client is null) return; // no advertising on this run: the button simply never shows a video
        Run?.GetOrAddService(static _ => AdvertTexts.Kartal); // what a local video writes on screen, unless a host chose
        rewardedAd = client.CreateRewardedVideo(Settings.RewardedAdUnitId);
        rewardedAd.UserEarnedReward += HandleUserEarnedReward;
        rewardedAd.Closed += HandleRewardedAdClosed;
        rewardedAd.Load(AdRequest.Plain);
    }

    /// <summary>Shows the video if it has loaded; otherwise nothing happens.</summary>
    public void OdulluReklamGoster()
    {
        if (rewardedAd is { IsLoaded: true }) rewardedAd.Show();
    }

    /// <summary>May run on the network's thread: it only sets the flag. The amount is not read.</summary>
    public void HandleUserEarnedReward(object? sender, AdReward reward) => SahneBilgi.reklamKazandiMi = true;

    public void HandleRewardedAdClosed(object? sender, EventArgs args) { }
}
