/*
 * Draws the sky as one cube mesh with its own shader. The constructor loads the shader, looks up
 * its uniform locations and attaches it to the material, so it needs a live graphics context.
 * Apply then writes a frame's lighting into the shader's uniforms, which keep their values until
 * the next Apply, and Draw renders with whatever they hold, so Apply goes first.
 */
using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Brimwing.Desktop.Rendering;

/// <summary>The sky: a cube drawn first around the eye with depth writes off, its gradient, sun and clouds from the scene's sky.</summary>
internal sealed unsafe class SkyPass : IDisposable
{
    private readonly Shader _shader;
    private readonly SkyLocations _loc;
    private RlMaterial _material;
    private Raylib_cs.Mesh _cube;

    public SkyPass()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _loc = new SkyLocations(_shader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        // Sides of 2 centred on the origin, so corners lie at ±1 on each axis.
        _cube = Raylib.GenMeshCube(2, 2, 2);
    }

    /// <summary>Sends the sky shader this frame's colours, sun and clouds.</summary>
    public void Apply(in SceneLighting l)
    {
        SetVec3(_loc.Zenith, l.Zenith);
        SetVec3(_loc.Horizon, l.Horizon);
        SetVec3(_loc.Ground, l.Ground);
        SetVec3(_loc.FogColor, l.FogColor);
        SetVec3(_loc.SunColor, l.SunColor);
        // Negated to point against the light: a LightDirection of (0, -1, 0) is sent as (0, 1, 0).
        SetVec3(_loc.SunDir, -l.LightDirection);
        Raylib.SetShaderValue(_shader, _loc.Clouds, l.Clouds, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _loc.Stars, l.Stars ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Draw(ref FrameStats stats)
    {
        Rlgl.DisableDepthMask();
        // The eye is inside the cube and sees only back faces, which culling would drop. Both
        // states are switched back on below, because later draws would inherit them.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_cube, _material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        stats.DrawCalls++;
        stats.Triangles += _cube.TriangleCount;
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadShader(_shader);
        // The material's maps are a raylib allocation; its shader was unloaded above.
        Raylib.MemFree(_material.Maps);
    }

    /// <summary>
    /// Looked up by name once per shader; a name the shader lacks gives -1, and raylib skips
    /// setting it.
    /// </summary>
    private readonly struct SkyLocations(Shader s)
    {
        public readonly int FogColor = Raylib.GetShaderLocation(s, "fogColor");
        public readonly int Zenith = Raylib.GetShaderLocation(s, "skyZenith");
        public readonly int Horizon = Raylib.GetShaderLocation(s, "skyHorizon");
        public readonly int Ground = Raylib.GetShaderLocation(s, "skyGround");
        public readonly int SunColor = Raylib.GetShaderLocation(s, "sunColor");
        public readonly int SunDir = Raylib.GetShaderLocation(s, "sunDir");
        public readonly int Clouds = Raylib.GetShaderLocation(s, "clouds");
        public readonly int Stars = Raylib.GetShaderLocation(s, "stars");
    }
}
