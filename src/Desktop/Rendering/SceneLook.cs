/*
 * Feeds one scene shader with the light, fog and material values that the GLSL in SceneShaders
 * reads. SceneRenderer keeps two of these, one for single meshes and one for instanced groups. The
 * constructor looks the uniform locations up once; Apply then sends the environment once per
 * frame, before any mesh is drawn, and Use loads the shared Material just before the draw call
 * that reads it.
 */
using System.Numerics;
using Kartal.Platform.Rendering;
using Raylib_cs;
using EngineColor = Kartal.Platform.Rendering.Color;
using EngineMaterial = Kartal.Platform.Rendering.Material;

namespace Kartal.Desktop.Rendering;

/// <summary>A scene shader with its uniforms and the one raylib material that carries the colour and texture of each draw.</summary>
internal sealed unsafe class SceneLook : IDisposable
{
    private readonly int _sunDirection, _sunColor, _ambient, _fogColor, _fogRange, _view, _unlit, _fogOn;
    /// <summary>
    /// The value last sent to the unlit uniform. -1 equals neither 0 nor 1, so the next SetUnlit is
    /// sure to send.
    /// </summary>
    private int _unlitNow = -1;

    public SceneLook(Shader shader, bool instanced)
    {
        Shader = shader;
        // DrawMeshInstanced feeds the per-copy matrices to the attribute stored in this slot. Locs
        // is a pointer, so the write also reaches the copy already held in the Shader property.
        if (instanced)
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        _sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(shader, "ambientColor");
        _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(shader, "fogRange");
        _view = Raylib.GetShaderLocation(shader, "viewPosition");
        _unlit = Raylib.GetShaderLocation(shader, "unlit");
        _fogOn = Raylib.GetShaderLocation(shader, "fogOn");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
    }

    public Shader Shader { get; }
    public Raylib_cs.Material Material;

    public void Apply(SceneEnvironment env, Vector3 glViewPosition)
    {
        // Mirrored because the shader's normals are in OpenGL's world, and normalized because
        // Shade uses it in a dot product as it stands.
        Raylib.SetShaderValue(Shader, _sunDirection, Vector3.Normalize(Handedness.ToGl(env.SunDirection)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, Rgb(env.SunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, Rgb(env.AmbientColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, Rgb(env.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(env.FogStart, env.FogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _view, glViewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogOn, env.FogEnabled ? 1 : 0, ShaderUniformDataType.Int);
        _unlitNow = -1;
    }

    public void Use(EngineMaterial material, Texture2D texture)
    {
        // Maps is shared by all draws of this look, so each Use overwrites the texture and colour
        // of the one before.
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        var c = material.Color;
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
        SetUnlit(material.Unlit);
    }

    public void SetUnlit(bool unlit)
    {
        int value = unlit ? 1 : 0;
        if (value == _unlitNow) return;
        _unlitNow = value;
        Raylib.SetShaderValue(Shader, _unlit, value, ShaderUniformDataType.Int);
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>
    /// UnloadMaterial would also unload the last albedo texture, which GpuResources or
    /// SceneRenderer unloads itself.
    /// </summary>
    public void Dispose()
    {
        // The material's maps belong to raylib; its texture is ours and its shader is unloaded here.
        Raylib.MemFree(Material.Maps);
        Raylib.UnloadShader(Shader);
    }
}
