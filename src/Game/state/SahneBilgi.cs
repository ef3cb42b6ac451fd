namespace Kartal.Game.State;

/// <summary>Flags carried from one scene to the next within one run; never stored.</summary>
public static class SahneBilgi
{
    /// <summary>The next race was started from the level selection (true) or is a quick race (false).</summary>
    public static bool yeniOyunMu = true;

    /// <summary>A rewarded video was watched to the end and its reward is not paid yet. The advertising client sets
    /// it off the frame thread, so reads and writes are volatile (acquire and release).</summary>
    public static volatile bool reklamKazandiMi;
}
