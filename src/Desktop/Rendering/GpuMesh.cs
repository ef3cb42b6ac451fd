using Raylib_cs;
using EngineMesh = Kartal.Platform.Rendering.Mesh;

namespace Kartal.Desktop.Rendering;

/// <summary>
/// A mesh uploaded to the GPU. raylib indexes with 16 bits, so a mesh of more than 65,535 vertices is split into
/// parts by triangle, each with its own vertices.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int MaxVertices = ushort.MaxValue;
    private readonly List<Raylib_cs.Mesh> _parts = [];

    public GpuMesh(EngineMesh mesh)
    {
        Version = mesh.Version;
        foreach (var (vertices, indices) in MeshSplitter.Split(mesh.VertexCount, mesh.Indices, MaxVertices))
            _parts.Add(Fill(mesh, vertices, indices));
    }

    public int Version { get; }
    /// <summary>The uploaded parts; a span, so drawing them each frame boxes no enumerator.</summary>
    public ReadOnlySpan<Raylib_cs.Mesh> Parts => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_parts);

    /// <summary>Copies the chosen vertices into raylib's buffers (which raylib frees on unload) and uploads them.</summary>
    private static Raylib_cs.Mesh Fill(EngineMesh mesh, int[] vertexOrder, int[] indices)
    {
        var m = new Raylib_cs.Mesh(vertexOrder.Length, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        for (int i = 0; i < vertexOrder.Length; i++)
        {
            int v = vertexOrder[i];
            var p = mesh.Positions[v];
            var n = mesh.Normals[v];
            var uv = mesh.Uvs[v];
            var c = mesh.Colors[v];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
        }
        // Mirroring z keeps each triangle's turn on screen, so the engine's clockwise fronts stay clockwise;
        // OpenGL's fronts are counter-clockwise, hence the swap of each triangle's last two corners.
        for (int i = 0; i < indices.Length; i += 3)
        {
            m.Indices[i] = (ushort)indices[i];
            m.Indices[i + 1] = (ushort)indices[i + 2];
            m.Indices[i + 2] = (ushort)indices[i + 1];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (var part in _parts) Raylib.UnloadMesh(part);
        _parts.Clear();
    }
}
