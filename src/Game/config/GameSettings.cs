using System.Globalization;
using Kartal.Platform.Logging;
using Microsoft.Extensions.Configuration;

namespace Kartal.Game.Config;

/// <summary>
/// The deployment settings, layered: the defaults below, then settings.json in the data folder, then environment
/// variables KARTAL_*, then <c>--set NAME=VALUE</c> on the command line. None of them changes the game's rules.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "KARTAL_";

    /// <summary>"embedded" (a database file in the data folder) or the web address of a game server.</summary>
    public string DatabaseAddress { get; init; } = "embedded";

    /// <summary>The mail domain under which guest addresses are formed; every such address must be a valid one.</summary>
    public string GuestMailDomain { get; init; } = "misafir.kartal.example";

    /// <summary>A page fetched once at the login screen to tell whether the device is online; empty skips the probe.</summary>
    public string ConnectivityProbeAddress { get; init; } = "";

    /// <summary>The rewarded-video unit, "ca-app-pub-" + 16 digits + "/" + 10 digits.</summary>
    public string RewardedAdUnitId { get; init; } = "ca-app-pub-7301946582047315/4816290573";

    /// <summary>The identifier the advertising client starts with, in the same form as the unit.</summary>
    public string AdClientInitId { get; init; } = "ca-app-pub-7301946582047315/1958372640";

    /// <summary>A font file with the Turkish letters; empty finds one on the system.</summary>
    public string FontPath { get; init; } = "";

    /// <summary>0 lowest to 2 highest: what a frame costs, never what the game does.</summary>
    public int GraphicsQuality { get; init; } = 2;

    /// <summary>
    /// Whether a quality was given (in the settings file, the environment or the command line); when not, the first
    /// start picks one from how fast its first frames come.
    /// </summary>
    public bool GraphicsQualityChosen { get; init; }

    /// <summary>The window covers the whole screen (F11 switches while playing).</summary>
    public bool FullScreen { get; init; }

    /// <summary>The frame rate is shown in a corner of the window (F2 switches while playing).</summary>
    public bool ShowFrameRate { get; init; }

    /// <summary>A race shows the level's best race as a translucent ghost kart.</summary>
    public bool ShowGhost { get; init; } = true;

    /// <summary>
    /// The language the game is shown in, "tr" or "en". Unset, the system's language chooses: English for any language
    /// but Turkish, Turkish where the system names none (<see cref="Languages.FromSystem"/>).
    /// </summary>
    public Language Language { get; init; } = Language.Turkish;

    /// <summary>The keys and gamepad buttons that drive in a race (the settings screen rebinds them).</summary>
    public ControlBindings Bindings { get; init; } = ControlBindings.Default;

    /// <summary>
    /// Reads the layers. A settings file that cannot be read is reported and skipped, so a typo never stops the game.
    /// </summary>
    /// <param name="systemCulture">The system's language, for a first start with no <c>Language</c> set; the
    /// current UI culture when null.</param>
    public static GameSettings Load(string dataFolder, IEnumerable<KeyValuePair<string, string?>> commandLine, Log log, CultureInfo? systemCulture = null)
    {
        var overrides = commandLine.ToList();
        var fileLayer = new ConfigurationBuilder().AddJsonFile(Path.Combine(Path.GetFullPath(dataFolder), FileName), optional: true);
        IConfigurationRoot file;
        try
        {
            file = fileLayer.Build();
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or IOException or System.Text.Json.JsonException)
        {
            log.Warning($"Settings file {Path.Combine(dataFolder, FileName)} is not readable and is ignored: {ex.Message}");
            file = new ConfigurationBuilder().Build();
        }

        var root = new ConfigurationBuilder()
            .AddConfiguration(file)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddInMemoryCollection(overrides)
            .Build();

        var defaults = new GameSettings();
        return new GameSettings
        {
            DatabaseAddress = root[nameof(DatabaseAddress)] ?? defaults.DatabaseAddress,
            GuestMailDomain = root[nameof(GuestMailDomain)] ?? defaults.GuestMailDomain,
            ConnectivityProbeAddress = root[nameof(ConnectivityProbeAddress)] ?? defaults.ConnectivityProbeAddress,
            RewardedAdUnitId = root[nameof(RewardedAdUnitId)] ?? defaults.RewardedAdUnitId,
            AdClientInitId = root[nameof(AdClientInitId)] ?? defaults.AdClientInitId,
            FontPath = root[nameof(FontPath)] ?? defaults.FontPath,
            GraphicsQuality = ReadQuality(root[nameof(GraphicsQuality)], defaults.GraphicsQuality, log),
            GraphicsQualityChosen = root[nameof(GraphicsQuality)] is not null,
            FullScreen = ReadSwitch(root, nameof(FullScreen), defaults.FullScreen, log),
            ShowFrameRate = ReadSwitch(root, nameof(ShowFrameRate), defaults.ShowFrameRate, log),
            ShowGhost = ReadSwitch(root, nameof(ShowGhost), defaults.ShowGhost, log),
            Language = ReadLanguage(root[nameof(Language)], systemCulture ?? CultureInfo.CurrentUICulture, log),
            Bindings = ControlBindings.Parse(name => root[name], log.Warning),
        };
    }

    private static int ReadQuality(string? text, int fallback, Log log)
    {
        if (text is null) return fallback;
        if (int.TryParse(text, out var quality) && quality is >= 0 and <= 2) return quality;
        log.Warning($"Setting GraphicsQuality must be 0, 1 or 2, not \"{text}\"; using {fallback}.");
        return fallback;
    }

    private static Language ReadLanguage(string? text, CultureInfo system, Log log)
    {
        var fromSystem = Languages.FromSystem(system);
        if (string.IsNullOrWhiteSpace(text)) return fromSystem;
        if (Languages.Parse(text) is { } language) return language;
        log.Warning($"Setting Language must be \"{Languages.TurkishCode}\" or \"{Languages.EnglishCode}\", not \"{text}\"; using \"{Languages.Code(fromSystem)}\".");
        return fromSystem;
    }

    private static bool ReadSwitch(IConfiguration root, string name, bool fallback, Log log)
    {
        var text = root[name];
        if (text is null) return fallback;
        if (bool.TryParse(text, out var on)) return on;
        log.Warning($"Setting {name} must be true or false, not \"{text}\"; using {(fallback ? "true" : "false")}.");
        return fallback;
    }

    /// <summary>The names a <c>--set</c> may give, for the help text and for catching typos.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        nameof(DatabaseAddress), nameof(GuestMailDomain), nameof(ConnectivityProbeAddress),
        nameof(RewardedAdUnitId), nameof(AdClientInitId), nameof(FontPath), nameof(GraphicsQuality),
        nameof(FullScreen), nameof(ShowFrameRate), nameof(ShowGhost), nameof(Language),
        .. ControlBindings.SettingNames,
    ];
}
