namespace Kartal.Cloud;

/// <summary>The failure of a cloud operation: a fixed <see cref="Code"/> and a readable message.</summary>
/// <remarks>Messages never contain passwords, tokens or other secrets.</remarks>
public sealed class CloudException : Exception
{
    public CloudException(CloudErrorCode code, string message)
        : base(message)
    {
        Code = code;
    }

    public CloudException(CloudErrorCode code, string message, Exception innerException)
        : base(message, innerException)
    {
        Code = code;
    }

    public CloudErrorCode Code { get; }
}
