using Kartal.Server.Stores;

namespace Kartal.Server.Accounts;

/// <summary>The account behind a request's bearer token, as the store held it when the request came in.</summary>
public sealed record Caller(StoredAccount Account, byte[] TokenHash, long AuthenticatedMs)
{
    public string Id => Account.Id;

    public override string ToString() => $"{nameof(Caller)}({Id})";
}
