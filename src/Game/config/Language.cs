using System.Globalization;

namespace Kartal.Game.Config;

/// <summary>The languages the game is shown in. Turkish is the game's own: its texts are written in it.</summary>
public enum Language
{
    Turkish,
    English,
}

/// <summary>The language codes of the <c>Language</c> setting, and the choice on a first start.</summary>
public static class Languages
{
    public const string TurkishCode = "tr";
    public const string EnglishCode = "en";

    public static string Code(Language language) => language == Language.English ? EnglishCode : TurkishCode;

    /// <summary>"tr" or "en" (any case, with or without a region such as "en-GB"); null for anything else.</summary>
    public static Language? Parse(string? text)
    {
        var code = text?.Trim().Split('-', '_')[0].ToLowerInvariant();
        return code switch
        {
            TurkishCode => Language.Turkish,
            EnglishCode => Language.English,
            _ => null,
        };
    }

    /// <summary>
    /// The language of a first start, when nothing is stored: English where the system names a language other than
    /// Turkish, Turkish where it names Turkish or none at all (the invariant culture of LANG=C or an unset LANG), since
    /// a player who set no language is better served by the game's own texts than by a guess.
    /// </summary>
    public static Language FromSystem(CultureInfo culture)
    {
        var code = culture.TwoLetterISOLanguageName;
        if (string.IsNullOrEmpty(culture.Name) || code is "iv" or "") return Language.Turkish;
        return code == TurkishCode ? Language.Turkish : Language.English;
    }
}
