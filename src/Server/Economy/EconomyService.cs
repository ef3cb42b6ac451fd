/*
 * Works out every change of money and karts as a function handed to the tree store: the function
 * gets the player's records as found, and returns the writes together with the Outcome for the
 * caller. Arguments that need no stored record are checked first, so a bad request is refused
 * before a transaction is opened. Reads and Records belong together, as Records takes the user
 * record and the karts by their position in the list. Spend is the one way money is taken.
 * PayAdvertAsync differs in asking the throttle store for a place in the hour before it opens its
 * transaction.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Tree;
using Kartal.Contract;
using Kartal.Server.Accounts;
using Kartal.Server.Stores;

namespace Kartal.Server.Economy;

/// <summary>
/// The garage's purchases, upgrades and repaints and the rewarded video, worked out on the server from the catalogue's
/// prices and the player's stored records. Each is one transaction over the player's two nodes: it reads the money
/// and the karts as they are, checks the rules, and writes the new money with the kart's change, so the money never
/// goes below zero and two operations at once (two devices, one account) each count.
/// </summary>
public sealed class EconomyService(ITreeStore tree, IThrottleStore throttle, EconomySettings settings, TimeProvider time, ILogger<EconomyService> log)
{
    /// <summary>
    /// Para is the money after the operation. Only a purchase sets Kart, to the new key, and only
    /// an upgrade sets Level, to the level reached.
    /// </summary>
    public sealed record Outcome(int Para, string? Kart = null, int? Level = null);

    public async Task<Outcome> PurchaseAsync(string playerId, int model, CancellationToken cancellationToken)
    {
        // A null price means the model is not for sale; the range in the message starts one above
        // FirstModel, so the first model is not offered.
        var price = Contract.Economy.PurchasePrice(model)
            ?? throw new CloudException(CloudErrorCode.InvalidArgument, $"models {Contract.Economy.FirstModel + 1} to {Contract.Economy.LastModel} are sold; model {model} is not");
        var outcome = await tree.TransactAsync(
            Reads(playerId),
            found =>
            {
                var (para, karts) = Records(found);
                // A kart with no readable Model gives null here, which equals no model: it does
                // not block the purchase, yet it still counts towards the limit below.
                if (karts.Any(kart => IntegerOf(kart.Value, "Model") == model))
                {
                    throw new CloudException(CloudErrorCode.InvalidArgument, $"model {model} is owned already");
                }

                if (karts.Count >= PlayerRecords.MaxKartsPerPlayer)
                {
                    throw new CloudException(CloudErrorCode.InvalidData, $"a player has at most {PlayerRecords.MaxKartsPerPlayer} karts");
                }

                var left = Spend(para, price);
                var key = PushKeyGenerator.Shared.NextKey();
                var kart = new JsonObject
                {
                    ["Araba_ID"] = string.Empty,
                    ["DonusSeviye"] = 1,
                    ["FrenSeviye"] = 1,
                    ["HizSeviye"] = 1,
                    ["LastikSeviye"] = 1,
                    ["Model"] = model,
                    ["Renk"] = 1,
                };
                // The money is written as one member, leaving the rest of the user record out of
                // the writes, while the kart is written whole under its new key. With 500 in hand
                // and a price of 300, Para becomes 200 and the Outcome carries 200 and the key.
                return (Writes((Money(playerId), left), (KartPath(playerId, key), kart)), new Outcome(left, Kart: key));
            },
            cancellationToken).ConfigureAwait(false);
        // Reached only once the transaction has returned, so a refused purchase logs nothing here.
        log.LogInformation("Player {PlayerId} bought model {Model} for {Price}", playerId, model, price);
        return outcome;
    }

    public Task<Outcome> UpgradeAsync(string playerId, string? kartKey, string? attribute, CancellationToken cancellationToken)
    {
        // The attribute is appended to the kart's path further down, so this list is what limits
        // which members an upgrade can write.
        if (attribute is null || !Contract.Economy.Attributes.Contains(attribute))
        {
            throw new CloudException(CloudErrorCode.InvalidArgument, $"the attribute is one of {string.Join(", ", Contract.Economy.Attributes)}");
        }

        var key = KartKey(kartKey);
        return tree.TransactAsync(
            Reads(playerId),
            found =>
            {
                var (para, karts) = Records(found);
                var kart = OwnKart(karts, key);
                var model = ModelOf(kart);
                // A kart without a readable level for this attribute counts as level 1.
                var level = IntegerOf(kart, attribute) ?? 1;
                if (level >= Contract.Economy.MaxLevel)
                {
                    throw new CloudException(CloudErrorCode.InvalidArgument, $"{attribute} is at the top level, {Contract.Economy.MaxLevel}, already");
                }

                // From level L to L + 1 costs L times the model's unit price; a record below level 1 pays as level 1.
                var left = Spend(para, (long)Math.Max(level, 1) * Contract.Economy.UpgradeUnitPrice(model));
                // Level 3 pays three units and becomes 4. A stored 0 or -2 pays one unit and
                // becomes 1, so a level below zero is not carried on.
                var raised = Math.Max(level, 0) + 1;
                return (Writes((Money(playerId), left), (KartPath(playerId, key).Append(attribute), raised)), new Outcome(left, Level: raised));
            },
            cancellationToken);
    }

    public Task<Outcome> RepaintAsync(string playerId, string? kartKey, int colour, CancellationToken cancellationToken)
    {
        if (colour is < 1 or > Contract.Economy.Colours)
        {
            throw new CloudException(CloudErrorCode.InvalidArgument, $"colours are 1 to {Contract.Economy.Colours}");
        }

        var key = KartKey(kartKey);
        return tree.TransactAsync(
            Reads(playerId),
            found =>
            {
                var (para, karts) = Records(found);
                var kart = OwnKart(karts, key);
                // A kart with no readable Renk matches no colour and pays. The model is looked up
                // only after this test, so asking for the present colour succeeds even when the
                // model is unknown.
                if (IntegerOf(kart, "Renk") == colour)
                {
                    return (Writes(), new Outcome(para)); // the colour it has: nothing spent
                }

                var left = Spend(para, Contract.Economy.RepaintPrice(ModelOf(kart)));
                return (Writes((Money(playerId), left), (KartPath(playerId, key).Append("Renk"), colour)), new Outcome(left));
            },
            cancellationToken);
    }

    /// <summary>Pays one watched video, at most <see cref="EconomySettings.AdvertsPerHour"/> an hour.</summary>
    public async Task<Outcome> PayAdvertAsync(string playerId, CancellationToken cancellationToken)
    {
        // The same key must serve the take and the read below; its prefix keeps the adverts' count
        // apart from other counts in the throttle store.
        var key = "advert:" + playerId;
        var hourMs = (long)TimeSpan.FromHours(1).TotalMilliseconds;
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // Tested and counted in one step: videos paid at once from two devices stop at the bound too.
        if (!await throttle.TryTakeAsync(key, settings.AdvertsPerHour, now, hourMs, cancellationToken).ConfigureAwait(false))
        {
            // The wait runs to one hour after the last counted video: if that was 50 minutes ago,
            // 10 minutes are left. With no count found the wait is a full hour, and it is never
            // negative.
            var paid = await throttle.ReadFailuresAsync(key, cancellationToken).ConfigureAwait(false);
            var retry = TimeSpan.FromMilliseconds(Math.Max(0, (paid?.LastFailureMs ?? now) + hourMs - now));
            throw new ThrottledException($"no more rewarded videos pay this hour: try again in {Math.Ceiling(retry.TotalMinutes):0} min", retry);
        }

        return await tree.TransactAsync(
            Reads(playerId),
            found =>
            {
                var (para, _) = Records(found);
                // Added as a long so that the sum cannot wrap round to a negative amount; a total
                // past the int range is held at int.MaxValue.
                var total = (long)para + Contract.Economy.AdvertReward;
                var left = total > int.MaxValue ? int.MaxValue : (int)total;
                return (Writes((Money(playerId), left)), new Outcome(left));
            },
            cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The order is a contract with Records: user record first, karts second.
    /// </summary>
    private static TreePath[] Reads(string playerId) =>
        [TreePath.Parse($"{TreeLayout.Users}/{playerId}"), TreePath.Parse($"{TreeLayout.Karts}/{playerId}")];

    private static TreePath Money(string playerId) => TreePath.Parse($"{TreeLayout.Users}/{playerId}/Para");

    private static TreePath KartPath(string playerId, string key) => TreePath.Parse($"{TreeLayout.Karts}/{playerId}/{key}");

    /// <summary>
    /// Lets the operations list their writes as plain tuples; called with no arguments it gives an
    /// empty list, which changes nothing.
    /// </summary>
    private static IReadOnlyList<(TreePath Path, JsonNode? Value)> Writes(params (TreePath Path, JsonNode? Value)[] writes) => writes;

    // One key, never a path; the tree's other key rules ('.', '#' and the like) come when the path is made, as a 400.
    private static string KartKey(string? key) =>
        key is { Length: > 0 } && !key.Contains('/', StringComparison.Ordinal) && PlayerRecords.KartKey(key) is null
            ? key
            : throw new CloudException(CloudErrorCode.InvalidArgument, "the request names no kart key");

    /// <summary>
    /// A missing user record is refused, but a missing Para reads as 0 and missing karts as an
    /// empty object. A player without karts can therefore still buy one, while OwnKart refuses an
    /// upgrade.
    /// </summary>
    private static (int Para, JsonObject Karts) Records(IReadOnlyList<JsonNode?> found)
    {
        if (found[0] is not JsonObject user)
        {
            throw new CloudException(CloudErrorCode.InvalidData, "the player has no user record yet");
        }

        return (IntegerOf(user, "Para") ?? 0, found[1] as JsonObject ?? []);
    }

    private static JsonObject OwnKart(JsonObject karts, string key) =>
        karts[key] as JsonObject ?? throw new CloudException(CloudErrorCode.PermissionDenied, "the player owns no kart with that key");

    /// <summary>
    /// Checked before a price is asked for, so the catalogue is queried only with models it knows.
    /// </summary>
    private static int ModelOf(JsonObject kart) =>
        IntegerOf(kart, "Model") is { } model && Contract.Economy.IsModel(model)
            ? model
            : throw new CloudException(CloudErrorCode.InvalidData, "the kart's record names no model of the catalogue");

    /// <summary>
    /// The subtraction is done in long, as the price is one. Spending exactly all is allowed: 100
    /// less 100 leaves 0, while 99 is refused.
    /// </summary>
    private static int Spend(int para, long price)
    {
        if (para - price < 0)
        {
            throw new CloudException(CloudErrorCode.NotEnoughMoney, $"not enough money: this costs {price} and the player has {para}");
        }

        return (int)(para - price);
    }

    /// <summary>
    /// Null stands for a missing record or member, a text, a fraction or a number outside int. The
    /// caller decides what that means: 0 for money, 1 for a level, a refusal for an upgrade's
    /// model.
    /// </summary>
    private static int? IntegerOf(JsonNode? record, string member) =>
        record?[member] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var number) ? number : null;
}
