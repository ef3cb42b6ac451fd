using System.Net;

namespace Kartal.Server.Http;

/// <summary>
/// The network address of the player behind a request: the connection's own address, or, when the connection comes
/// from a configured trusted proxy, the nearest address in X-Forwarded-For that is not one of those proxies. The
/// header is read from the right, where the trusted proxies appended what they saw; whatever a client wrote on its
/// left is never believed.
/// </summary>
public static class ClientAddress
{
    public const string ForwardedForHeader = "X-Forwarded-For";

    public static string? Of(HttpContext context, IReadOnlySet<IPAddress> trustedProxies)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(trustedProxies);
        if (context.Connection.RemoteIpAddress is not { } remote)
        {
            return null;
        }

        var client = Normalize(remote);
        if (trustedProxies.Count == 0 || !trustedProxies.Contains(client))
        {
            return client.ToString();
        }

        var hops = context.Request.Headers[ForwardedForHeader]
            .SelectMany(value => (value ?? string.Empty).Split(',', StringSplitOptions.TrimEntries))
            .ToArray();
        for (var i = hops.Length - 1; i >= 0; i--)
        {
            if (!IPAddress.TryParse(hops[i], out var hop))
            {
                break; // a broken entry: nothing left of it can be trusted, so the last proxy stands for the client
            }

            client = Normalize(hop);
            if (!trustedProxies.Contains(client))
            {
                return client.ToString();
            }
        }

        return client.ToString();
    }

    /// <summary>An IPv4 address seen through an IPv6 socket counts as the IPv4 address.</summary>
    public static IPAddress Normalize(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
