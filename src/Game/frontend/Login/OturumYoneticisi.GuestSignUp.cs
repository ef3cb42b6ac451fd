using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Kartal.Game.Config;

namespace Kartal.Game.Frontend;

/// <summary>The login screen's guest sign-up on a first start: a generated address, name and password.</summary>
public sealed partial class OturumYoneticisi
{
    /// <summary>Creates a guest account with a generated address, name and password; the per-frame step stores it.</summary>
    public async Task SignUpAutoAsync()
    {
        string rakamlar = RemoveSpecialCharacters(Guid.NewGuid().ToString("D"));
        int baslangic = Random.Shared.Next(0, 5);
        int uzunluk = Random.Shared.Next(12, 15);
        string alan = Engine.GetService<GameSettings>()?.GuestMailDomain ?? new GameSettings().GuestMailDomain;
        eposta = "kd" + rakamlar.Substring(baslangic, uzunluk) + "@" + alan;
        parola = YeniParola();
        nam = eposta[..7];

        if (auth is null) return;
        var hesap = await auth.SignUpEposta(eposta, nam, parola);
        if (hesap is not null) signupTamam = true;
    }

    /// <summary>Seven decimal digits from the secure random source, new for every call.</summary>
    public static string YeniParola()
    {
        Span<char> rakam = stackalloc char[7];
        for (int i = 0; i < rakam.Length; i++) rakam[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(rakam);
    }

    /// <summary>True when the text is one well-formed mail address (a display name before &lt;address&gt; allowed).</summary>
    public bool IsValid(string emailaddress) => EmailAddress.IsValid(emailaddress);

    /// <summary>
    /// Keeps letters a to z of either case, digits and spaces; removes every other character, and an s that follows
    /// an apostrophe or a double quote directly.
    /// </summary>
    public static string RemoveSpecialCharacters(string input) => OzelKarakter().Replace(input, "");

    [GeneratedRegex("""(?:[^a-z0-9 ]|(?<=['"])s)""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex OzelKarakter();
}
