using Kartal.Platform.Core;

namespace Kartal.Game.Race;

/// <summary>
/// The random numbers of one race scene, from one seed, so a race with the same seed and inputs replays the same.
/// Give the seed before the karts first draw (<see cref="Seed"/>); otherwise <see cref="DefaultSeed"/> is used.
/// </summary>
public sealed class RaceRandom
{
    public const int DefaultSeed = 20260;

    private Random _random;

    private RaceRandom(int seed)
    {
        _random = new Random(seed);
        SeedValue = seed;
    }

    /// <summary>The seed the sequence last started from.</summary>
    public int SeedValue { get; private set; }

    public static RaceRandom For(Scene scene) => scene.GetOrAddService(static _ => new RaceRandom(DefaultSeed));

    /// <summary>Starts the scene's sequence afresh from <paramref name="seed"/>.</summary>
    public static void Seed(Scene scene, int seed)
    {
        var random = For(scene);
        random._random = new Random(seed);
        random.SeedValue = seed;
    }

    /// <summary>A float drawn uniformly from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A whole number drawn uniformly from <paramref name="min"/> to <paramref name="maxInclusive"/>.</summary>
    public int RangeInclusive(int min, int maxInclusive) => _random.Next(min, maxInclusive + 1);
}
