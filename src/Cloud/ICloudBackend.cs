using Kartal.Cloud.Accounts;
using Kartal.Cloud.Tree;

namespace Kartal.Cloud;

/// <summary>
/// One backend of both services: the embedded store in the data folder, or later a game server.
/// Callers reach it only through <see cref="AccountClient"/> and <see cref="TreeDatabase"/>.
/// </summary>
public interface ICloudBackend : IAccountBackend, ITreeBackend, IAsyncDisposable
{
    /// <summary>
    /// Prepares the backend (opens or creates its store, restores the remembered sign-in).
    /// Must complete before any other call.
    /// </summary>
    Task InitializeAsync(CancellationToken cancellationToken);
}
