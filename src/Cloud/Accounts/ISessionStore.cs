namespace Kartal.Cloud.Accounts;

/// <summary>
/// Keeps the session secret of the signed-in account between runs. The game backs it with its encrypted
/// credential storage; the secret must never be logged or shown.
/// </summary>
/// <remarks>
/// Called on a worker thread of the cloud client; only <see cref="CloudServices.Start(Func{ICloudBackend}, ISessionStore?)"/>
/// reads it once on the caller's thread, to know the remembered account at once. Calls may block briefly.
/// </remarks>
public interface ISessionStore
{
    /// <summary>The stored secret, or null when none is stored.</summary>
    string? Read();

    void Write(string secret);

    void Clear();
}
