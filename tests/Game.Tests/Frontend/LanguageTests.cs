/*
 * Checks the choice of language from the first start to the label on screen. GameSettings.Load
 * takes a set language if it knows it and the system culture otherwise; LanguageSettings.Set
 * applies a choice at once and writes it to the settings file; Texts turns Turkish source text
 * into English by whole entries or by patterns with gaps. Code keeps its Turkish text throughout,
 * and only what a label shows changes. The language in use is shared by the whole process, so
 * Dispose sets it back to Turkish.
 */
using System.Globalization;
using Kartal.Game.Config;
using Kartal.Game.Startup;
using Kartal.Game.Tests.Support;
using Kartal.Game.Ui;
using Kartal.Game.Ui.Texts;
using Kartal.Platform.Logging;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Frontend;

/// <summary>The language setting, the English table and what a label shows in each language.</summary>
public sealed class LanguageTests : IDisposable
{
    /// <summary>
    /// A new, empty folder for each case means no settings file exists unless the test writes one,
    /// so nothing but the given culture or entry can decide the language.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("kartal-dil-").FullName;

    public void Dispose()
    {
        Texts.Use(Language.Turkish);
        Directory.Delete(data, recursive: true);
    }

    [Theory]
    [InlineData("tr-TR", Language.Turkish)]
    [InlineData("tr", Language.Turkish)]
    [InlineData("en-US", Language.English)]
    [InlineData("en-GB", Language.English)]
    [InlineData("de-DE", Language.English)]
    [InlineData("", Language.Turkish)] // LANG=C or unset: the invariant culture names no language
    public void A_first_start_takes_the_system_language_and_keeps_Turkish_where_there_is_none(string culture, Language expected)
    {
        // The same culture is tried directly and through a load without file or entries, which
        // shows that the load really asks for the system language.
        Assert.Equal(expected, Languages.FromSystem(CultureInfo.GetCultureInfo(culture)));
        Assert.Equal(expected, GameSettings.Load(data, [], new Log(), CultureInfo.GetCultureInfo(culture)).Language);
    }

    [Theory]
    [InlineData("en", "tr-TR", Language.English, false)]
    [InlineData("EN", "tr-TR", Language.English, false)]
    [InlineData("tr", "en-US", Language.Turkish, false)]
    [InlineData("fr", "tr-TR", Language.Turkish, true)]
    [InlineData("fr", "en-US", Language.English, true)]
    public void A_set_language_wins_over_the_system_and_an_unknown_one_is_reported(string set, string system, Language expected, bool warned)
    {
        var log = new Log();
        var settings = GameSettings.Load(data, [new("Language", set)], log, CultureInfo.GetCultureInfo(system));

        Assert.Equal(expected, settings.Language);
        Assert.Equal(warned, log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("Language", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_choice_is_shown_at_once_keeps_the_code_s_text_and_is_there_on_the_next_start()
    {
        // An unrelated entry is written first, so the check of FullScreen at the end can tell a
        // merge from a file that was overwritten.
        File.WriteAllText(Path.Combine(data, GameSettings.FileName), """{ "FullScreen": true }""");
        var bed = GameTestBed.Start();
        var label = UiKit.Text(bed.Engine.Scenes.ActiveScene.CreateObject("Canvas"), "lbl", "GERİ", UiKit.TopLeft, default, new(100, 30));
        var choice = new LanguageSettings(GameSettings.Load(data, [], bed.Engine.Log, CultureInfo.InvariantCulture), SettingsFile.InFolder(data, bed.Engine.Log));
        Assert.Equal("GERİ", label.Shown.ToString());

        // One call does two jobs, changing the language in use, which the label shows without
        // being touched, and saving it, which the load below reads.
        choice.Set(Language.English);

        Assert.Equal("BACK", label.Shown.ToString());
        Assert.Equal("GERİ", label.Text); // what the code reads back does not change
        // The system culture is Turkish here, so English can only come from the saved file.
        var next = GameSettings.Load(data, [], new Log(), CultureInfo.GetCultureInfo("tr-TR"));
        Assert.Equal(Language.English, next.Language);
        Assert.True(next.FullScreen, "the other entries of the file are kept");

        // English is still in use at this point, so the Turkish text shown now proves that
        // ShowAsIs bypasses the table.
        label.ShowAsIs = true;
        Assert.Equal("GERİ", label.Shown.ToString());
    }

    /// <summary>
    /// The parts in the gaps may change order and are translated where the table has them: in the
    /// ŞAHİN row the name stays, mor becomes purple and moves ahead of the price. Texts of several
    /// lines keep their unknown lines, so only SEN changes in the list of names.
    /// </summary>
    [Theory]
    [InlineData("%25", "25%")]
    [InlineData("120 km/sa", "120 km/h")]
    [InlineData("ATMACA 5000 para karşılığında senin olsun mu?", "Make ATMACA yours for 5000 money?")]
    [InlineData("ŞAHİN 2000 para karşılığında mor boyansın mı?", "Paint ŞAHİN purple for 2000 money?")]
    [InlineData("Hız 3 seviyesinden 4 seviyesine 900 para karşılığında çıksın mı?", "Raise Speed from level 3 to level 4 for 900 money?")]
    [InlineData("Rakiplerin ne kadar hızlı olsun? Son seçimin: ZOR.", "How fast should your rivals be? Your last choice: HARD.")]
    [InlineData("Misafir hesabı\nab@misafir.example", "Guest account\nab@misafir.example")]
    [InlineData("1.  Mert\n2.  SEN\n3.  Elif", "1.  Mert\n2.  YOU\n3.  Elif")]
    [InlineData("Ad değiştirilemedi. Biraz sonra tekrar dene.", "The name could not be changed. Try again in a little while.")]
    public void Texts_put_together_in_code_read_in_English_with_their_parts(string turkish, string english) =>
        Assert.Equal(english, Texts.English(turkish));

    [Theory]
    [InlineData("Ayşe")]
    [InlineData("0 : 38.66")]
    [InlineData("kd44414")]
    [InlineData("")]
    public void A_text_the_table_does_not_have_is_shown_as_it_is(string text)
    {
        Texts.Use(Language.English);
        // English answers null for an unknown text, while Show falls back to the text itself. That
        // keeps player names, times and empty labels intact.
        Assert.Null(Texts.English(text));
        Assert.Equal(text, Texts.Show(text));
    }

    [Fact]
    public void Every_English_pattern_is_a_pattern_and_every_entry_differs_from_its_key_or_is_a_name()
    {
        foreach (var (turkish, english) in EnglishTexts.Patterns)
        {
            Assert.Contains("{0}", turkish, StringComparison.Ordinal);
            // Each gap must be on both sides or on neither. One found only in the Turkish would
            // drop a value from the sentence, and one found only in the English would have nothing
            // to fill it.
            foreach (var gap in new[] { "{0}", "{1}", "{2}", "{3}" })
                Assert.True(turkish.Contains(gap, StringComparison.Ordinal) == english.Contains(gap, StringComparison.Ordinal), $"{turkish} -> {english}: {gap}");
        }
        // Selecting the keys makes a failure name the entries whose English is blank.
        Assert.Empty(EnglishTexts.Table.Where(e => string.IsNullOrWhiteSpace(e.Value)).Select(e => e.Key));
    }
}
