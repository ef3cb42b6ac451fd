using System.Numerics;
using Kartal.Desktop.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.UI;
using Raylib_cs;

namespace Kartal.Desktop.Rendering;

/// <summary>
/// Draws a frame in the window: the 3D scene (with the editor view when it is on), the controls, the overlay
/// pass, and the debug line. A screenshot asked for is read back before the frame is shown.
/// </summary>
internal sealed class DesktopRenderer : IFrameRenderer, IDisposable
{
    private readonly SceneRenderer _scene;
    private readonly UiFont _font;
    private readonly ControlPainter _painter;
    private readonly RaylibOverlay _overlay;
    private readonly RaylibEditorDrawing _editor = new();
    private readonly GpuResources _uiTextures = new();
    private readonly Kartal.Platform.Logging.Log _log;
    private readonly Queue<string> _captures = new();

    public DesktopRenderer(Engine engine, UiFont font, GraphicsQuality quality)
    {
        _log = engine.Log;
        _font = font;
        _scene = new SceneRenderer(quality);
        _painter = new ControlPainter(font, t => _uiTextures.Texture(t));
        _overlay = new RaylibOverlay(engine.Input, font);
        UiSystem.For(engine).TextMeasure = font;
    }

    public bool EditorView { get; set; }
    public bool ShowStats { get; set; }

    public SceneRenderer Scene => _scene;

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    public void CaptureNextFrame(string path) => _captures.Enqueue(path);

    /// <summary>Results of the captures: the path and whether it was written.</summary>
    public event Action<string, bool>? Captured;

    public void Draw(Engine engine)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        _scene.Quality = engine.GraphicsQuality;
        Raylib.BeginDrawing();
        _scene.Draw(engine, width, height, EditorView ? _editor : null);
        _painter.Paint(engine, width, height);
        engine.RunOverlayPass(_overlay);
        if (ShowStats) DrawStats(width, height);
        if (_captures.Count > 0) Rlgl.DrawRenderBatchActive(); // 2D shapes and text wait in raylib's batch until flushed
        while (_captures.Count > 0) Capture(_captures.Dequeue());
        Raylib.EndDrawing();
        FramesDrawn++;
    }

    // In the bottom-right corner, on a dark strip: the top-right corner holds buttons (the race's video button).
    private void DrawStats(int width, int height)
    {
        var text = $"{Raylib.GetFPS()} fps  {_scene.DrawnMeshes} meshes";
        var size = _font.Measure(text, 18);
        var at = new Vector2(width - size.X - 10, height - size.Y - 6);
        Raylib.DrawRectangle((int)at.X - 6, (int)at.Y - 2, (int)size.X + 12, (int)size.Y + 4, new Raylib_cs.Color(0, 0, 0, 150));
        _font.Draw(text, at, 18, Raylib_cs.Color.White);
    }

    private void Capture(string path)
    {
        bool ok = false;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var image = Raylib.LoadImageFromScreen();
            ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error($"Could not save the screenshot {path}: {ex.Message}");
        }
        if (ok) _log.Info($"Saved a screenshot to {Path.GetFullPath(path)}.");
        else _log.Error($"Could not save the screenshot {path}.");
        Captured?.Invoke(path, ok);
    }

    public void Dispose()
    {
        _scene.Dispose();
        _uiTextures.Dispose();
    }
}
