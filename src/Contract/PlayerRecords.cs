using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kartal.Contract;

/// <summary>
/// The shape a player's two nodes may take on a shared server: the user record under "Kullanicilar/{id}" and the
/// kart records under "Arabalar/{id}/{kart key}", each with its known members only, numbers as 32-bit integers and
/// texts bounded and well formed. With at most <see cref="MaxKartsPerPlayer"/> karts, that bounds what one player
/// can store, and so what every leaderboard read costs.
/// </summary>
public static class PlayerRecords
{
    public const int MaxIdLength = 128;

    public const int MaxNameLength = 64;

    public const int MaxKartKeyLength = 64;

    /// <summary>Five models to buy, with room for the same model bought twice (nothing in the garage forbids it).</summary>
    public const int MaxKartsPerPlayer = 32;

    private enum Kind
    {
        Integer,
        Text,
    }

    private static readonly Dictionary<string, (Kind Kind, int MaxLength)> UserRecord = new(StringComparer.Ordinal)
    {
        ["UserID"] = (Kind.Text, MaxIdLength),
        ["UserName"] = (Kind.Text, MaxNameLength),
        ["AktifAracID"] = (Kind.Integer, 0),
        ["Para"] = (Kind.Integer, 0),
        ["Seviye"] = (Kind.Integer, 0),
        ["SezonPuan"] = (Kind.Integer, 0),
        ["GenelPuan"] = (Kind.Integer, 0),
    };

    private static readonly Dictionary<string, (Kind Kind, int MaxLength)> KartRecord = new(StringComparer.Ordinal)
    {
        ["Araba_ID"] = (Kind.Text, MaxKartKeyLength),
        ["DonusSeviye"] = (Kind.Integer, 0),
        ["FrenSeviye"] = (Kind.Integer, 0),
        ["HizSeviye"] = (Kind.Integer, 0),
        ["LastikSeviye"] = (Kind.Integer, 0),
        ["Model"] = (Kind.Integer, 0),
        ["Renk"] = (Kind.Integer, 0),
    };

    /// <summary>
    /// What is wrong with writing <paramref name="value"/> (null deletes) at a path under the writer's own node, or
    /// null when the write keeps the records in shape.
    /// </summary>
    /// <param name="segments">The path: the branch, the owner's id, then at most a kart key and a member.</param>
    public static string? CheckWrite(IReadOnlyList<string> segments, JsonNode? value)
    {
        ArgumentNullException.ThrowIfNull(segments);
        if (segments.Count < 2)
        {
            return "a write goes to a player's own node";
        }

        return (segments[0], segments.Count) switch
        {
            (TreeLayout.Users, 2) => value is null ? null : Record(value, UserRecord, "a user record"),
            (TreeLayout.Users, 3) => Member(segments[2], value, UserRecord, "a user record"),
            (TreeLayout.Karts, 2) => value is null ? null : Karts(value),
            (TreeLayout.Karts, 3) => KartKey(segments[2]) ?? (value is null ? null : Record(value, KartRecord, "a kart record")),
            (TreeLayout.Karts, 4) => KartKey(segments[2]) ?? Member(segments[3], value, KartRecord, "a kart record"),
            _ => $"{string.Join('/', segments.Take(2))} holds records whole and their members, nothing deeper",
        };
    }

    /// <summary>Null when the text may be stored: no U+0000 and no half of a surrogate pair on its own.</summary>
    public static string? CheckText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\0')
            {
                return "a text may not hold the character U+0000";
            }

            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return "a text may not hold half of a surrogate pair on its own";
            }
        }

        return null;
    }

    private static string? Karts(JsonNode value)
    {
        if (value is not JsonObject karts)
        {
            return "the karts node holds kart records by key";
        }

        if (karts.Count > MaxKartsPerPlayer)
        {
            return $"a player has at most {MaxKartsPerPlayer} karts";
        }

        foreach (var (key, kart) in karts)
        {
            if ((KartKey(key) ?? (kart is null ? null : Record(kart, KartRecord, "a kart record"))) is { } problem)
            {
                return problem;
            }
        }

        return null;
    }

    /// <summary>Null when <paramref name="key"/> may name a kart: short and well formed (the tree's own key rules come on top).</summary>
    public static string? KartKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.Length > MaxKartKeyLength ? $"a kart key has at most {MaxKartKeyLength} characters" : CheckText(key);
    }

    private static string? Record(JsonNode value, Dictionary<string, (Kind Kind, int MaxLength)> members, string what)
    {
        if (value is not JsonObject record)
        {
            return $"{what} is a JSON object";
        }

        foreach (var (name, member) in record)
        {
            if (Member(name, member, members, what) is { } problem)
            {
                return problem;
            }
        }

        return null;
    }

    private static string? Member(string name, JsonNode? value, Dictionary<string, (Kind Kind, int MaxLength)> members, string what)
    {
        if (CheckText(name) is { } broken)
        {
            return $"a member name of {what}: {broken}";
        }

        if (!members.TryGetValue(name, out var rule))
        {
            return $"{what} has no member \"{Shorten(name)}\"; its members are {string.Join(", ", members.Keys)}";
        }

        if (value is null)
        {
            return null;
        }

        switch (rule.Kind)
        {
            case Kind.Integer:
                return value is JsonValue number && number.GetValueKind() == JsonValueKind.Number && number.TryGetValue<int>(out _)
                    ? null
                    : $"\"{name}\" of {what} is a whole number from {int.MinValue} to {int.MaxValue}";
            default:
                if (value is not JsonValue text || text.GetValueKind() != JsonValueKind.String)
                {
                    return $"\"{name}\" of {what} is a text";
                }

                var content = text.GetValue<string>();
                return content.Length > rule.MaxLength
                    ? $"\"{name}\" of {what} has at most {rule.MaxLength} characters"
                    : CheckText(content) is { } problem ? $"\"{name}\" of {what}: {problem}" : null;
        }
    }

    private static string Shorten(string text) => text.Length > 40 ? text[..40] + "..." : text;
}
