using Kartal.Platform.Core;

namespace Kartal.Game.Race;

/// <summary>
/// Where the seed of a race's draws comes from: the one plain place a race's set-up reads it, so a replay can give a
/// recorded seed back and a result can name the seed it was raced with. The race set-up consumes <see cref="Next"/>
/// when one is given; otherwise the game draws a fresh seed for every race (<see cref="FreshEachRace"/>, set by the
/// game itself), and tools and tests that set neither get the level's own seed, the same race every time.
/// </summary>
public sealed class RaceSeed
{
    /// <summary>The seed the next race set up on this engine uses; cleared when it does.</summary>
    public int? Next { get; set; }

    /// <summary>Draw a new seed for every race that is given none.</summary>
    public bool FreshEachRace { get; set; }

    public static RaceSeed For(Engine engine) => engine.GetOrAddService(static _ => new RaceSeed());

    /// <summary>The seed the race being set up uses, or null to keep the scene's own.</summary>
    internal int? Take()
    {
        int? seed = Next;
        Next = null;
        if (seed is null && FreshEachRace) seed = Random.Shared.Next();
        return seed;
    }
}
