using Kartal.Platform.Rendering;

namespace Kartal.Game.Tests.Support;

/// <summary>An overlay pass for the headless host that records what is drawn and clicks a button when told to.</summary>
internal sealed class ScriptedOverlay : IOverlay
{
    public List<string> Buttons { get; } = [];
    public List<string> Labels { get; } = [];

    /// <summary>The text of the button to click on the next pass.</summary>
    public string? ClickNext { get; set; }

    public bool Button(float x, float y, float width, float height, string text)
    {
        Buttons.Add(text);
        if (text != ClickNext) return false;
        ClickNext = null;
        return true;
    }

    public void Label(float x, float y, string text, float size = 20f, Color? color = null) => Labels.Add(text);
}
