using Kartal.Server.Accounts;

namespace Kartal.Server.Http;

/// <summary>Who sent a request: the bearer's account and the network address.</summary>
public static class CallerAddress
{
    /// <summary>The network address that failed sign-ins and account requests are counted under (see <see cref="ClientAddress"/>).</summary>
    public static string? Of(HttpContext context) =>
        ClientAddress.Of(context, context.RequestServices.GetRequiredService<ServerSettings>().Network.TrustedProxyAddresses);

    public static string? BearerToken(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }

    public static Task<Caller> AuthenticateAsync(HttpContext context) =>
        context.RequestServices.GetRequiredService<AccountService>().AuthenticateAsync(BearerToken(context), context.RequestAborted);
}
