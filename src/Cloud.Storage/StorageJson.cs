using System.Text.Json.Serialization;

namespace Kartal.Cloud.Storage;

/// <summary>The JSON the tree's rows hold, with the serializer's default options that wrote them so far, made at build time so a trimmed build needs no reflection.</summary>
[JsonSerializable(typeof(string))]
internal sealed partial class StorageJson : JsonSerializerContext;
