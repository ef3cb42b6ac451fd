namespace Kartal.Platform.Scenes;

/// <summary>The physics world of one scene, as the frame loop drives it.</summary>
public interface IScenePhysics : IDisposable
{
    /// <summary>
    /// Builds what the scene's colliders and bodies made so far need (shapes, bodies, the ray index), so that the
    /// scene's first step does not: called once the scene is built, while its load still holds the screen.
    /// </summary>
    void Prepare();

    /// <summary>Advances the world by one fixed step.</summary>
    void Step(float deltaTime);

    /// <summary>Delivers the trigger and contact notifications gathered during the last step, on the frame thread.</summary>
    void DeliverNotifications();
}
