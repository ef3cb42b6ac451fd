using System.Reflection;
using Jitter2;
using Kartal.Platform.Core;
using Kartal.Platform.Logging;

namespace Kartal.Platform.Physics;

/// <summary>
/// Says in the log which path the two reflections into Jitter's internals took (<see cref="CandidatePairSet"/> and
/// <see cref="ArbiterPool"/>): a new version of the library may lay its fields out otherwise, and then the world
/// still works, only slower, so without a line in the log the loss would go unseen. Once per engine, with the first
/// world it makes.
/// </summary>
internal static class JitterInternals
{
    /// <summary>The version of Jitter the game runs on, as "2.13.0".</summary>
    // The assembly's own version stays at 2.0.0 across releases; the package's version is the informational one.
    public static string Version =>
        typeof(World).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(World).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>The line for what happened, and its level: information when both worked, a warning for each that did not.</summary>
    public static (LogLevel Level, string Message) Describe(bool pairSetShrunk, bool poolFilled, string version)
    {
        var pairs = pairSetShrunk
            ? $"the candidate pair set starts with {CandidatePairSet.Slots} slots"
            : "the candidate pair set is not laid out as expected, so every step walks its full size (slower, same results)";
        var pool = poolFilled
            ? $"{ArbiterPool.Size} contact records wait in the pool"
            : "the contact record pool is not laid out as expected, so the first contacts of a race make their records";
        return (pairSetShrunk && poolFilled ? LogLevel.Information : LogLevel.Warning, $"Physics on Jitter {version}: {pairs}; {pool}.");
    }

    /// <summary>Writes <see cref="Describe"/> to the engine's log, the first time a world of that engine is made.</summary>
    public static void Report(Engine engine, bool pairSetShrunk, bool poolFilled)
    {
        if (engine.GetService<Reported>() is not null) return;
        engine.SetService(new Reported());
        var (level, message) = Describe(pairSetShrunk, poolFilled, Version);
        engine.Log.Write(level, message);
    }

    /// <summary>Marks an engine whose log already has the line.</summary>
    private sealed class Reported;
}
