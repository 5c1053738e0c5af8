using System.Numerics;
using Raylib_cs;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// The lit shader's variants and what they are sent: the frame's lighting the first time a frame uses one, and the
/// camera pass's view (eye, view-projection, shadow map) the first time a pass does.
/// </summary>
internal sealed class LitPrograms : IDisposable
{
    private readonly LitProgram?[] _programs = new LitProgram?[16];
    private long _frame;
    private SceneLighting _lighting;
    private Vector4 _blob;
    private long _pass;
    private Vector3 _eye;
    private float _pixelSpread;
    private Matrix4x4 _viewProjection;
    private ShadowMap? _shadow;

    /// <summary>A new frame: its lighting and the blob shadow (zero radius when there is none).</summary>
    public void BeginFrame(long frame, in SceneLighting lighting, Vector4 blob)
    {
        _frame = frame;
        _lighting = lighting;
        _blob = blob;
    }

    /// <summary>
    /// A new camera pass: the eye (raylib space), the world size of a pixel at unit distance, the view-projection, and
    /// the sun's shadow map when it is on for this pass.
    /// </summary>
    public void BeginPass(Vector3 eye, float pixelSpread, in Matrix4x4 viewProjection, ShadowMap? shadow)
    {
        _pass++;
        _eye = eye;
        _pixelSpread = pixelSpread;
        _viewProjection = viewProjection;
        _shadow = shadow;
    }

    /// <summary>
    /// The lit program for a look: the terrain's splatting and the sky reflection per draw, and the shadow map (or the
    /// blob, where the quality has no shadow map) as this pass has it. Compiled the first time it is asked for.
    /// </summary>
    public LitProgram For(bool splat, bool reflect, bool blobQuality)
    {
        bool shadows = _shadow != null;
        bool blob = !shadows && blobQuality;
        int key = (splat ? 1 : 0) | (shadows ? 2 : 0) | (blob ? 4 : 0) | (reflect ? 8 : 0);
        return _programs[key] ??= new LitProgram(splat, shadows, blob, reflect);
    }

    /// <summary>Sends a program this frame's lighting and this camera's view, the first time the frame and the pass use it.</summary>
    public void Prepare(LitProgram p)
    {
        if (p.Frame != _frame)
        {
            p.Frame = _frame;
            ApplyLighting(p, in _lighting);
        }
        if (p.Pass == _pass) return;
        p.Pass = _pass;
        var s = p.Shader;
        SetVec3(s, p.Loc.ViewPos, _eye);
        Raylib.SetShaderValue(s, p.Loc.PixelSpread, _pixelSpread, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(s, p.Loc.ViewProj, Matrix4x4.Transpose(_viewProjection));
        if (_shadow != null)
        {
            Raylib.SetShaderValueMatrix(s, p.Loc.LightVP, Matrix4x4.Transpose(_shadow.LightViewProjection));
            Raylib.SetShaderValue(s, p.Loc.ShadowParams, new Vector3(1f / _shadow.Size, _shadow.DepthPerUnit, _shadow.TexelWorld), ShaderUniformDataType.Vec3);
        }
    }

    private void ApplyLighting(LitProgram p, in SceneLighting l)
    {
        var s = p.Shader;
        SetVec3(s, p.Loc.LightDir, l.LightDirection);
        SetVec3(s, p.Loc.LightColor, l.LightColor);
        SetVec3(s, p.Loc.AmbientSky, l.AmbientSky);
        SetVec3(s, p.Loc.AmbientGround, l.AmbientGround);
        SetVec3(s, p.Loc.FogColor, l.FogColor);
        Raylib.SetShaderValue(s, p.Loc.FogDensity, l.FogDensity, ShaderUniformDataType.Float);
        SetVec3(s, p.Loc.SkyZenith, l.Zenith);
        SetVec3(s, p.Loc.SkyHorizon, l.Horizon);
        SetVec3(s, p.Loc.SkyGround, l.Ground);
        SetVec3(s, p.Loc.SunColor, l.SunColor);
        SetVec3(s, p.Loc.SunDir, -l.LightDirection);
        Raylib.SetShaderValue(s, p.Loc.Blob, _blob, ShaderUniformDataType.Vec4);
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        foreach (var p in _programs) p?.Dispose();
    }
}
