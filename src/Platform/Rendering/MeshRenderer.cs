using Kartal.Platform.Core;

namespace Kartal.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's world pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Drops a soft round shadow on the ground below the object (karts).</summary>
    public bool CastsBlobShadow { get; set; }

    /// <summary>Repeated scenery (trees, cones, posts) that a renderer may draw instanced with others of the same mesh.</summary>
    public bool Instanced { get; set; }
}
