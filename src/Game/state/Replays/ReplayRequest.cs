using Kartal.Platform.Core;

namespace Kartal.Game.State.Replays;

/// <summary>Where the replay viewer goes back to when it is closed.</summary>
public enum ReplayReturn
{
    /// <summary>The level selection, which opened the level's best race.</summary>
    LevelSelection,

    /// <summary>The finish panel of the race just watched, with the texts it showed.</summary>
    FinishPanel,
}

/// <summary>A race to watch, asked for by a screen; the race's frame pacing opens the viewer with it before the next frame.</summary>
/// <param name="FinishTexts">The finish panel's texts by control name, to show again on the way back.</param>
public sealed record ReplayRequest(RaceRecord Record, ReplayReturn Return, IReadOnlyDictionary<string, string>? FinishTexts = null);

/// <summary>The one pending request of an engine.</summary>
public sealed class ReplayRequests
{
    private ReplayRequest? _pending;

    public static ReplayRequests For(Engine engine) => engine.GetOrAddService(static _ => new ReplayRequests());

    public void Ask(ReplayRequest request) => _pending = request;

    public ReplayRequest? Take()
    {
        var request = _pending;
        _pending = null;
        return request;
    }

    public bool IsPending => _pending is not null;
}
