using Kartal.Platform.Core;

namespace Kartal.Platform.Advertising;

/// <summary>
/// A rewarded-video network that lives on this machine: a video loads after a short delay and plays full-window
/// for <see cref="LocalAdOptions.VideoSeconds"/> of real time, with a countdown and a close button. Only a video
/// watched to the end earns the reward, which is delivered from a worker thread as a network would.
/// </summary>
public sealed class LocalRewardedVideoClient(Engine engine, LocalAdOptions? options = null) : IRewardedVideoClient
{
    private RewardedVideoPlayer? _player;

    public LocalAdOptions Options { get; } = options ?? new LocalAdOptions();

    public string? ClientId { get; private set; }

    public void Initialize(string clientId)
    {
        ClientId = clientId;
        engine.Log.Info($"Advertising client started ({clientId}).");
    }

    public IRewardedVideo CreateRewardedVideo(string adUnitId) => new LocalRewardedVideo(this, adUnitId);

    internal double Now => engine.Time.RealTime;

    /// <summary>The one full-window player, kept across scene loads so a video outlives the screen that asked.</summary>
    internal void Play(LocalRewardedVideo video)
    {
        if (_player is null || _player.IsDestroyed)
        {
            var holder = engine.Scenes.ActiveScene.CreateObject("(advert) " + nameof(RewardedVideoPlayer));
            _player = holder.AddComponent(new RewardedVideoPlayer(engine));
            holder.KeepAcrossLoads();
        }
        _player.Play(video, Options.VideoSeconds);
    }
}

public sealed record LocalAdOptions
{
    /// <summary>Real seconds from the load request until the video is ready.</summary>
    public double LoadSeconds { get; init; } = 1.5;

    /// <summary>Length of the video in real seconds; the reward comes at its end.</summary>
    public double VideoSeconds { get; init; } = 10.0;

    public string RewardType { get; init; } = "coins";

    public double RewardAmount { get; init; } = 1;
}
