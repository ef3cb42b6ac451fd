using System.Globalization;

namespace Kartal.Game.State;

/// <summary>
/// The two forms of a race time: the stored best-time text (the float's general text in the device's number
/// format, so it reads back with the same format) and the clock text shown on screen ("1 : 15.50").
/// </summary>
public static class RaceTimeText
{
    /// <summary>The stored form: up to seven significant digits, the device's decimal separator.</summary>
    public static string Kayit(float seconds) => seconds.ToString("G7", CultureInfo.CurrentCulture);

    /// <summary>Reads a stored best time. "0:00:00", a text that parses to 0 and an unreadable text are no time.</summary>
    public static bool TryOku(string? stored, out float seconds)
    {
        seconds = 0f;
        if (string.IsNullOrEmpty(stored)) return false;
        if (!float.TryParse(stored, NumberStyles.Float, CultureInfo.CurrentCulture, out var parsed) || !float.IsFinite(parsed)) return false;
        seconds = parsed;
        return parsed != 0f;
    }

    /// <summary>
    /// Whole minutes, " : ", and the seconds with two decimals and no leading zero: 75.5 shows as "1 : 15.50".
    /// The time is rounded to hundredths before it is split, so 59.999 shows as "1 : 0.00", never "0 : 60.00".
    /// </summary>
    public static string Saat(float seconds)
    {
        var (dakika, saniye) = Parcala(seconds);
        return dakika + " : " + saniye;
    }

    /// <summary>The clock's two parts: whole minutes, and the seconds with two decimals in the device's format.</summary>
    public static (string Dakika, string Saniye) Parcala(float seconds)
    {
        var (minutes, rest) = Sayilar(seconds);
        return (minutes.ToString(CultureInfo.CurrentCulture), rest.ToString("F2", CultureInfo.CurrentCulture));
    }

    /// <summary>The clock's two parts as numbers, for a text written without strings: minutes, and seconds to two decimals.</summary>
    public static (long Dakika, double Saniye) Sayilar(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        long hundredths = (long)Math.Round(seconds * 100.0, MidpointRounding.AwayFromZero);
        return (hundredths / 6000, (hundredths % 6000) / 100.0);
    }
}
