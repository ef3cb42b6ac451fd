namespace Kartal.Game.Config;

/// <summary>What the database address setting names.</summary>
public enum DatabaseAddressKind
{
    /// <summary>The database file in the player's data folder.</summary>
    Embedded,

    /// <summary>The http or https address of a game server.</summary>
    Server,

    /// <summary>Neither: the cloud stays unavailable.</summary>
    Invalid,
}

/// <summary>The checked database address setting: "embedded" or the web address of a game server.</summary>
public sealed partial record DatabaseAddress(DatabaseAddressKind Kind, string Value, string? Problem)
{
    public const string Embedded = "embedded";

    public bool IsValid => Kind != DatabaseAddressKind.Invalid;

    /// <summary>
    /// "embedded" (any case, outer blanks ignored), or an absolute http/https address with a host and without user
    /// information (a password in the setting would end up in logs). Anything else is invalid, with a message that
    /// says what to write.
    /// </summary>
    public static DatabaseAddress Parse(string? setting)
    {
        var text = setting?.Trim() ?? string.Empty;
        if (string.Equals(text, Embedded, StringComparison.OrdinalIgnoreCase))
        {
            return new DatabaseAddress(DatabaseAddressKind.Embedded, Embedded, null);
        }

        if (Uri.TryCreate(text, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host)
            && string.IsNullOrEmpty(uri.UserInfo))
        {
            return new DatabaseAddress(DatabaseAddressKind.Server, uri.AbsoluteUri, null);
        }

        return new DatabaseAddress(
            DatabaseAddressKind.Invalid,
            text,
            $"The database address setting \"{Printable(setting)}\" is neither \"{Embedded}\" nor a valid web address (http:// or https:// with a host name); the cloud is unavailable.");
    }

    // Long or odd settings are cut and control characters replaced, so the log line stays one readable line;
    // user information ("name:password@") is masked, so a password in the setting never reaches the log.
    private static string Printable(string? setting)
    {
        if (setting is null)
        {
            return string.Empty;
        }

        var masked = UserInfo().Replace(setting, "//***@");
        var shown = masked.Length > 120 ? masked[..120] + "..." : masked;
        return new string(shown.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }

    [System.Text.RegularExpressions.GeneratedRegex("//[^/@]*@")]
    private static partial System.Text.RegularExpressions.Regex UserInfo();
}
