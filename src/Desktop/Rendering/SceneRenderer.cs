using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Raylib_cs;
using EngineCamera = Kartal.Platform.Rendering.Camera;
using EngineColor = Kartal.Platform.Rendering.Color;
using EngineMaterial = Kartal.Platform.Rendering.Material;
using EngineMesh = Kartal.Platform.Rendering.Mesh;
using RlColor = Raylib_cs.Color;

namespace Kartal.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene of the engine's loaded scenes from the camera with the highest depth: sky, lit and fogged
/// meshes, instanced scenery, round shadows under karts, then transparent meshes far to near.
/// Call <see cref="Draw"/> between raylib's BeginDrawing and EndDrawing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuResources _gpu = new();
    private readonly SceneLook _look;
    private readonly SceneLook _instancedLook;
    private readonly Texture2D _white;
    private readonly EngineMesh _shadowDisc = BlobShadow.CreateDisc();
    private readonly List<(MeshRenderer Renderer, Matrix4x4 World, float Distance)> _transparent = [];
    private readonly Dictionary<(EngineMesh, EngineMaterial?), List<Matrix4x4>> _instanced = [];
    private readonly List<MeshRenderer> _shadowCasters = [];
    private readonly HashSet<object> _inUse = new(ReferenceEqualityComparer.Instance);
    private static readonly EngineMaterial DefaultMaterial = new("default");
    private int _framesSinceSweep;

    public SceneRenderer(GraphicsQuality quality)
    {
        Quality = quality;
        _gpu.Mipmaps = quality >= GraphicsQuality.Medium;
        var image = Raylib.GenImageColor(1, 1, RlColor.White);
        _white = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        _look = new SceneLook(Raylib.LoadShaderFromMemory(SceneShaders.Vertex, SceneShaders.Fragment), instanced: false);
        _instancedLook = new SceneLook(Raylib.LoadShaderFromMemory(SceneShaders.InstancedVertex, SceneShaders.Fragment), instanced: true);
    }

    /// <summary>The level of the frame being drawn; the host sets it from the engine's level every frame.</summary>
    public GraphicsQuality Quality { get; set; }

    /// <summary>Meshes drawn in the last frame (after culling), for the benchmark and the debug line.</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>The camera used in the last frame, or null when no camera was enabled.</summary>
    public EngineCamera? LastCamera { get; private set; }

    public Camera3D LastGlCamera { get; private set; }

    public static EngineCamera? ChooseCamera(Engine engine)
    {
        EngineCamera? best = null;
        foreach (var c in engine.Components)
        {
            if (c is EngineCamera camera && camera.IsActiveAndEnabled && (best is null || camera.Depth > best.Depth)) best = camera;
        }
        return best;
    }

    /// <summary>Draws the scene; returns false (after clearing to the background) when there is no camera.</summary>
    public bool Draw(Engine engine, int width, int height, IEditorDrawing? editor)
    {
        var camera = ChooseCamera(engine);
        LastCamera = camera;
        var env = camera?.SceneObject.Scene.Environment ?? engine.Scenes.ActiveScene.Environment;
        DrawnMeshes = 0;
        if (camera is null)
        {
            Raylib.ClearBackground(ToRl(env.Background));
            return false;
        }

        var t = camera.Transform;
        var position = t.Position;
        var gl = new Camera3D(Handedness.ToGl(position), Handedness.ToGl(position + t.Forward), Handedness.ToGl(t.Up),
            camera.FieldOfView, CameraProjection.Perspective);
        LastGlCamera = gl;
        DrawSky(env, gl, width, height);

        float aspect = height > 0 ? width / (float)height : 1f;
        float far = camera.Far;
        // The low level draws less far: the fog hides most of what is left out.
        if (Quality == GraphicsQuality.Low) far = MathF.Min(far, env.FogEnabled ? env.FogStart + (env.FogEnd - env.FogStart) * 0.6f : far * 0.5f);
        // Beyond the end of the fog everything is fog colour: nothing there needs drawing.
        if (env.FogEnabled && env.FogEnd > env.FogStart) far = MathF.Min(far, env.FogEnd + 1f);
        var view = Matrix4x4.CreateLookAt(gl.Position, gl.Target, gl.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathF.PI / 180f, aspect, camera.Near, far);
        var frustum = new Frustum(view * projection);

        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        _look.Apply(env, gl.Position);
        _instancedLook.Apply(env, gl.Position);
        Raylib.BeginMode3D(gl);

        Collect(engine, frustum, position);
        DrawInstancedGroups();
        // The karts' shadows cost a few quads and tell where a kart touches the road, so every level keeps them.
        DrawShadows(engine);
        DrawTransparent();
        if (editor is not null) engine.RunEditorDrawPass(editor);

        Raylib.EndMode3D();
        SweepUnused(engine);
        return true;
    }

    private int _componentsSeen = -1;

    /// <summary>
    /// When the scene's components change (a scene loads, objects are made), uploads every mesh and texture a renderer
    /// holds, the hidden ones of effect pools too, and gives every group of instanced meshes a list with room for all
    /// its renderers: so the frame in which skid marks or sparks first show uploads nothing and grows no list.
    /// </summary>
    private void PrepareScene(Engine engine)
    {
        var components = engine.Components;
        if (components.Count == _componentsSeen) return;
        _componentsSeen = components.Count;
        var counts = new Dictionary<(EngineMesh, EngineMaterial?), int>();
        foreach (var c in components)
        {
            if (c is not MeshRenderer { Mesh: { } mesh } r) continue;
            _gpu.Mesh(mesh);
            if (r.Material?.MainTexture is { } texture) _gpu.Texture(texture);
            if (!r.Instanced || (r.Material ?? DefaultMaterial).Transparent) continue;
            var key = (mesh, r.Material);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        foreach (var (key, count) in counts)
        {
            if (!_instanced.TryGetValue(key, out var list)) _instanced[key] = list = new List<Matrix4x4>(count);
            else list.EnsureCapacity(count);
        }
    }

    private void Collect(Engine engine, Frustum frustum, Vector3 cameraPosition)
    {
        _transparent.Clear();
        _shadowCasters.Clear();
        PrepareScene(engine);
        foreach (var list in _instanced.Values) list.Clear();
        foreach (var c in engine.Components)
        {
            if (c is not MeshRenderer r || r.Mesh is null || !r.IsActiveAndEnabled) continue;
            var world = r.Transform.LocalToWorld;
            var bounds = r.Mesh.Bounds;
            var center = Vector3.Transform(bounds.Center, world);
            var scale = r.Transform.LossyScale;
            float radius = bounds.Size.Length() * 0.5f * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            if (r.CastsBlobShadow) _shadowCasters.Add(r);
            if (!frustum.Intersects(Handedness.ToGl(center), radius)) continue;
            var material = r.Material ?? DefaultMaterial;
            if (material.Transparent)
            {
                _transparent.Add((r, world, Vector3.DistanceSquared(center, cameraPosition)));
            }
            else if (r.Instanced)
            {
                var key = (r.Mesh, r.Material);
                if (!_instanced.TryGetValue(key, out var list)) _instanced[key] = list = [];
                list.Add(Handedness.ModelToGl(world));
            }
            else
            {
                DrawMesh(r.Mesh, material, world);
            }
        }
    }

    private void DrawMesh(EngineMesh mesh, EngineMaterial material, Matrix4x4 world)
    {
        var gpu = _gpu.Mesh(mesh);
        _look.Use(material, MaterialTexture(material));
        var model = Handedness.ModelToGl(world);
        foreach (var part in gpu.Parts) Raylib.DrawMesh(part, _look.Material, model);
        DrawnMeshes++;
    }

    private void DrawInstancedGroups()
    {
        foreach (var ((mesh, maybeMaterial), transforms) in _instanced)
        {
            if (transforms.Count == 0) continue;
            var material = maybeMaterial ?? DefaultMaterial;
            var gpu = _gpu.Mesh(mesh);
            _instancedLook.Use(material, MaterialTexture(material));
            var array = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(transforms);
            fixed (Matrix4x4* p = array)
            {
                foreach (var part in gpu.Parts) Raylib.DrawMeshInstanced(part, _instancedLook.Material, p, array.Length);
            }
            DrawnMeshes += transforms.Count;
        }
    }

    private void DrawShadows(Engine engine)
    {
        if (_shadowCasters.Count == 0) return;
        var gpu = _gpu.Mesh(_shadowDisc);
        _look.Use(ShadowMaterial, _white);
        _look.SetUnlit(true);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var r in _shadowCasters)
        {
            var t = r.Transform;
            var bounds = r.Mesh!.Bounds;
            var scale = t.LossyScale;
            var size = new Vector2(bounds.Size.X * MathF.Abs(scale.X), bounds.Size.Z * MathF.Abs(scale.Z)) * 1.5f;
            var from = t.TransformPoint(bounds.Center);
            float ground = GroundBelow(r, from);
            var forward = t.Forward;
            float yaw = MathF.Atan2(forward.X, forward.Z);
            var world = Matrix4x4.CreateScale(size.X, 1, size.Y) * Matrix4x4.CreateRotationY(yaw)
                * Matrix4x4.CreateTranslation(from.X, ground + 0.04f, from.Z);
            foreach (var part in gpu.Parts) Raylib.DrawMesh(part, _look.Material, Handedness.ModelToGl(world));
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        _ = engine;
    }

    private static readonly EngineMaterial ShadowMaterial = new("shadow") { Unlit = true, Transparent = true };

    private static float GroundBelow(MeshRenderer r, Vector3 from)
    {
        var probe = r.SceneObject.Scene.GetService<IGroundHeight>();
        if (probe is not null && probe.TryGetGroundHeight(from, 20f, out float height)) return height;
        // Without a probe: the lowest corner of the mesh as placed now.
        var b = r.Mesh!.Bounds;
        float lowest = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            lowest = MathF.Min(lowest, r.Transform.TransformPoint(corner).Y);
        }
        return lowest;
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableDepthMask();
        foreach (var (r, world, _) in _transparent) DrawMesh(r.Mesh!, r.Material ?? DefaultMaterial, world);
        Rlgl.EnableDepthMask();
    }

    private Texture2D MaterialTexture(EngineMaterial material) =>
        material.MainTexture is { } texture ? _gpu.Texture(texture) : _white;

    private void DrawSky(SceneEnvironment env, Camera3D camera, int width, int height)
    {
        if (!env.HasSky)
        {
            Raylib.ClearBackground(ToRl(env.Background));
            return;
        }
        Raylib.ClearBackground(ToRl(env.SkyHorizon));
        // The horizon is where a far point straight ahead, at the camera's height, lands on the screen.
        var forward = camera.Target - camera.Position;
        forward.Y = 0;
        if (forward.LengthSquared() < 1e-6f) forward = new Vector3(0, 0, -1);
        var far = camera.Position + Vector3.Normalize(forward) * 10_000f;
        var horizon = Raylib.GetWorldToScreenEx(far, camera, width, height).Y;
        int y = (int)Math.Clamp(horizon, 0, height);
        if (y > 0) Raylib.DrawRectangleGradientV(0, 0, width, y, ToRl(env.SkyTop), ToRl(env.SkyHorizon));
        if (env.ShowSun) DrawSun(env, camera, width, height);
        if (env.CloudCover > 0f) DrawClouds(env, camera, width, height);
    }

    // Sky things stand infinitely far: a direction is drawn where a point far along it lands on the screen, and an
    // angle becomes pixels through the vertical field of view.
    private static bool SkyPoint(Camera3D camera, Vector3 engineDirection, int width, int height, out Vector2 screen)
    {
        var direction = Handedness.ToGl(engineDirection);
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        screen = default;
        if (Vector3.Dot(direction, forward) < 0.2f) return false;
        screen = Raylib.GetWorldToScreenEx(camera.Position + direction * 1000f, camera, width, height);
        return true;
    }

    private static float AngleToPixels(Camera3D camera, int height, float radians) => radians / (camera.FovY * MathF.PI / 180f) * height;

    private static void DrawSun(SceneEnvironment env, Camera3D camera, int width, int height)
    {
        if (!SkyPoint(camera, -env.SunDirection, width, height, out var at)) return;
        float r = AngleToPixels(camera, height, 0.05f);
        var c = env.SunDiscColor;
        Raylib.DrawCircleV(at, r * 2.6f, new RlColor(c.R, c.G, c.B, (byte)40));
        Raylib.DrawCircleV(at, r * 1.6f, new RlColor(c.R, c.G, c.B, (byte)80));
        Raylib.DrawCircleV(at, r, ToRl(c));
    }

    private readonly record struct Cloud(Vector3 Direction, float Size, int Puffs);

    private Cloud[] _clouds = [];
    private (int Seed, float Cover) _cloudsFor = (0, -1f);

    // Where the clouds stand, drawn once per sky.
    private Cloud[] CloudsOf(SceneEnvironment env)
    {
        if (_cloudsFor == (env.CloudSeed, env.CloudCover)) return _clouds;
        _cloudsFor = (env.CloudSeed, env.CloudCover);
        var random = new Random(env.CloudSeed);
        _clouds = new Cloud[(int)(6 + 20 * Math.Clamp(env.CloudCover, 0f, 1f))];
        for (int k = 0; k < _clouds.Length; k++)
        {
            float azimuth = (float)(random.NextDouble() * Math.Tau);
            float elevation = 0.05f + (float)random.NextDouble() * 0.25f;
            var direction = new Vector3(MathF.Sin(azimuth) * MathF.Cos(elevation), MathF.Sin(elevation), MathF.Cos(azimuth) * MathF.Cos(elevation));
            _clouds[k] = new Cloud(direction, 0.05f + (float)random.NextDouble() * 0.06f, 3 + random.Next(3));
        }
        return _clouds;
    }

    private void DrawClouds(SceneEnvironment env, Camera3D camera, int width, int height)
    {
        var c = env.CloudColor;
        var body = new RlColor(c.R, c.G, c.B, (byte)255);
        var shade = new RlColor((byte)(c.R * 0.86f), (byte)(c.G * 0.88f), (byte)(c.B * 0.92f), (byte)255);
        foreach (var cloud in CloudsOf(env))
        {
            float size = cloud.Size;
            int puffs = cloud.Puffs;
            if (!SkyPoint(camera, cloud.Direction, width, height, out var at)) continue;
            float r = AngleToPixels(camera, height, size);
            // A flat-bottomed heap of puffs, the lower ones a shade darker.
            for (int p = 0; p < puffs; p++)
            {
                float x = (p - (puffs - 1) / 2f) * r * 0.9f;
                float lift = (1f - MathF.Abs(p - (puffs - 1) / 2f) / puffs) * r * 0.5f;
                Raylib.DrawCircleV(at + new Vector2(x, r * 0.15f), r * 0.7f, shade);
                Raylib.DrawCircleV(at + new Vector2(x, -lift), r * (0.6f + 0.2f * (p % 2)), body);
            }
        }
    }

    /// <summary>Every few seconds, frees GPU copies that nothing draws any more (the meshes of an unloaded scene).</summary>
    private void SweepUnused(Engine engine)
    {
        if (++_framesSinceSweep < 300) return;
        _framesSinceSweep = 0;
        _inUse.Clear();
        _inUse.Add(_shadowDisc);
        foreach (var c in engine.Components)
        {
            if (c is not MeshRenderer r) continue;
            if (r.Mesh is not null) _inUse.Add(r.Mesh);
            if (r.Material?.MainTexture is { } texture) _inUse.Add(texture);
        }
        _gpu.Retain(_inUse);
    }

    public static RlColor ToRl(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _gpu.Dispose();
        _look.Dispose();
        _instancedLook.Dispose();
        Raylib.UnloadTexture(_white);
    }
}
