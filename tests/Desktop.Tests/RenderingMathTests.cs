using System.Numerics;
using Kartal.Desktop.Rendering;

namespace Kartal.Desktop.Tests;

public class RenderingMathTests
{
    [Fact]
    public void A_mesh_that_fits_is_kept_whole()
    {
        int[] indices = [0, 1, 2, 2, 1, 3];
        var parts = MeshSplitter.Split(4, indices, 65535);
        var (vertices, local) = Assert.Single(parts);
        Assert.Equal([0, 1, 2, 3], vertices);
        Assert.Same(indices, local);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    public void A_big_mesh_splits_into_parts_that_keep_every_triangle_and_stay_within_the_limit(int limit)
    {
        // A strip of 8 triangles over 10 vertices, sharing edges.
        var indices = new List<int>();
        for (int i = 0; i < 8; i++) indices.AddRange(i % 2 == 0 ? [i, i + 1, i + 2] : [i + 1, i, i + 2]);
        var parts = MeshSplitter.Split(10, [.. indices], limit);

        var rebuilt = new List<int>();
        foreach (var (vertices, local) in parts)
        {
            Assert.InRange(vertices.Length, 3, limit);
            Assert.Equal(0, local.Length % 3);
            Assert.All(local, i => Assert.InRange(i, 0, vertices.Length - 1));
            rebuilt.AddRange(local.Select(i => vertices[i]));
        }
        Assert.Equal(indices, rebuilt); // the same triangles, same corners, same order
    }

    [Fact]
    public void Engine_matrices_reach_raylib_mirrored_in_z_and_column_major()
    {
        var world = Matrix4x4.CreateTranslation(1, 2, 3);
        var gl = Handedness.ModelToGl(world);
        // raylib reads the translation from the last column of a column-major matrix.
        Assert.Equal(new Vector3(1, 2, -3), new Vector3(gl.M14, gl.M24, gl.M34));
        Assert.Equal(new Vector3(4, 5, -6), Handedness.ToGl(new Vector3(4, 5, 6)));
    }

    [Theory]
    [InlineData(0f, 0f, -20f, 1f, true)]    // straight ahead
    [InlineData(0f, 0f, 20f, 1f, false)]    // behind the camera
    [InlineData(200f, 0f, -20f, 1f, false)] // far off to the side
    [InlineData(0f, 0f, -0.1f, 0.5f, true)] // touching the near plane
    [InlineData(0f, 0f, -600f, 10f, false)] // past the far plane
    [InlineData(0f, 0f, -505f, 10f, true)]  // reaching back over the far plane
    public void Frustum_keeps_what_the_camera_can_see(float x, float y, float z, float radius, bool visible)
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, new Vector3(0, 0, -1), Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, 0.3f, 500f);
        var frustum = new Frustum(view * projection);
        Assert.Equal(visible, frustum.Intersects(new Vector3(x, y, z), radius));
    }
}
