namespace Kartal.Game.State;

/// <summary>Lets tests give every holder a fresh start; the game itself never resets one.</summary>
internal static class SingletonRegistry
{
    private static readonly List<Action> Resets = [];

    internal static void Register(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    internal static void ResetAllForTests()
    {
        Action[] resets;
        lock (Resets) resets = [.. Resets];
        foreach (var reset in resets) reset();
    }
}
