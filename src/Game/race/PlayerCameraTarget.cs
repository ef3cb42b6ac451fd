using Kartal.Platform.Cameras;
using Kartal.Platform.Core;

namespace Kartal.Game.Race;

/// <summary>
/// Points the race's virtual cameras at the player's kart. The race set-up chooses that kart when the scene is
/// created, so the cameras learn it on their first frame.
/// </summary>
public sealed class PlayerCameraTarget : Component
{
    protected override void OnFirstFrame()
    {
        var kart = Scenes.FindComponents<ArabaKontrol>().FirstOrDefault(k => k.SceneObject.ActiveInHierarchy);
        if (kart is null) return;
        foreach (var camera in Scenes.FindComponents<VirtualCamera>())
        {
            camera.Follow = kart.Transform;
            camera.Snap();
        }
    }
}
