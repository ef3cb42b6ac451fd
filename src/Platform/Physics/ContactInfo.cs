using System.Numerics;
using Kartal.Platform.Core;

namespace Kartal.Platform.Physics;

/// <summary>
/// The first contact point of a touch between two bodies, as seen from the receiving object:
/// its own collider part at that point, the touched collider, and the touched object (the touched
/// collider's rigid body's object, or the collider's own object where it has no body).
/// </summary>
public readonly record struct ContactInfo(Collider OwnCollider, Collider OtherCollider, SceneObject OtherObject, Vector3 Point, Vector3 Normal);
