/*
 * Checks how GameSettings.Load layers its values and what it does with bad ones. The loading tests
 * write a settings file into a temporary folder, load it with a list of overrides and a Log, and
 * compare the values and warnings that result. In the cases shown, a mistake costs a warning and
 * leaves the default standing, without an exception.
 */
using Kartal.Game.Config;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.Startup;

public sealed class SettingsTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kartal-settings-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void Later_layers_win_over_the_file_and_the_defaults()
    {
        // Each layer has a setting to show it: DatabaseAddress is in neither source and keeps its
        // default, GuestMailDomain is only in the file, and AdClientInitId is in both, so the
        // override wins.
        File.WriteAllText(Path.Combine(_data, GameSettings.FileName), """{ "GuestMailDomain": "file.example", "AdClientInitId": "from-file" }""");
        var settings = GameSettings.Load(_data, [new("AdClientInitId", "from-command-line")], new Log());

        Assert.Equal("embedded", settings.DatabaseAddress);
        Assert.Equal("file.example", settings.GuestMailDomain);
        Assert.Equal("from-command-line", settings.AdClientInitId);
    }

    [Fact]
    public void A_broken_settings_file_is_reported_and_the_defaults_are_used()
    {
        // The JSON stops after the colon, and the override 9 is out of range as well, so two
        // separate warnings are expected and GraphicsQuality stays at 2.
        File.WriteAllText(Path.Combine(_data, GameSettings.FileName), "{ \"DatabaseAddress\": ");
        var log = new Log();
        var settings = GameSettings.Load(_data, [new("GraphicsQuality", "9")], log);

        Assert.Equal("embedded", settings.DatabaseAddress);
        Assert.Equal(2, settings.GraphicsQuality);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("is not readable and is ignored"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("GraphicsQuality must be 0, 1 or 2"));
    }

    /// <summary>
    /// Pairs a file's text with a part of its warning. In the first row the misspelt value is on
    /// the third line, counted from one. In the third, the direction-changing character U+202E must
    /// appear escaped, so that it cannot reorder the logged text.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{\n  \"GraphicsQuality\": 1,\n  \"FullScreen\": tru\n}", "is not readable and is ignored: line 3: " },
        { "{ \"FullScreen\": { \"on\": true } }", "Setting FullScreen must be a single value, not an object or a list" },
        { "{ \"GuestMailDomain\": \"misafir.\u202Eelpmaxe\" }", "Setting GuestMailDomain must be a mail domain such as example.com, not \"misafir.\\u202Eelpmaxe\"" },
        { "{ \"GuestMailDomain\": \"a b.example\" }", "Setting GuestMailDomain must be a mail domain" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_settings_file_with_a_mistake_is_named_with_what_is_wrong_and_the_defaults_stand(string file, string warning)
    {
        File.WriteAllText(Path.Combine(_data, GameSettings.FileName), file);
        var log = new Log();

        var settings = GameSettings.Load(_data, [], log);

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(warning, StringComparison.Ordinal));
        Assert.False(settings.FullScreen);
        Assert.Equal(new GameSettings().GuestMailDomain, settings.GuestMailDomain);
    }

    [Fact]
    public void Both_advertising_identifiers_default_to_the_networks_form()
    {
        var form = new System.Text.RegularExpressions.Regex(@"^ca-app-pub-\d{16}/\d{10}$");
        var defaults = new GameSettings();
        Assert.Matches(form, defaults.RewardedAdUnitId);
        Assert.Matches(form, defaults.AdClientInitId);
    }
}
