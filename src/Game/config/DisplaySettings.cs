using System.Text.Json.Nodes;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Config;

/// <summary>
/// The player's display choices: graphics quality, full screen, the frame-rate display and the ghost kart. Each change takes effect
/// at once (on the engine and on the window, where there is one) and is written to the settings file, so the next
/// run starts with it. They are settings of the machine, not of the player's account, so they stay out of the
/// local store.
/// </summary>
public sealed class DisplaySettings
{
    private readonly Engine engine;
    private readonly SettingsFile? file;

    public DisplaySettings(Engine engine, GameSettings settings, SettingsFile? file)
    {
        this.engine = engine;
        this.file = file;
        GraphicsQuality = Math.Clamp(settings.GraphicsQuality, 0, 2);
        FullScreen = settings.FullScreen;
        ShowFrameRate = settings.ShowFrameRate;
        ShowGhost = settings.ShowGhost;
    }

    /// <summary>Races show the level's best race as a translucent kart.</summary>
    public bool ShowGhost { get; private set; }

    public void SetShowGhost(bool on)
    {
        ShowGhost = on;
        Save(nameof(GameSettings.ShowGhost), on);
    }

    /// <summary>0 lowest to 2 highest, as chosen (a race may draw lower for the time it runs).</summary>
    public int GraphicsQuality { get; private set; }

    /// <summary>What the window shows now when there is one (F11 switches it too), else the stored choice.</summary>
    public bool FullScreen
    {
        get => Window?.FullScreen ?? field;
        private set;
    }

    /// <summary>What the window shows now when there is one (F2 switches it too), else the stored choice.</summary>
    public bool ShowFrameRate
    {
        get => Window?.ShowFrameRate ?? field;
        private set;
    }

    private IDisplayWindow? Window => engine.GetService<IDisplayWindow>();

    public void SetGraphicsQuality(int quality)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 2);
        GraphicsQuality = quality;
        engine.GraphicsQuality = (Platform.Rendering.GraphicsQuality)quality;
        Save(nameof(GameSettings.GraphicsQuality), quality);
    }

    public void SetFullScreen(bool on)
    {
        FullScreen = on;
        if (Window is { } window) window.FullScreen = on;
        Save(nameof(GameSettings.FullScreen), on);
    }

    public void SetShowFrameRate(bool on)
    {
        ShowFrameRate = on;
        if (Window is { } window) window.ShowFrameRate = on;
        Save(nameof(GameSettings.ShowFrameRate), on);
    }

    private void Save(string name, JsonNode value) => file?.Save(new Dictionary<string, JsonNode?> { [name] = value });
}
