using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Tree;
using Kartal.Contract;
using Kartal.Server.Accounts;
using Kartal.Server.Stores;

namespace Kartal.Server.Races;

/// <summary>
/// Pays a finished race from its record: read, replayed with the game's own race code, and paid by the game's own
/// reward rule for the place the replay gives, with the level it opens, in one transaction with the claim itself.
/// The same race claimed again pays nothing and gets the first answer back, marked as claimed already, so a game may
/// send a race again whenever it did not hear the answer.
/// </summary>
public sealed class RaceClaimService(
    IRaceVerifier verifier,
    IRaceClaimStore claims,
    ITreeStore tree,
    EconomySettings economy,
    TimeProvider time,
    ILogger<RaceClaimService> log)
{
    public const string AlreadyClaimedMember = "alreadyClaimed";

    /// <summary>What a player asked to wait is told when another race of theirs is being replayed here.</summary>
    public static readonly TimeSpan OneAtATimeRetry = TimeSpan.FromSeconds(2);

    // The players with a replay under way in this process: one player's records (a game's outbox sent all at once, or
    // a flood of records that do not replay) take one worker at a time, never the whole pool from everyone else.
    private readonly ConcurrentDictionary<string, byte> replaying = new(StringComparer.Ordinal);

    /// <returns>{"Para", "GenelPuan", "Seviye", "place", "reward", "points", "alreadyClaimed"}.</returns>
    /// <exception cref="CloudException">the record is refused (a 4xx, saying why) or the store failed.</exception>
    /// <exception cref="ReplayUnavailableException">no replay could be made now; nothing was paid or kept.</exception>
    public async Task<JsonObject> ClaimAsync(string playerId, ReadOnlyMemory<byte> record, CancellationToken cancellationToken)
    {
        var recorded = Refusing(() => RecordedRace.Read(record.Span));
        if (await claims.FindAnswerAsync(playerId, recorded.ClaimKey, cancellationToken).ConfigureAwait(false) is { } earlier)
        {
            return Again(earlier);
        }

        // What the player lacks is refused before a replay is spent on it; the claim's transaction checks it again.
        var karts = await tree.GetAsync(TreePath.Parse($"{TreeLayout.Karts}/{playerId}"), cancellationToken).ConfigureAwait(false);
        var highest = await claims.HighestPlacedLevelAsync(playerId, cancellationToken).ConfigureAwait(false);
        RaceEntitlement.Check(recorded.Stated(), karts, highest, economy.ServerAuthoritative);

        if (!replaying.TryAdd(playerId, 0))
        {
            throw new ThrottledException("another race of this player is being checked: send this one again shortly", OneAtATimeRetry);
        }

        VerifiedRace race;
        try
        {
            race = await verifier.VerifyAsync(record, cancellationToken).ConfigureAwait(false);
        }
        catch (RaceRefusedException refused)
        {
            log.LogWarning("A race of player {PlayerId} was refused ({Reason}): {Message}", playerId, refused.Reason, refused.Message);
            throw AsCloud(refused);
        }
        finally
        {
            replaying.TryRemove(playerId, out _);
        }

        return await PayAsync(playerId, race, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Pays a room's race, already replayed by the room's check, for the place the room ranked it: the members are
    /// not in one another's races, so the place among the computer karts alone says nothing. Claimed like any race,
    /// so the same race sent to <see cref="ClaimAsync"/> as well is paid once.
    /// </summary>
    /// <exception cref="CloudException">the player could not have raced it, or the store failed.</exception>
    public async Task<JsonObject> ClaimRoomRaceAsync(string playerId, VerifiedRace race, int roomPlace, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(race);
        if (await claims.FindAnswerAsync(playerId, race.ClaimKey, cancellationToken).ConfigureAwait(false) is { } earlier)
        {
            return Again(earlier);
        }

        return await PayAsync(playerId, race with { Place = roomPlace }, cancellationToken, roomRace: true).ConfigureAwait(false);
    }

    private async Task<JsonObject> PayAsync(string playerId, VerifiedRace race, CancellationToken cancellationToken, bool roomRace = false)
    {
        var answer = await claims.ClaimAsync(playerId, race.ClaimKey, state => Decide(playerId, state, race, roomRace), cancellationToken).ConfigureAwait(false);
        var paid = JsonNode.Parse(answer)!.AsObject();
        if (paid[AlreadyClaimedMember]?.GetValue<bool>() == true)
        {
            return paid;
        }

        log.LogInformation(
            "Player {PlayerId} was paid {Reward} and {Points} points for place {Place} of level {Level} ({Kind})",
            playerId,
            (int?)paid["reward"],
            (int?)paid["points"],
            race.Place,
            race.Level,
            race.LevelRace ? "level race" : "quick race");
        return paid;
    }

    private RaceClaimDecision Decide(string playerId, RaceClaimState state, VerifiedRace race, bool roomRace)
    {
        if (state.ExistingAnswer is { } earlier)
        {
            return new RaceClaimDecision([], null, null, Again(earlier).ToJsonString());
        }

        if (state.User is not JsonObject user)
        {
            throw new CloudException(CloudErrorCode.InvalidData, "the player has no user record yet");
        }

        RaceEntitlement.Check(race, state.Karts, state.HighestPlacedLevel, economy.ServerAuthoritative, roomRace);
        var (money, points) = RaceReward.Of(race.Place, race.Level, race.LevelRace);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var budget = money > 0 || points > 0 ? RaceBudgets.Spend(state.Budget, race.RacedSeconds, now, economy.RaceBudget) : null;

        var para = RaceEntitlement.IntegerOf(user, "Para") ?? 0;
        var genelPuan = RaceEntitlement.IntegerOf(user, "GenelPuan") ?? 0;
        var seviye = RaceEntitlement.IntegerOf(user, "Seviye") ?? 1;
        var newPara = Add(para, money);
        var newPuan = Add(genelPuan, points);
        var newSeviye = RaceReward.LevelAfter(seviye, newPuan);

        var writes = new List<(TreePath, JsonNode?)>();
        if (newPara != para)
        {
            writes.Add((Member(playerId, "Para"), newPara));
        }

        if (newPuan != genelPuan)
        {
            writes.Add((Member(playerId, "GenelPuan"), newPuan));
        }

        if (newSeviye > seviye)
        {
            writes.Add((Member(playerId, "Seviye"), newSeviye));
        }

        var answer = new JsonObject
        {
            ["Para"] = newPara,
            ["GenelPuan"] = newPuan,
            ["Seviye"] = newSeviye,
            ["place"] = race.Place,
            ["reward"] = money,
            ["points"] = points,
            [AlreadyClaimedMember] = false,
        }.ToJsonString();
        var claim = new RaceClaimRow(race.Level, race.LevelRace, race.Place, money, points, race.RacedSeconds, answer, now);
        return new RaceClaimDecision(writes, claim, budget, answer);
    }

    private static TreePath Member(string playerId, string member) => TreePath.Parse($"{TreeLayout.Users}/{playerId}/{member}");

    private static int Add(int value, int more) => (int)Math.Clamp((long)value + more, int.MinValue, int.MaxValue);

    private static JsonObject Again(string answer)
    {
        var earlier = JsonNode.Parse(answer)!.AsObject();
        earlier[AlreadyClaimedMember] = true;
        return earlier;
    }

    private static T Refusing<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (RaceRefusedException refused)
        {
            throw AsCloud(refused);
        }
    }

    /// <summary>
    /// A refusal as the client hears it: a record of another race version is 409 (the game and the server race
    /// different versions: one of them has to be updated), a changed outcome 403, anything else unreadable 400.
    /// </summary>
    private static CloudException AsCloud(RaceRefusedException refused) => refused.Reason switch
    {
        RaceRefusal.OtherVersion => new CloudException(CloudErrorCode.InvalidData, refused.Message) { Data = { ["status"] = StatusCodes.Status409Conflict } },
        RaceRefusal.OutcomeDiffers => new CloudException(CloudErrorCode.PermissionDenied, refused.Message),
        RaceRefusal.NotFinished => new CloudException(CloudErrorCode.InvalidArgument, refused.Message),
        _ => new CloudException(CloudErrorCode.InvalidData, refused.Message),
    };
}
