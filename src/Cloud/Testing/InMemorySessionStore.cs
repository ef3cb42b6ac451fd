using Kartal.Cloud.Accounts;

namespace Kartal.Cloud.Testing;

/// <summary>
/// A session store that lives as long as the object: share one instance between two backends to play a restart.
/// For tests only; the game keeps the secret in its encrypted credential storage.
/// </summary>
public sealed class InMemorySessionStore : ISessionStore
{
    private volatile string? secret;

    public bool HasSecret => secret is not null;

    public string? Read() => secret;

    public void Write(string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        this.secret = secret;
    }

    public void Clear() => secret = null;
}
