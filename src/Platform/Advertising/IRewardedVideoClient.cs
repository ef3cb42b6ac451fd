namespace Kartal.Platform.Advertising;

/// <summary>
/// An advertising network's client for rewarded videos. Its notifications may arrive on any thread, as a real
/// network's do: handlers must only set flags.
/// </summary>
public interface IRewardedVideoClient
{
    void Initialize(string clientId);

    /// <summary>A new video for an ad unit, not yet loading.</summary>
    IRewardedVideo CreateRewardedVideo(string adUnitId);
}

/// <summary>One rewarded video: load it, ask whether it is loaded, show it once.</summary>
public interface IRewardedVideo
{
    /// <summary>The viewer watched far enough to earn the reward.</summary>
    event EventHandler<AdReward>? UserEarnedReward;

    /// <summary>The video was closed, watched to the end or not.</summary>
    event EventHandler? Closed;

    string AdUnitId { get; }

    /// <summary>Starts loading; returns at once. A failed load leaves the video not loaded, silently.</summary>
    void Load(AdRequest request);

    bool IsLoaded { get; }

    /// <summary>Shows a loaded video; a shown video is used up and no longer counts as loaded.</summary>
    void Show();
}

/// <summary>What the network grants for a watched video.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>A plain ad request: no targeting, no extras.</summary>
public sealed record AdRequest
{
    public static AdRequest Plain { get; } = new();
}
