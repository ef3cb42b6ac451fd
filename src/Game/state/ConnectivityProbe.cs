using Kartal.Game.Config;
using Kartal.Platform.Core;

namespace Kartal.Game.State;

/// <summary>
/// Tells whether the device reaches the network: one plain GET of the page the installation names
/// (<see cref="GameSettings.ConnectivityProbeAddress"/>). A service of the engine, so a screen asks it and waits for
/// nothing; the request runs on the thread pool.
/// </summary>
public sealed class ConnectivityProbe
{
    /// <summary>Longest wait for the page's answer; a probe that takes longer counts as no connection.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(8);

    private readonly Func<HttpMessageHandler> handler;

    /// <param name="address">The page to fetch; empty when the installation has no probe.</param>
    /// <param name="handler">Makes the HTTP handler of each request; the system's by default, a test's own otherwise.</param>
    public ConnectivityProbe(string address, Func<HttpMessageHandler>? handler = null)
    {
        Address = address ?? "";
        this.handler = handler ?? (static () => new SocketsHttpHandler());
    }

    public string Address { get; }

    /// <summary>False when the installation names no page: then nobody asks and no warning shows.</summary>
    public bool IsConfigured => !string.IsNullOrWhiteSpace(Address);

    /// <summary>The engine's probe, set up from its settings on first use.</summary>
    public static ConnectivityProbe For(Engine engine) =>
        engine.GetOrAddService(static e => new ConnectivityProbe(e.GetService<GameSettings>()?.ConnectivityProbeAddress ?? ""));

    /// <summary>
    /// True when a plain GET of the page finished with a success status. Never faults: a bad address, a refused
    /// connection, a timeout or an error status all answer false.
    /// </summary>
    public async Task<bool> IsOnlineAsync(CancellationToken cancellationToken = default)
    {
        if (!Uri.TryCreate(Address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return false;
        try
        {
            using var client = new HttpClient(handler(), disposeHandler: true) { Timeout = Timeout };
            using var answer = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            return answer.IsSuccessStatusCode;
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            return false;
        }
    }
}
