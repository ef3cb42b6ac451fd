using System.Text.Json;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Tree;
using Kartal.Contract;
using Kartal.Server.Stores;

namespace Kartal.Server.Economy;

/// <summary>
/// With the economy on the server, what a client may still write of its own records: its name and the other
/// members that are not worth anything, a whole user record that keeps the stored money, points and level (or,
/// when there is none, holds a new account's), and the first kart of an account that has none. Money, points,
/// level and every other kart write go through <see cref="EconomyService"/>.
/// </summary>
public static class ClientWriteRules
{
    private static readonly string[] Guarded = ["Para", "GenelPuan", "Seviye"];

    /// <summary>Call after the path and shape checks; a delete passes <paramref name="value"/> null.</summary>
    public static async Task CheckAsync(TreePath path, JsonNode? value, ITreeStore store, CancellationToken cancellationToken)
    {
        var segments = path.Segments;
        if (segments[0] == TreeLayout.Users)
        {
            if (segments.Count == 3 && Guarded.Contains(segments[2]))
            {
                throw Refused($"{segments[2]} changes only through the server's operations");
            }

            if (segments.Count == 2)
            {
                var stored = await store.GetAsync(path, cancellationToken).ConfigureAwait(false) as JsonObject;
                foreach (var member in Guarded)
                {
                    var written = value?[member];
                    var kept = stored is null ? NewAccount(member) : stored[member];
                    if (!SameNumber(written, kept))
                    {
                        throw Refused($"a user record written whole keeps the stored {member}; it changes only through the server's operations");
                    }
                }
            }

            return;
        }

        // The karts: only an account's very first kart, as a sign-up or a repair writes it.
        if (segments.Count == 3 && value is JsonObject kart && IsFirstKart(kart)
            && await store.GetAsync(path.Parent!, cancellationToken).ConfigureAwait(false) is null)
        {
            return;
        }

        throw Refused("karts are bought, upgraded and repainted only through the server's operations");
    }

    private static JsonNode? NewAccount(string member) => member == "Para" ? Contract.Economy.NewAccountMoney : member == "Seviye" ? 1 : 0;

    private static bool IsFirstKart(JsonObject kart) =>
        kart.All(member => member.Key == "Araba_ID" || SameNumber(member.Value, 1));

    private static bool SameNumber(JsonNode? a, JsonNode? b) =>
        a is JsonValue x && b is JsonValue y && x.GetValueKind() == JsonValueKind.Number && y.GetValueKind() == JsonValueKind.Number
        && x.TryGetValue<int>(out var first) && y.TryGetValue<int>(out var second) && first == second;

    private static CloudException Refused(string why) => new(CloudErrorCode.PermissionDenied, "permission denied: " + why);
}
