using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kartal.Platform.Rendering;

namespace Kartal.Platform.Physics;

/// <summary>
/// The triangles of a mesh as a static collider (ground, kerbs, ramps). Triangles have no volume, so a mesh
/// cannot be a part of a moving body; one below a <see cref="RigidBody"/> is left out with a warning.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }

    internal override bool CanBeBodyPart => false;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (Mesh is null || Mesh.TriangleCount == 0) return;
        var vertices = new JVector[Mesh.VertexCount];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = ((Mesh.Positions[i] + Center) * scale).ToJ();
        var triangles = new TriangleMesh(vertices, Mesh.Indices, ignoreDegenerated: true);
        into.AddRange(TriangleShape.CreateAllShapes(triangles));
    }
}
