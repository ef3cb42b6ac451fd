using System.Text.Json;
using Kartal.Cloud.Accounts;

namespace Kartal.Cloud.Remote;

/// <summary>
/// What the game server and its client say to each other: the routes, the bodies and the error form. Kept in one
/// place so both sides change together. Every body is JSON; a failure is <see cref="ErrorBody"/> with the name of a
/// <see cref="CloudErrorCode"/>.
/// </summary>
public static class ServerProtocol
{
    /// <summary>Creates an account and signs it in: <see cref="CredentialsBody"/> in, <see cref="SessionBody"/> out.</summary>
    public const string Accounts = "v1/accounts";

    /// <summary>Signs in: <see cref="CredentialsBody"/> in, <see cref="SessionBody"/> out.</summary>
    public const string Sessions = "v1/sessions";

    /// <summary>DELETE ends the bearer's session.</summary>
    public const string CurrentSession = "v1/session";

    /// <summary>POST: the bearer's account, and the session counts as not recently signed in (a new run of the game).</summary>
    public const string RestoreSession = "v1/session/restore";

    /// <summary>GET: the bearer's account.</summary>
    public const string Account = "v1/account";

    /// <summary>POST <see cref="CredentialsBody"/>: checks the password again and renews the recent sign-in.</summary>
    public const string Reauthenticate = "v1/account/reauthenticate";

    /// <summary>PUT <see cref="DisplayNameBody"/>, <see cref="AccountUser"/> out.</summary>
    public const string DisplayName = "v1/account/display-name";

    /// <summary>PUT <see cref="EmailBody"/>, <see cref="AccountUser"/> out.</summary>
    public const string Email = "v1/account/email";

    /// <summary>PUT <see cref="PasswordBody"/>.</summary>
    public const string Password = "v1/account/password";

    /// <summary>POST <see cref="EmailBody"/>: sends a reset mail.</summary>
    public const string PasswordResets = "v1/password-resets";

    /// <summary>POST <see cref="ResetConfirmationBody"/>: sets the new password.</summary>
    public const string PasswordResetConfirmation = "v1/password-resets/confirm";

    /// <summary>GET, PUT (the value as the body) and DELETE with the query parameter <see cref="PathParameter"/>; GET gives {"value": the subtree or null}.</summary>
    public const string Tree = "v1/tree";

    /// <summary>GET with <see cref="PathParameter"/>, <see cref="OrderByParameter"/> and <see cref="LimitToLastParameter"/>; gives {"value": the ordered children or null}.</summary>
    public const string TreeQuery = "v1/tree/query";

    /// <summary>The member of the answer of <see cref="Tree"/> and <see cref="TreeQuery"/> that holds the JSON found.</summary>
    public const string ValueMember = "value";

    public const string PathParameter = "path";
    public const string OrderByParameter = "orderBy";
    public const string LimitToLastParameter = "limitToLast";

    /// <summary>POST {"model": 2 to 5}: buys a kart; gives {"Para": money left, "kart": the new kart's key}.</summary>
    public const string Purchases = "v1/economy/purchases";

    /// <summary>POST {"kart": key, "attribute": "HizSeviye" and the like}: raises it one level; gives {"Para", "level"}.</summary>
    public const string Upgrades = "v1/economy/upgrades";

    /// <summary>POST {"kart": key, "colour": 1 to 5}: repaints the kart; gives {"Para"}.</summary>
    public const string Repaints = "v1/economy/repaints";

    /// <summary>POST {}: pays a watched rewarded video; gives {"Para"}.</summary>
    public const string Adverts = "v1/economy/adverts";

    /// <summary>
    /// POST a race record file's bytes (application/octet-stream): the server replays the race and pays what the
    /// replay's result earns; gives {"Para", "GenelPuan", "Seviye", "place", "reward", "points", "alreadyClaimed"}.
    /// The same race sent again pays nothing more and gives the same answer with "alreadyClaimed": true, so a resend
    /// after a lost answer is safe.
    /// </summary>
    public const string Races = "v1/economy/races";

    /// <summary>GET: how this server keeps the money; gives {"authoritative": true} when only its operations may change it.</summary>
    public const string EconomyRules = "v1/economy";

    /// <summary>GET: whether the server and its store answer.</summary>
    public const string Health = "health";

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>The key of <see cref="Exception.Data"/> that holds the HTTP status of a refusal the server answered.</summary>
    public const string StatusKey = "status";

    /// <summary>The HTTP status the server refused with, or null when it did not answer (or the failure is not its).</summary>
    public static int? StatusOf(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.Data[StatusKey] as int?;
    }

    public sealed record CredentialsBody(string? Email, string? Password);

    public sealed record SessionBody(AccountUser User, string Token, DateTimeOffset ExpiresAt)
    {
        public override string ToString() => $"{nameof(SessionBody)}({User.Id})";
    }

    public sealed record DisplayNameBody(string? DisplayName);

    public sealed record EmailBody(string? Email);

    public sealed record PasswordBody(string? Password)
    {
        public override string ToString() => nameof(PasswordBody);
    }

    public sealed record ResetConfirmationBody(string? Token, string? Password)
    {
        public override string ToString() => nameof(ResetConfirmationBody);
    }

    public sealed record ErrorBody(ErrorDetail Error);

    public sealed record ErrorDetail(string Code, string Message);
}
