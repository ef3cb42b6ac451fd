using System.Runtime.InteropServices;
using Kartal.Platform.Rendering;
using Raylib_cs;
using EngineTexture = Kartal.Platform.Rendering.Texture;
using EngineMesh = Kartal.Platform.Rendering.Mesh;

namespace Kartal.Desktop.Rendering;

/// <summary>A texture uploaded to the GPU; re-filled in place when the engine texture's version changes.</summary>
internal sealed class GpuTexture : IDisposable
{
    public GpuTexture(EngineTexture texture, bool mipmaps)
    {
        var image = Raylib.GenImageColor(texture.Width, texture.Height, Raylib_cs.Color.White);
        Handle = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        _mipmaps = mipmaps;
        Refill(texture);
    }

    private readonly bool _mipmaps;

    public Texture2D Handle;
    public int Version { get; private set; }

    public void Refill(EngineTexture texture)
    {
        // The engine colour is four bytes in RGBA order, as raylib's default 8-bit RGBA format.
        var bytes = MemoryMarshal.AsBytes(texture.Pixels.AsSpan());
        Raylib.UpdateTexture(Handle, (ReadOnlySpan<byte>)bytes);
        if (_mipmaps)
        {
            Raylib.GenTextureMipmaps(ref Handle);
            Raylib.SetTextureFilter(Handle, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(Handle, TextureFilter.Bilinear);
        }
        Raylib.SetTextureWrap(Handle, TextureWrap.Repeat);
        Version = texture.Version;
    }

    public void Dispose() => Raylib.UnloadTexture(Handle);
}

/// <summary>The GPU copies of the engine's meshes and textures, made on first draw and kept until disposed.</summary>
internal sealed class GpuResources : IDisposable
{
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);

    public bool Mipmaps { get; set; }
    public int MeshCount => _meshes.Count;

    public GpuMesh Mesh(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.Version) return gpu;
        gpu?.Dispose();
        gpu = new GpuMesh(mesh);
        _meshes[mesh] = gpu;
        return gpu;
    }

    public Texture2D Texture(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var gpu))
        {
            if (gpu.Version != texture.Version) gpu.Refill(texture);
            return gpu.Handle;
        }
        gpu = new GpuTexture(texture, Mipmaps);
        _textures[texture] = gpu;
        return gpu.Handle;
    }

    /// <summary>Frees the copies of meshes and textures no longer drawn by anything alive (after a scene change).</summary>
    public void Retain(HashSet<object> inUse)
    {
        // Removing while enumerating is allowed for a Dictionary since .NET Core 3.0, so the sweep allocates nothing.
        foreach (var (key, gpu) in _meshes)
        {
            if (inUse.Contains(key)) continue;
            gpu.Dispose();
            _meshes.Remove(key);
        }
        foreach (var (key, gpu) in _textures)
        {
            if (inUse.Contains(key)) continue;
            gpu.Dispose();
            _textures.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) m.Dispose();
        foreach (var t in _textures.Values) t.Dispose();
        _meshes.Clear();
        _textures.Clear();
    }
}
