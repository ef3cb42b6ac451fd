using Kartal.Cloud;

namespace Kartal.Game.State;

/// <summary>
/// A profile change of which some part did not take: each failure names the part (the name, the address, the
/// password, or the re-authentication or account that all of them needed) and why, so the screen can say which.
/// </summary>
public sealed class ProfileChangeException(IReadOnlyList<ProfileChangeException.Failure> failures)
    : Exception("the profile change did not fully take: " + string.Join("; ", failures.Select(f => f.What + ": " + f.Cause.Message)))
{
    public enum Part { Account, Reauthentication, Name, Email, Password }

    public sealed record Failure(Part What, Exception Cause)
    {
        /// <summary>The account service's reason, when the service gave one.</summary>
        public CloudErrorCode? Code => Cause is CloudException cloud ? cloud.Code : null;
    }

    public IReadOnlyList<Failure> Failures { get; } = failures;
}
