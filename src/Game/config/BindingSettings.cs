using System.Text.Json.Nodes;
using Kartal.Platform.Core;

namespace Kartal.Game.Config;

/// <summary>
/// The player's key and gamepad bindings: the race reads them as the engine's <see cref="ControlBindings"/>
/// service; a change takes effect at once and is written to the settings file, every action's entries together, so
/// the file always holds a whole set.
/// </summary>
public sealed class BindingSettings
{
    private readonly Engine engine;
    private readonly SettingsFile? file;

    public BindingSettings(Engine engine, ControlBindings bindings, SettingsFile? file)
    {
        this.engine = engine;
        this.file = file;
        engine.SetService(bindings);
    }

    public ControlBindings Bindings => engine.GetService<ControlBindings>() ?? ControlBindings.Default;

    /// <summary>Puts <paramref name="bindings"/> in force and stores them; false when the file could not be written.</summary>
    public bool Set(ControlBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        engine.SetService(bindings);
        if (file is null) return true;
        var values = new Dictionary<string, JsonNode?>();
        foreach (var action in ControlBindings.Actions)
        {
            values[ControlBindings.KeySetting(action)] = bindings.KeyText(action);
            values[ControlBindings.PadSetting(action)] = bindings.PadText(action);
        }
        return file.Save(values);
    }
}
