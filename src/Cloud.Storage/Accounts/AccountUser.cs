namespace Kartal.Cloud.Accounts;

/// <summary>An account as the service knows it at one moment. Immutable: a change yields a new value.</summary>
/// <param name="Id">Stable id of the account; keys the player's records in the tree.</param>
/// <param name="Email">The account's e-mail address, trimmed and in lower case.</param>
/// <param name="DisplayName">The profile's display name; empty until set.</param>
public sealed record AccountUser(string Id, string Email, string DisplayName);
