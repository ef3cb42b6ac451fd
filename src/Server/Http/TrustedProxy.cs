using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Kartal.Server.Http;

/// <summary>
/// Behind a balancer every request comes from the balancer's address, which would put all players under one sign-in
/// throttle and one request allowance. The client's address is taken from X-Forwarded-For, but only on requests from
/// the proxies the settings name, and only the one entry that proxy added: a client cannot choose its own.
/// </summary>
public static class TrustedProxy
{
    public static void Use(WebApplication app, ProxySettings settings)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.TrustedAddresses.Count == 0)
        {
            return;
        }

        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };

        // The framework trusts loopback by default; here only the addresses named are trusted.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var address in settings.TrustedAddresses)
        {
            options.KnownProxies.Add(IPAddress.Parse(address));
        }

        app.UseForwardedHeaders(options);
    }
}
