namespace Kartal.Server.Accounts;

/// <summary>A request refused for too many failures in a short time; answered with 429 and Retry-After.</summary>
public sealed class ThrottledException(string message, TimeSpan retryAfter) : Exception(message)
{
    public TimeSpan RetryAfter { get; } = retryAfter;
}
