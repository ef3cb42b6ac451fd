using Kartal.Cloud.Accounts;
using Kartal.Platform.Storage;

namespace Kartal.Game.State;

/// <summary>Keeps the session secret of the remembered sign-in in the engine's encrypted credential storage.</summary>
internal sealed class GameCloudSessionStore : ISessionStore
{
    /// <summary>The credential storage key; beside the account password, never in the local store.</summary>
    internal const string Key = "cloud.session";

    private readonly CredentialStorage credentials;

    public GameCloudSessionStore(CredentialStorage credentials)
    {
        this.credentials = credentials;
    }

    public string? Read() => credentials.Read(Key);

    public void Write(string secret) => credentials.Write(Key, secret);

    public void Clear() => credentials.Delete(Key);
}
