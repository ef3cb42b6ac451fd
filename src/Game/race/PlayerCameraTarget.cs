using Kartal.Platform.Cameras;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;

namespace Kartal.Game.Race;

/// <summary>
/// Points the race's virtual cameras at the player's kart and keeps their view clear: a camera whose line to the kart
/// is blocked by another kart, a barrier or the ground comes in front of it instead of looking from inside it. The
/// race set-up chooses the player's kart when the scene is created, so the cameras learn it on their first frame.
/// </summary>
public sealed class PlayerCameraTarget : Component
{
    protected override void OnFirstFrame()
    {
        var kart = Scenes.FindComponents<ArabaKontrol>().FirstOrDefault(k => k.SceneObject.ActiveInHierarchy);
        if (kart is null) return;
        var physics = PhysicsWorld.For(kart.SceneObject.Scene);
        var own = kart.SceneObject.GetComponent<RigidBody>();
        foreach (var camera in Scenes.FindComponents<VirtualCamera>())
        {
            camera.Follow = kart.Transform;
            camera.Clearance = (look, at) => Clear(physics, own, look, at);
            camera.Snap();
        }
    }

    // The ray passes through the player's own kart, whose nose the cameras look past.
    private static float? Clear(PhysicsWorld physics, RigidBody? own, System.Numerics.Vector3 look, System.Numerics.Vector3 at)
    {
        var toward = at - look;
        float length = toward.Length();
        if (length < 1e-3f) return null;
        return physics.RayCast(look, toward, length, out var hit, hitTriggers: false, ignore: own) ? hit.Distance : null;
    }
}
