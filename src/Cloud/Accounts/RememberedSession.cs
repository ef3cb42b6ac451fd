using System.Text.Json;

namespace Kartal.Cloud.Accounts;

/// <summary>
/// What the session store keeps between runs: the session secret, and the account it belongs to, so that the
/// signed-in account is known at once at the next start, before the backend has opened and checked the secret.
/// </summary>
public sealed record RememberedSession(string Token, AccountUser? User)
{
    private const string Version = "v1";

    /// <summary>The text written to the session store.</summary>
    public string Encode() => JsonSerializer.Serialize(new Stored(Version, Token, User?.Id, User?.Email, User?.DisplayName), StoredJson.Default.Stored);

    /// <summary>Reads what <see cref="Encode"/> wrote; a bare secret of an older version gives no account. Null for nothing usable.</summary>
    public static RememberedSession? Decode(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        if (!text.StartsWith('{'))
        {
            return new RememberedSession(text, null);
        }

        try
        {
            var stored = JsonSerializer.Deserialize(text, StoredJson.Default.Stored);
            if (stored is null || stored.V != Version || string.IsNullOrEmpty(stored.Token))
            {
                return null;
            }

            var user = string.IsNullOrEmpty(stored.Id) ? null : new AccountUser(stored.Id, stored.Email ?? string.Empty, stored.Name ?? string.Empty);
            return new RememberedSession(stored.Token, user);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The account the store remembers, read on the caller's thread; null when none or on any failure of the store.</summary>
    public static AccountUser? Peek(ISessionStore? store)
    {
        if (store is null)
        {
            return null;
        }

        try
        {
            return Decode(store.Read())?.User;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Shows no secret, so a session that ends up in a log leaks nothing.</summary>
    public override string ToString() => $"{nameof(RememberedSession)}({User?.Id ?? "no account"})";

    /// <summary>The stored form; its member names are the file format.</summary>
    internal sealed record Stored(string V, string Token, string? Id, string? Email, string? Name);
}
