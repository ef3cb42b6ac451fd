using Kartal.Platform.Core;

namespace Kartal.Platform.Physics;

/// <summary>Base of every collider shape. A trigger reports entering bodies instead of pushing them.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
