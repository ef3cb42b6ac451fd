using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Kartal.Cloud.Accounts;

namespace Kartal.Cloud.Remote;

/// <summary>
/// The client's side of <see cref="ServerProtocol"/>'s bodies, made at build time (the same web naming as
/// <see cref="ServerProtocol.Json"/>), so a trimmed or ahead-of-time compiled game reads and writes them without
/// reflection.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(ServerProtocol.CredentialsBody))]
[JsonSerializable(typeof(ServerProtocol.SessionBody))]
[JsonSerializable(typeof(ServerProtocol.DisplayNameBody))]
[JsonSerializable(typeof(ServerProtocol.EmailBody))]
[JsonSerializable(typeof(ServerProtocol.PasswordBody))]
[JsonSerializable(typeof(ServerProtocol.ResetConfirmationBody))]
[JsonSerializable(typeof(ServerProtocol.ErrorBody))]
[JsonSerializable(typeof(AccountUser))]
internal sealed partial class ProtocolJson : JsonSerializerContext
{
    /// <summary>The made-up reader and writer of <typeparamref name="T"/>; a type not listed above is a mistake of this file.</summary>
    public static JsonTypeInfo<T> Of<T>() =>
        Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new InvalidOperationException($"{typeof(T).Name} is not one of the protocol's bodies");
}
