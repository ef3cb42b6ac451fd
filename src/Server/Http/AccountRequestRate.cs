using Kartal.Server.Accounts;
using Kartal.Server.Stores;

namespace Kartal.Server.Http;

/// <summary>
/// The request-rate limit of the account routes: a fixed one-minute window per network address, counted in the
/// store, so every server process on a shared store draws from the same allowance. Past it, the route answers 429
/// with Retry-After before its handler runs.
/// </summary>
public sealed class AccountRequestRate(IRequestRateStore rates, ThrottleSettings settings, TimeProvider time) : IEndpointFilter
{
    private const long WindowMs = 60_000;

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        var http = context.HttpContext;
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var window = await rates.CountAsync("accounts:" + (CallerAddress.Of(http) ?? "unknown"), now, WindowMs, http.RequestAborted).ConfigureAwait(false);
        if (window.Requests > settings.AccountRequestsPerMinute)
        {
            var left = TimeSpan.FromMilliseconds(Math.Max(1000, window.WindowStartMs + WindowMs - now));
            throw new ThrottledException("too many account requests from this network address: try again in a minute", left);
        }

        return await next(context).ConfigureAwait(false);
    }
}
