using Kartal.Platform.Core;

namespace Kartal.Game.Frontend;

/// <summary>One more screen the main menu opens: its button's object name, its label and the scene it loads.</summary>
public sealed record MainMenuLink(string ButtonName, string Label, string SceneName);

/// <summary>
/// The screens the main menu opens beyond those the design gives it, each with a small button of its own under
/// SIRALAMA and AYARLAR. The scene table adds them as it registers their scenes (an engine service, so the menu
/// built later finds them), and the menu lays them out two to a row.
/// </summary>
public sealed class MainMenuLinks
{
    private readonly List<MainMenuLink> links = [];

    public IReadOnlyList<MainMenuLink> All => links;

    /// <summary>The engine's list, empty until the scene table adds to it.</summary>
    public static MainMenuLinks For(Engine engine) => engine.GetOrAddService(static _ => new MainMenuLinks());

    /// <summary>Adds a link; a second one with the same button name would be a second button of that name, so it throws.</summary>
    public void Add(MainMenuLink link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (links.Any(l => l.ButtonName == link.ButtonName))
        {
            throw new ArgumentException($"the main menu already has a button named {link.ButtonName}", nameof(link));
        }

        links.Add(link);
    }
}
