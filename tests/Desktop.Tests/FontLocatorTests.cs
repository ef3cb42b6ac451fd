/*
 * Covers the outcomes of FontLocator.Find, which returns a path and a note. A configured path that
 * exists comes back with the setting named as its source; a missing one gives null and a note
 * containing the path, with no fallback to another font. With no setting, the result depends on
 * the fonts installed, so the last test accepts either outcome.
 */
using Kartal.Desktop.Ui;

namespace Kartal.Desktop.Tests;

public class FontLocatorTests
{
    [Fact]
    public void A_configured_font_that_exists_is_used()
    {
        var path = Path.GetTempFileName();
        try
        {
            var (found, note) = FontLocator.Find(path);
            Assert.Equal(path, found);
            Assert.Equal("the FontPath setting", note);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_configured_font_that_is_missing_is_reported_not_replaced()
    {
        var (found, note) = FontLocator.Find("/no/such/font.ttf");
        Assert.Null(found);
        Assert.Contains("/no/such/font.ttf", note);
    }

    [Fact]
    public void Without_a_setting_a_system_font_is_found_when_the_machine_has_one()
    {
        var (found, note) = FontLocator.Find(null);
        if (found is null)
        {
            Assert.Contains("no font", note);
            return;
        }
        Assert.True(File.Exists(found));
        Assert.True(found.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || found.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
    }
}
