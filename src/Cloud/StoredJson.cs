using System.Text.Json.Serialization;
using Kartal.Cloud.Accounts;

namespace Kartal.Cloud;

/// <summary>
/// The JSON the cloud client keeps on the device (the remembered session), with the serializer's default options
/// that wrote the files so far, made at build time so a trimmed build needs no reflection.
/// </summary>
[JsonSerializable(typeof(RememberedSession.Stored))]
internal sealed partial class StoredJson : JsonSerializerContext;
