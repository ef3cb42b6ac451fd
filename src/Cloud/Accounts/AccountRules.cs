using System.Net.Mail;

namespace Kartal.Cloud.Accounts;

/// <summary>What the account service accepts as an e-mail address, a password and a display name.</summary>
public static class AccountRules
{
    /// <summary>Shortest accepted password; the game's generated guest passwords have seven digits.</summary>
    public const int MinPasswordLength = 6;

    /// <summary>Longest accepted password, so a huge text cannot make hashing expensive.</summary>
    public const int MaxPasswordLength = 1024;

    public const int MaxDisplayNameLength = 256;

    private const int MaxEmailLength = 254;
    private const int MaxLocalPartLength = 64;

    /// <summary>
    /// The address in the form the service keys accounts by: trimmed and in lower case.
    /// Fails with <see cref="CloudErrorCode.InvalidEmail"/> when the text is not one plain address.
    /// </summary>
    public static string NormalizeEmail(string? email)
    {
        var trimmed = email?.Trim() ?? string.Empty;
        if (!IsPlainAddress(trimmed))
        {
            throw new CloudException(CloudErrorCode.InvalidEmail, "invalid e-mail address");
        }

        return trimmed.ToLowerInvariant();
    }

    public static void CheckPassword(string? password)
    {
        if (password is null || password.Length < MinPasswordLength)
        {
            throw new CloudException(
                CloudErrorCode.WeakPassword,
                $"weak password: it needs at least {MinPasswordLength} characters");
        }

        if (password.Any(char.IsControl))
        {
            throw new CloudException(
                CloudErrorCode.WeakPassword,
                "invalid password: it holds a control character (a tab, a line break or another invisible one)");
        }

        if (!IsWellFormed(password))
        {
            throw new CloudException(
                CloudErrorCode.WeakPassword,
                "invalid password: it holds a broken character (an unpaired surrogate)");
        }

        if (password.Length > MaxPasswordLength)
        {
            throw new CloudException(
                CloudErrorCode.WeakPassword,
                $"password too long: at most {MaxPasswordLength} characters");
        }
    }

    public static void CheckDisplayName(string? displayName)
    {
        if (displayName is null || displayName.Length > MaxDisplayNameLength || displayName.Any(char.IsControl) || !IsWellFormed(displayName))
        {
            throw new CloudException(
                CloudErrorCode.InvalidArgument,
                $"invalid display name: at most {MaxDisplayNameLength} characters, no control characters and no broken ones");
        }
    }

    /// <summary>
    /// False when the text holds a half of a surrogate pair on its own. Such a text has no UTF-8 form: encoding
    /// replaces each lone half by the same character, so two different passwords would hash alike.
    /// </summary>
    public static bool IsWellFormed(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }

        return true;
    }

    /// <summary>
    /// True when the text holds a character that turns the direction of the text around (the bidirectional marks,
    /// embeddings, overrides and isolates): an address with one shows as another than it is.
    /// </summary>
    public static bool HasBidiControl(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            if (c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069')) return true;
        }

        return false;
    }

    private static bool IsPlainAddress(string text)
    {
        if (text.Length == 0 || text.Length > MaxEmailLength || text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)) || HasBidiControl(text) || !IsWellFormed(text))
        {
            return false;
        }

        var at = text.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at > MaxLocalPartLength || at != text.LastIndexOf('@'))
        {
            return false;
        }

        var domain = text[(at + 1)..];
        if (domain.Length == 0 || domain.StartsWith('.') || domain.EndsWith('.') || domain.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        // The framework parser also accepts "Name <a@b>"; only a bare address that it reads back unchanged passes.
        return MailAddress.TryCreate(text, out var parsed) && parsed.Address == text && string.IsNullOrEmpty(parsed.DisplayName);
    }
}
