namespace Kartal.Platform.Scenes;

/// <summary>The physics world of one scene, as the frame loop drives it.</summary>
public interface IScenePhysics : IDisposable
{
    /// <summary>Advances the world by one fixed step.</summary>
    void Step(float deltaTime);

    /// <summary>Delivers the trigger and contact notifications gathered during the last step, on the frame thread.</summary>
    void DeliverNotifications();
}
