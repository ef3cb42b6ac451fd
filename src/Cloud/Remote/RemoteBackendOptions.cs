using Kartal.Cloud.Accounts;

namespace Kartal.Cloud.Remote;

/// <summary>How the client of a game server is set up. Only the address and the session store are required.</summary>
public sealed class RemoteBackendOptions
{
    public RemoteBackendOptions(Uri serverAddress, ISessionStore sessionStore)
    {
        ArgumentNullException.ThrowIfNull(serverAddress);
        ArgumentNullException.ThrowIfNull(sessionStore);
        if (!serverAddress.IsAbsoluteUri || (serverAddress.Scheme != Uri.UriSchemeHttp && serverAddress.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("The game server address must be an absolute http or https address.", nameof(serverAddress));
        }

        // Relative routes resolve below the address only when it ends with '/'.
        var text = serverAddress.GetLeftPart(UriPartial.Path);
        ServerAddress = new Uri(text.EndsWith('/') ? text : text + "/");
        SessionStore = sessionStore;
    }

    /// <summary>The server's base address, ending with '/'; routes are relative to it.</summary>
    public Uri ServerAddress { get; }

    /// <summary>Keeps the session token of the signed-in account between runs.</summary>
    public ISessionStore SessionStore { get; }

    /// <summary>How long one request may take, from sending to the last byte of the answer.</summary>
    public TimeSpan RequestTimeout
    {
        get;
        init
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            field = value;
        }
    } = TimeSpan.FromSeconds(15);

    /// <summary>How long opening a connection may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The largest answer accepted; a leaderboard or a player's karts are far smaller.</summary>
    public int MaxResponseBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Sends the requests instead of a socket handler of its own; for tests. The backend does not dispose it.</summary>
    public HttpMessageHandler? Handler { get; init; }
}
