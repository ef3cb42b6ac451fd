using System.Numerics;

namespace Kartal.Platform.Rendering;

/// <summary>
/// Tells the renderer how high the ground is below a point, so it lays a kart's round shadow on the road. A scene
/// offers one as a scene service (<c>scene.GetOrAddService</c>); without one the shadow goes under the mesh's lowest point.
/// </summary>
public interface IGroundHeight
{
    bool TryGetGroundHeight(Vector3 from, float maxDistance, out float height);
}
