namespace Kartal.Game.State;

/// <summary>Who works out the player's money, points, level and karts.</summary>
public enum EconomyMode
{
    /// <summary>A game server that has not answered the question yet.</summary>
    Unknown,

    /// <summary>The game, with its own writes to the player's records: the embedded backend, or a server that lets it.</summary>
    Game,

    /// <summary>The game server: only its operations change them, and the game takes its numbers.</summary>
    Server,
}
