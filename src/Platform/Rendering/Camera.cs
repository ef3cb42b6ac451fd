using Kartal.Platform.Core;

namespace Kartal.Platform.Rendering;

/// <summary>A perspective camera. The renderer draws the scene from the enabled camera with the highest depth.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public int Depth { get; set; }
}
