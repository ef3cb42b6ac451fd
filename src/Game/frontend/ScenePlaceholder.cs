using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.Scenes;

namespace Kartal.Game.Frontend;

/// <summary>Stands in for a scene whose screens are not built yet: a camera and the scene's name on screen.</summary>
public sealed class ScenePlaceholder : Component
{
    public string Title = "";

    public static SceneBuilder Builder(string title) => SceneTable.Simple(scene =>
    {
        scene.CreateObject("Main Camera").AddComponent<Camera>();
        scene.CreateObject("txtSahneAdi").AddComponent(new ScenePlaceholder { Title = title });
    });

    protected override void OnOverlay(IOverlay overlay) => overlay.Label(40f, 40f, Title, 48f);
}
