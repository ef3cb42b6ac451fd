using System.Text.Json.Serialization;

namespace Kartal.Platform.Storage;

/// <summary>The JSON shapes the storage classes write, made at build time so a trimmed build needs no reflection.</summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class StorageJson : JsonSerializerContext;
