using Kartal.Cloud.Embedded;
using Kartal.Cloud.Remote;

namespace Kartal.Cloud;

/// <summary>Picks the backend that the "database address" setting names.</summary>
public static partial class CloudBackendFactory
{
    /// <summary>The address of the backend in the player's data folder; the default.</summary>
    public const string EmbeddedAddress = "embedded";

    /// <summary>
    /// "embedded" (any case, outer blanks ignored) gives the embedded backend. An http or https address names a game
    /// server and gives its client, which remembers its session in the same session store.
    /// Anything else throws <see cref="ArgumentException"/> naming the value.
    /// </summary>
    public static ICloudBackend Create(string? databaseAddress, EmbeddedBackendOptions embeddedOptions)
    {
        ArgumentNullException.ThrowIfNull(embeddedOptions);
        var address = databaseAddress?.Trim() ?? string.Empty;
        if (string.Equals(address, EmbeddedAddress, StringComparison.OrdinalIgnoreCase))
        {
            return new EmbeddedBackend(embeddedOptions);
        }

        if (Uri.TryCreate(address, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host)
            && string.IsNullOrEmpty(uri.UserInfo))
        {
            return new RemoteBackend(new RemoteBackendOptions(uri, embeddedOptions.SessionStore));
        }

        throw new ArgumentException(
            $"Bad database address \"{Shorten(databaseAddress)}\": use \"{EmbeddedAddress}\" or an http(s) address of a game server.",
            nameof(databaseAddress));
    }

    // A password in "http://name:password@host" never reaches the message.
    private static string Shorten(string? value) =>
        value is null ? "(null)" : new string(UserInfo().Replace(value, "//***@").Take(120).Select(c => char.IsControl(c) ? '?' : c).ToArray());

    [System.Text.RegularExpressions.GeneratedRegex("//[^/@]*@")]
    private static partial System.Text.RegularExpressions.Regex UserInfo();
}
