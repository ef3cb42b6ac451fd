using Microsoft.Data.Sqlite;

namespace Kartal.Cloud.Embedded;

/// <summary>
/// Runs the embedded backend's operations on thread-pool workers, never on the caller's thread, turns every
/// failure into a <see cref="CloudException"/>, and lets closing wait for operations still in flight.
/// </summary>
internal sealed class EmbeddedWorker
{
    private readonly CallGate gate = new();

    public Task Run(Action work, CancellationToken cancellationToken) =>
        Run<object?>(
            () =>
            {
                work();
                return null;
            },
            cancellationToken);

    public Task<T> Run<T>(Func<T> work, CancellationToken cancellationToken) =>
        Task.Run(
            () =>
            {
                cancellationToken.ThrowIfCancellationRequested();
                gate.Enter();
                try
                {
                    return work();
                }
                catch (Exception error) when (Translate(error) is { } translated)
                {
                    throw translated;
                }
                finally
                {
                    gate.Exit();
                }
            },
            cancellationToken);

    /// <summary>Refuses new operations and completes when the running ones have ended.</summary>
    public Task CloseAsync() => gate.CloseAsync();

    private static CloudException? Translate(Exception error) => error switch
    {
        CloudException or OperationCanceledException => null,
        SqliteException sqlite => new CloudException(CloudErrorCode.StorageFailure, $"the local database failed: {sqlite.Message}", sqlite),
        ArgumentException argument => new CloudException(CloudErrorCode.InvalidArgument, argument.Message, argument),
        IOException or UnauthorizedAccessException => new CloudException(CloudErrorCode.StorageFailure, $"the data folder cannot be used: {error.Message}", error),
        _ => new CloudException(CloudErrorCode.StorageFailure, $"the embedded backend failed: {error.Message}", error),
    };
}
