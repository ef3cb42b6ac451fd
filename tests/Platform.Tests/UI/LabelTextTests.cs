/*
 * Checks that a Label gives back the same text through Text and Characters whether it was set from
 * a string, a span, a number or an interpolated string, and that Version counts real changes. The
 * labels are created directly, with no scene or frames, because setting and reading text needs
 * neither.
 */
using System.Globalization;
using Kartal.Platform.UI;

namespace Kartal.Platform.Tests.UI;

public class LabelTextTests
{
    [Fact]
    public void Characters_set_from_a_span_read_back_as_the_same_text()
    {
        var label = new Label { Text = "eski" };
        // Eight is the exact length of "1 : 5.25", so the whole buffer can be passed without
        // trailing null characters.
        Span<char> buffer = stackalloc char[8];
        "1 : 5.25".AsSpan().CopyTo(buffer);
        label.SetText(buffer);
        buffer.Clear(); // the label keeps its own copy
        Assert.Equal("1 : 5.25", label.Characters.ToString());
        Assert.Equal("1 : 5.25", label.Text);
    }

    [Fact]
    public void The_version_moves_only_when_the_characters_change()
    {
        var label = new Label();
        label.SetText("12");
        int version = label.Version;
        // The same characters arrive once by SetText and once by the property, and neither may
        // move the version.
        label.SetText("12");
        label.Text = "12";
        Assert.Equal(version, label.Version);
        label.SetText(13, provider: CultureInfo.InvariantCulture);
        Assert.Equal(version + 1, label.Version);
        Assert.Equal("13", label.Text);
    }

    [Theory]
    [InlineData("tr-TR", "1 : 15,50 km")]
    [InlineData("en-US", "1 : 15.50 km")]
    public void A_formatted_text_follows_the_culture_given(string culture, string expected)
    {
        var label = new Label();
        long minutes = 1;
        double seconds = 15.5;
        // 15.5 with F2 becomes "15,50" or "15.50" by the culture passed in, so the result does not
        // depend on the machine's settings.
        label.SetText(CultureInfo.GetCultureInfo(culture), $"{minutes} : {seconds:F2} km");
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void A_formatted_text_longer_than_any_before_grows_the_buffer_and_keeps_every_part()
    {
        var label = new Label();
        label.SetText(CultureInfo.InvariantCulture, $"{1}");
        string longPart = new('x', 300);
        // The result has 315 characters: 1 + 300 + 1 + 11 + 1 + 1. The "a" is written before the
        // long part, so growing must carry over what is already there.
        label.SetText(CultureInfo.InvariantCulture, $"a{longPart}b{123456789:N0}c{'!'}");
        Assert.Equal("a" + longPart + "b123,456,789c!", label.Text);
        label.SetText(CultureInfo.InvariantCulture, $"{2}");
        Assert.Equal("2", label.Text); // shorter again: nothing of the long text is left
    }

    [Fact]
    public void Empty_and_missing_texts_read_as_empty()
    {
        var label = new Label { Text = "a" };
        // Starting from "a" makes the null assignment a real change, which shows that it clears
        // the old text.
        label.Text = null!;
        Assert.Equal("", label.Text);
        Assert.True(label.Characters.IsEmpty);
    }
}
