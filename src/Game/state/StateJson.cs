using System.Text.Json.Serialization;

namespace Kartal.Game.State;

/// <summary>
/// The JSON the player's state keeps in the local store and the credential storage (the outbox, a guest sign-up on its
/// way), with the serializer's default options, made at build time so the native build needs no reflection.
/// </summary>
[JsonSerializable(typeof(List<RewardOutbox.Entry>))]
[JsonSerializable(typeof(EconomyOutbox.Entry), TypeInfoPropertyName = "EconomyOutboxEntry")]
[JsonSerializable(typeof(List<EconomyOutbox.Entry>), TypeInfoPropertyName = "ListEconomyOutboxEntry")]
[JsonSerializable(typeof(string[]))]
internal sealed partial class StateJson : JsonSerializerContext;
