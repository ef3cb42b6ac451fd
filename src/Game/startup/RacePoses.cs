using System.Globalization;
using Kartal.Game.Race;
using Kartal.Platform.Core;

namespace Kartal.Game.Startup;

/// <summary>
/// Where every kart of the running race stands, exactly (each number as it round-trips): a headless run ends with
/// it, so two runs of the same race, on two machines or two builds, can be compared for the same result.
/// </summary>
internal static class RacePoses
{
    /// <summary>The player's kart first, then the computer karts; null when no race is running.</summary>
    public static string? Describe(Engine engine)
    {
        var race = engine.Scenes.FindComponents<GeriSayim>().FirstOrDefault();
        if (race?.bizimAraba is not { } player) return null;
        var positions = race.CarEngine.Select(k => k.Transform.Position).Prepend(player.Transform.Position);
        return string.Join("  ", positions.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X:R},{p.Y:R},{p.Z:R}")));
    }
}
