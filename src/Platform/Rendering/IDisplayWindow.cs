namespace Kartal.Platform.Rendering;

/// <summary>
/// The window the game is drawn in, for the choices that change it while the game runs. A host with a window
/// registers one as an engine service; a headless run has none. Use it on the frame thread only.
/// </summary>
public interface IDisplayWindow
{
    /// <summary>The window covers the whole screen.</summary>
    bool FullScreen { get; set; }

    /// <summary>The frame rate is shown in a corner of the window.</summary>
    bool ShowFrameRate { get; set; }
}
