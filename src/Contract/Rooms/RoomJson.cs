using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kartal.Contract.Rooms;

/// <summary>
/// The rooms' JSON bodies and control messages, read and written by code made at build time (web naming: camelCase
/// members, names read in any case), so the server and a trimmed, ahead-of-time compiled game speak the same form.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, AllowOutOfOrderMetadataProperties = true)]
[JsonSerializable(typeof(CreateRoomBody))]
[JsonSerializable(typeof(RoomSummary))]
[JsonSerializable(typeof(RoomListBody))]
[JsonSerializable(typeof(ClientMessage))]
[JsonSerializable(typeof(ServerMessage))]
[JsonSerializable(typeof(ResultEntry))]
public sealed partial class RoomJson : JsonSerializerContext
{
    /// <summary>The made-up reader and writer of <typeparamref name="T"/>; a type not listed above is a mistake of this file.</summary>
    public static JsonTypeInfo<T> Of<T>() =>
        Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new InvalidOperationException($"{typeof(T).Name} is not one of the rooms' bodies");
}
