/*
 * Times a load against the client's real-time clock, hands the video to the client's player once,
 * and relays the player's reward and close calls to subscribers through the thread pool.
 */
namespace Kartal.Platform.Advertising;

/// <summary>One video of the local network: loading → loaded → shown (used up).</summary>
internal sealed class LocalRewardedVideo(LocalRewardedVideoClient client, string adUnitId) : IRewardedVideo
{
    /// <summary>
    /// Infinity keeps IsLoaded false until Load sets a time.
    /// </summary>
    private double _readyAt = double.PositiveInfinity;
    private bool _shown;

    public event EventHandler<AdReward>? UserEarnedReward;
    public event EventHandler? Closed;

    public string AdUnitId { get; } = adUnitId;

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // With the default 1.5 s, a load at 10.0 is ready at 11.5; loading again before Show
        // restarts the wait.
        if (!_shown) _readyAt = client.Now + client.Options.LoadSeconds;
    }

    public bool IsLoaded => !_shown && client.Now >= _readyAt;

    public void Show()
    {
        if (!IsLoaded) return;
        _shown = true;
        client.Play(this);
    }

    // The network's notifications come from its own threads.
    internal void GrantReward()
    {
        var reward = new AdReward(client.Options.RewardType, client.Options.RewardAmount);
        ThreadPool.QueueUserWorkItem(_ => UserEarnedReward?.Invoke(this, reward));
    }

    /// <summary>
    /// Queued separately from the reward, so Closed handlers may run first.
    /// </summary>
    internal void NotifyClosed() => ThreadPool.QueueUserWorkItem(_ => Closed?.Invoke(this, EventArgs.Empty));
}
