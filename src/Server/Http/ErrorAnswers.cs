/*
 * Wraps the rest of the request pipeline and turns what it throws into one JSON error form.
 * HandleAsync catches, Describe picks the status, code and message for the exception's type, and
 * WriteAsync sends them. StatusFor supplies the status of a CloudException that does not bring its
 * own. It all depends on the response not having started, since status and headers cannot change
 * after that.
 */
using System.Globalization;
using Kartal.Cloud;
using Kartal.Cloud.Remote;
using Kartal.Server.Accounts;

namespace Kartal.Server.Http;

/// <summary>
/// Turns every failure into a short JSON error with a fitting status: the caller's mistakes are 4xx, the store's
/// failures 503, and only a fault of the server itself is a 500 (logged, with no detail sent).
/// </summary>
public static class ErrorAnswers
{
    /// <summary>
    /// Codes without an arm, InvalidArgument and InvalidData among them, answer 400, and so will a
    /// newly added code until it is given one.
    /// </summary>
    public static int StatusFor(CloudErrorCode code) => code switch
    {
        CloudErrorCode.EmailAlreadyInUse or CloudErrorCode.NotEnoughMoney => StatusCodes.Status409Conflict,
        CloudErrorCode.WrongPassword or CloudErrorCode.NotSignedIn => StatusCodes.Status401Unauthorized,
        CloudErrorCode.NoSuchAccount => StatusCodes.Status404NotFound,
        CloudErrorCode.UserMismatch or CloudErrorCode.RecentSignInRequired or CloudErrorCode.PermissionDenied => StatusCodes.Status403Forbidden,
        CloudErrorCode.TooManyAttempts => StatusCodes.Status429TooManyRequests,
        CloudErrorCode.Unavailable or CloudErrorCode.StorageFailure or CloudErrorCode.Closed => StatusCodes.Status503ServiceUnavailable,
        _ => StatusCodes.Status400BadRequest,
    };

    /// <summary>
    /// Status and headers are set before the body, as writing the body sends them off.
    /// </summary>
    public static Task WriteAsync(HttpContext context, int status, string code, string message)
    {
        context.Response.StatusCode = status;
        if (status == StatusCodes.Status401Unauthorized)
        {
            // HTTP requires a 401 to name the scheme to authenticate with.
            context.Response.Headers.WWWAuthenticate = "Bearer";
        }

        // Metrics are optional: when none are registered, GetService gives null and the call is
        // skipped.
        context.RequestServices.GetService<Observability.ServerMetrics>()?.Error(context, status, code);

        return context.Response.WriteAsJsonAsync(new ServerProtocol.ErrorBody(new ServerProtocol.ErrorDetail(code, message)), ServerProtocol.Json);
    }

    /// <summary>Catches what the endpoints throw; the answer is written only while nothing else has been.</summary>
    public static async Task HandleAsync(HttpContext context, RequestDelegate next)
    {
        // The order of the catches matters. A cancellation goes unanswered only if the client
        // itself aborted; any other cancellation falls to the second catch and becomes a 500. Once
        // the response has started neither filter may match, and the exception travels on.
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception error) when (!context.Response.HasStarted)
        {
            var (status, code, message) = Describe(error);
            // Only server-side failures are logged here; a caller's mistake is answered without a
            // log entry.
            if (status >= 500)
            {
                var log = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Kartal.Server.Errors");
                // These types already explain themselves, so their message is enough; an
                // unexpected exception is logged whole, with its stack trace.
                if (error is CloudException or Races.ReplayUnavailableException)
                {
                    log.LogError("{Method} {Path} failed: {Reason}", context.Request.Method, context.Request.Path, error.Message);
                }
                else
                {
                    log.LogError(error, "{Method} {Path} failed", context.Request.Method, context.Request.Path);
                }
            }

            // Only these two exception types carry a wait. It is rounded up to whole seconds, so
            // 1.2 s is sent as 2 and a client that obeys does not return too early.
            if (((error as ThrottledException)?.RetryAfter ?? (error as Races.ReplayUnavailableException)?.RetryAfter) is { } retryAfter)
            {
                context.Response.Headers.RetryAfter = Math.Ceiling(retryAfter.TotalSeconds).ToString(CultureInfo.InvariantCulture);
            }

            await WriteAsync(context, status, code, message).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// A CloudException may override its status and code through Data: RequestBody marks an
    /// oversized body with 413 that way, where InvalidData alone would give 400. The last arm sends
    /// a fixed text, so details of an unexpected failure stay in the log.
    /// </summary>
    private static (int Status, string Code, string Message) Describe(Exception error) => error switch
    {
        CloudException cloud => (cloud.Data["status"] as int? ?? StatusFor(cloud.Code), cloud.Data["code"] as string ?? cloud.Code.ToString(), cloud.Message),
        ThrottledException throttled => (StatusCodes.Status429TooManyRequests, nameof(CloudErrorCode.TooManyAttempts), throttled.Message),
        Races.ReplayUnavailableException unavailable => (StatusCodes.Status503ServiceUnavailable, nameof(CloudErrorCode.Unavailable), unavailable.Message),
        BadHttpRequestException bad => (bad.StatusCode, bad.StatusCode == StatusCodes.Status413PayloadTooLarge ? nameof(CloudErrorCode.InvalidData) : nameof(CloudErrorCode.InvalidArgument), "bad request: " + bad.Message),
        ArgumentException argument => (StatusCodes.Status400BadRequest, nameof(CloudErrorCode.InvalidArgument), argument.Message),
        _ => (StatusCodes.Status500InternalServerError, nameof(CloudErrorCode.Unavailable), "the server failed; the failure is logged"),
    };
}
