using System.Diagnostics;
using System.Numerics;
using Kartal.Desktop.Rendering;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Raylib_cs;
using EngineCamera = Kartal.Platform.Rendering.Camera;

namespace Kartal.Desktop.Diagnostics;

/// <summary>
/// The yardstick for the renderer's cost: a plain raylib loop that draws a still copy of a scene's meshes with
/// raylib's default material, one draw call per mesh, no culling, no engine. The benchmark runs it beside the
/// desktop host on the same meshes.
/// </summary>
public static class BareRaylibLoop
{
    public sealed record Snapshot(IReadOnlyList<(Platform.Rendering.Mesh Mesh, Matrix4x4 World, Platform.Rendering.Color Color)> Items,
        Vector3 CameraPosition, Vector3 CameraForward, Vector3 CameraUp, float FieldOfView);

    /// <summary>What the engine would draw now: every enabled mesh renderer and the chosen camera's pose.</summary>
    public static Snapshot Capture(Engine engine)
    {
        var items = new List<(Platform.Rendering.Mesh, Matrix4x4, Platform.Rendering.Color)>();
        foreach (var c in engine.Components)
        {
            if (c is MeshRenderer r && r.IsActiveAndEnabled && r.Mesh is not null)
                items.Add((r.Mesh, r.Transform.LocalToWorld, r.Material?.Color ?? Platform.Rendering.Color.White));
        }
        var camera = SceneRenderer.ChooseCamera(engine);
        var t = camera?.Transform;
        return new Snapshot(items, t?.Position ?? new Vector3(0, 5, -10), t?.Forward ?? Vector3.UnitZ, t?.Up ?? Vector3.UnitY,
            camera?.FieldOfView ?? 60f);
    }

    /// <summary>
    /// Opens a window, draws the snapshot for <paramref name="frames"/> frames and returns each frame's seconds.
    /// <paramref name="smoothing"/> asks for 4x multisampling, as the host does at its high level;
    /// <paramref name="sceneShader"/> draws with the renderer's lit and fogged shader instead of raylib's default,
    /// which leaves only the engine's own work (scene walk, culling, controls) as the difference.
    /// </summary>
    public static List<double> Run(Snapshot snapshot, int width, int height, int frames, bool smoothing = true, bool sceneShader = false)
    {
        Hosting.NativePins.Pin();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // As the host: no multisampling where the processor draws.
        if (smoothing && !Hosting.SoftwareRendering.ExpectedBeforeWindow()) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "raylib baseline");
        var times = new List<double>(frames);
        if (!Raylib.IsWindowReady()) return times;
        Raylib.SetTargetFPS(0);
        var material = Raylib.LoadMaterialDefault();
        SceneLook? look = null;
        if (sceneShader)
        {
            look = new SceneLook(Raylib.LoadShaderFromMemory(SceneShaders.Vertex, SceneShaders.Fragment), instanced: false);
            material.Shader = look.Shader;
        }
        var uploaded = new Dictionary<Platform.Rendering.Mesh, GpuMesh>(ReferenceEqualityComparer.Instance);
        try
        {
            foreach (var (mesh, _, _) in snapshot.Items)
            {
                if (!uploaded.ContainsKey(mesh)) uploaded[mesh] = new GpuMesh(mesh);
            }
            var camera = new Camera3D(Handedness.ToGl(snapshot.CameraPosition), Handedness.ToGl(snapshot.CameraPosition + snapshot.CameraForward),
                Handedness.ToGl(snapshot.CameraUp), snapshot.FieldOfView, CameraProjection.Perspective);
            look?.Apply(new SceneEnvironment(), camera.Position);
            var models = snapshot.Items.Select(i => (Gpu: uploaded[i.Mesh], Model: Handedness.ModelToGl(i.World), i.Color)).ToArray();
            var clock = Stopwatch.StartNew();
            double last = 0;
            for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
                Raylib.BeginMode3D(camera);
                foreach (var (gpu, model, color) in models)
                {
                    unsafe { material.Maps[0].Color = new Raylib_cs.Color(color.R, color.G, color.B, color.A); }
                    foreach (var part in gpu.Parts) Raylib.DrawMesh(part, material, model);
                }
                Raylib.EndMode3D();
                Raylib.EndDrawing();
                double now = clock.Elapsed.TotalSeconds;
                times.Add(now - last);
                last = now;
            }
        }
        finally
        {
            foreach (var gpu in uploaded.Values) gpu.Dispose();
            unsafe { Raylib.MemFree(material.Maps); }
            look?.Dispose();
            Raylib.CloseWindow();
        }
        return times;
    }
}
