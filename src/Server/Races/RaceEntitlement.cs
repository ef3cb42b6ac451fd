using System.Text.Json;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Contract;

namespace Kartal.Server.Races;

/// <summary>
/// Whether the player could have raced the race as it was recorded: with a kart model the player owns, upgraded no
/// higher than the player's kart is (an upgrade bought after the race does not matter), on a level open to the
/// player. Level races open one after another on the server's own record of paid places; a quick race runs on any
/// level but the last, as the main menu draws it.
/// </summary>
/// <remarks>
/// The levels are checked only while the server keeps the economy. Without it a game writes its own money anyway,
/// so the check would protect nothing, while a player whose levels opened before the server paid races (the
/// server has no record of those places) would lose the rewards of every level past the first. The claims paid
/// meanwhile are the record the check reads once the economy moves to the server.
/// </remarks>
internal static class RaceEntitlement
{
    /// <summary>The levels a quick race is drawn from.</summary>
    public const int LastQuickRaceLevel = 19;

    public const int LastLevel = 20;

    /// <exception cref="CloudException"><see cref="CloudErrorCode.PermissionDenied"/>, saying what the player lacks.</exception>
    /// <param name="checkLevel">Whether level races must be on an open level (only while the server keeps the economy).</param>
    /// <param name="roomRace">A room's race, which the room checked: its host may pick any level, the last one too.</param>
    public static void Check(VerifiedRace race, JsonNode? karts, int highestPlacedLevel, bool checkLevel = true, bool roomRace = false)
    {
        ArgumentNullException.ThrowIfNull(race);
        var kart = race.Kart;
        var owned = (karts as JsonObject)?
            .Select(entry => entry.Value as JsonObject)
            .Where(record => record is not null && IntegerOf(record, "Model") == kart.Model)
            .ToList() ?? [];
        if (owned.Count == 0)
        {
            throw Refused($"the race was driven with kart model {kart.Model}, which the player does not own");
        }

        if (kart.Upgrades is { } raced && !owned.Any(record => Covers(record!, raced)))
        {
            throw Refused($"the race was driven with kart model {kart.Model} upgraded higher than the player's kart of that model is");
        }

        if (race.LevelRace)
        {
            if (checkLevel && race.Level > Math.Max(1, highestPlacedLevel + 1))
            {
                throw Refused($"level {race.Level} is not open to the player yet: level {race.Level - 1} has to be finished in the first {RaceReward.LastPayingPlace} places first");
            }
        }
        else if (!roomRace && race.Level > LastQuickRaceLevel)
        {
            throw Refused($"a quick race is run on levels 1 to {LastQuickRaceLevel}, not on level {race.Level}");
        }
    }

    private static bool Covers(JsonObject record, KartUpgradeLevels raced) =>
        raced.Speed <= Level(record, "HizSeviye")
        && raced.Steering <= Level(record, "DonusSeviye")
        && raced.Brake <= Level(record, "FrenSeviye")
        && raced.Tyres <= Level(record, "LastikSeviye");

    // A kart record lacking a level has the level a new kart has.
    private static int Level(JsonObject record, string member) => IntegerOf(record, member) ?? 1;

    internal static int? IntegerOf(JsonNode? record, string member) =>
        record?[member] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var number) ? number : null;

    private static CloudException Refused(string why) => new(CloudErrorCode.PermissionDenied, "the race is not paid: " + why);
}
