using Kartal.Game.Config;
using Kartal.Game.State;
using Kartal.Platform.Advertising;
using Kartal.Platform.Core;

namespace Kartal.Game.Ui;

/// <summary>
/// Wraps the advertising client's rewarded video: loads one, shows it on request, and raises
/// <see cref="SahneBilgi.reklamKazandiMi"/> when the viewer has earned the reward. The status bar pays it.
/// The status bar and the race each make their own as a plain object; placed in a scene, it also starts the client.
/// A shown video is followed at once by the next one loading, so every later press can play one too.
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

    /// <summary>What a press of the video button did.</summary>
    public enum Answer
    {
        /// <summary>The video plays.</summary>
        Shown,

        /// <summary>The video has not finished loading; a later press can show it.</summary>
        Loading,

        /// <summary>This run has no advertising at all.</summary>
        Unavailable,
    }

    /// <summary>What the screen says when a press shows no video.</summary>
    public const string YukleniyorMetni = "Video hazırlanıyor, birkaç saniye sonra tekrar dene.";
    public const string YokMetni = "Şu an gösterilecek video yok.";

    /// <summary>
    /// Shows the video if it has loaded and starts loading the next one; otherwise shows nothing and says why, so the
    /// screen can tell the player.
    /// </summary>
    public Answer OdulluReklamGoster()
    {
        if (rewardedAd is null) return Answer.Unavailable;
        if (!rewardedAd.IsLoaded) return Answer.Loading;
        rewardedAd.Show();
        CreateAndLoadRewardedAd();
        return Answer.Shown;
    }

    /// <summary>The line for a press that showed no video, or null when it played.</summary>
    public static string? Neden(Answer answer) => answer switch
    {
        Answer.Loading => YukleniyorMetni,
        Answer.Unavailable => YokMetni,
        _ => null,
    };

    /// <summary>May run on the network's thread: it only sets the flag. The amount is not read.</summary>
    public void HandleUserEarnedReward(object? sender, AdReward reward) => SahneBilgi.reklamKazandiMi = true;

    public void HandleRewardedAdClosed(object? sender, EventArgs args) { }
}
