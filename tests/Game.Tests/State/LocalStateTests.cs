/*
 * Pins the texts the game saves and shows: the store keys per level, best times in the device's
 * number format, and the race clock. Expected strings are written out in full, so a change of
 * format that would orphan saved data fails here. Tests that depend on the decimal sign run inside
 * a CultureScope, which puts the previous culture back when disposed.
 */
using System.Globalization;
using Kartal.Game.State;

namespace Kartal.Game.Tests.State;

public class LocalStateTests
{
    [Theory]
    [InlineData(1, "bolum1", "BolumDerece1")]
    [InlineData(10, "bolum10", "BolumDerece10")]
    [InlineData(20, "bolum20", "BolumDerece20")]
    public void Level_keys_append_the_plain_decimal_level_number(int level, string best, string place)
    {
        Assert.Equal(best, StoreKeys.Bolum(level));
        Assert.Equal(place, StoreKeys.BolumDerece(level));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(21)]
    public void There_are_no_keys_for_levels_outside_one_to_twenty(int level) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => StoreKeys.Bolum(level));

    [Theory]
    [InlineData("en-US", 75.5f, "75.5")]
    [InlineData("tr-TR", 75.5f, "75,5")]
    [InlineData("de-DE", 123.4567f, "123,4567")]
    [InlineData("en-US", 61.123456789f, "61.12346")]
    public void A_best_time_is_stored_in_the_device_number_format_and_reads_back(string culture, float seconds, string stored)
    {
        using var scope = new CultureScope(culture);
        Assert.Equal(stored, RaceTimeText.Kayit(seconds));
        Assert.True(RaceTimeText.TryOku(stored, out var back));
        // Compared with the parsed text, not with the input, because storing can drop digits:
        // 61.123456789 is kept as 61.12346.
        Assert.Equal(float.Parse(stored, CultureInfo.CurrentCulture), back);
    }

    /// <summary>
    /// Zero counts as no time even where it parses as a number, as do empty, null and non-numeric
    /// texts.
    /// </summary>
    [Theory]
    [InlineData("0:00:00")]
    [InlineData("0")]
    [InlineData("0.0")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("hızlı")]
    public void Texts_without_a_recorded_time_read_as_none(string? stored)
    {
        using var scope = new CultureScope("en-US");
        Assert.False(RaceTimeText.TryOku(stored, out _));
    }

    /// <summary>
    /// Rounding must carry into the minutes: 59.999 rounds to 60.00 and shows as 1 : 0.00, not 0 :
    /// 60.00, while 119.994 rounds down and stays at 1 : 59.99.
    /// </summary>
    [Theory]
    [InlineData(75.5f, "1 : 15.50")]
    [InlineData(5.25f, "0 : 5.25")]
    [InlineData(0f, "0 : 0.00")]
    [InlineData(600f, "10 : 0.00")]
    [InlineData(59.999f, "1 : 0.00")]
    [InlineData(119.994f, "1 : 59.99")]
    public void The_clock_shows_minutes_and_seconds_with_two_decimals(float seconds, string shown)
    {
        using var scope = new CultureScope("en-US");
        Assert.Equal(shown, RaceTimeText.Saat(seconds));
    }

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the culture from
        /// before the switch.
        /// </summary>
        private readonly CultureInfo _old = CultureInfo.CurrentCulture;

        public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

        public void Dispose() => CultureInfo.CurrentCulture = _old;
    }
}
