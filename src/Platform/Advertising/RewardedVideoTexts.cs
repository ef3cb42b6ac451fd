namespace Kartal.Platform.Advertising;

/// <summary>
/// What the local video network writes on screen: the advert's title and line, the countdown, the line once the
/// reward is earned and the close button. A game registers its own as an engine service; without one the
/// player shows these plain texts.
/// </summary>
public sealed record RewardedVideoTexts
{
    public string Title { get; init; } = "ADVERT";
    public string Tagline { get; init; } = "";

    /// <summary>The countdown, with {0} for the whole seconds left.</summary>
    public string CountdownFormat { get; init; } = "Reward in {0} s";

    public string Rewarded { get; init; } = "Reward earned";
    public string Close { get; init; } = "Close";

    /// <summary>A line at the bottom that names the keys; empty shows none.</summary>
    public string KeysHint { get; init; } = "Esc: close";

    public static RewardedVideoTexts Plain { get; } = new();
}
