using System.Net.Mail;

namespace Kartal.Game.Frontend;

/// <summary>The one mail-address test of the game, shared by the login screen and the profile screen.</summary>
public static class EmailAddress
{
    /// <summary>
    /// True when <paramref name="emailaddress"/> is exactly one well-formed address: a local part, an at sign and a
    /// domain, also written as <c>Name &lt;local@domain&gt;</c>. Empty text, blanks and lists of addresses are false.
    /// </summary>
    public static bool IsValid(string? emailaddress)
    {
        if (string.IsNullOrWhiteSpace(emailaddress)) return false;
        var text = emailaddress.Trim();
        // Direction controls make an address show as another; a broken character has no form to send.
        if (Kartal.Cloud.Accounts.AccountRules.HasBidiControl(text) || !Kartal.Cloud.Accounts.AccountRules.IsWellFormed(text)) return false;
        if (!MailAddress.TryCreate(text, out var address)) return false;

        // The parser is lenient: it reads "a@b.c d@e.f" as the name "a@b.c" and the address d@e.f, and takes
        // the last address of a list. Only a bare address, or a name without an at sign before <address>, is one.
        int open = text.IndexOf('<', StringComparison.Ordinal);
        if (open < 0) return string.Equals(text, address.Address, StringComparison.OrdinalIgnoreCase);
        return text.EndsWith('>') && !HasUnquoted(text.AsSpan(0, open), "@,;");
    }

    private static bool HasUnquoted(ReadOnlySpan<char> text, string characters)
    {
        bool quoted = false;
        foreach (var ch in text)
        {
            if (ch == '"') quoted = !quoted;
            else if (!quoted && characters.Contains(ch)) return true;
        }
        return false;
    }
}
