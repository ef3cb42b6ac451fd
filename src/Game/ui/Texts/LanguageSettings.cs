using Kartal.Game.Config;

namespace Kartal.Game.Ui.Texts;

/// <summary>
/// The language the player chose. A change shows every screen in it at once and is written to the settings file,
/// so the next run starts with it; like the display choices it belongs to the machine, not to the account.
/// </summary>
public sealed class LanguageSettings
{
    private readonly SettingsFile? file;

    public LanguageSettings(GameSettings settings, SettingsFile? file)
    {
        this.file = file;
        Language = settings.Language;
        Texts.Use(Language);
    }

    public Language Language { get; private set; }

    public void Set(Language language)
    {
        if (language == Language) return;
        Language = language;
        Texts.Use(language);
        file?.Save(new Dictionary<string, System.Text.Json.Nodes.JsonNode?> { [nameof(GameSettings.Language)] = Languages.Code(language) });
    }
}
