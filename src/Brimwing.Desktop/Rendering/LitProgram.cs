using Raylib_cs;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// One compiled variant of the lit shader (<see cref="Shaders.LitFragment"/>): its uniforms' locations, the per-draw
/// values last sent to it, and which camera pass its per-camera values belong to.
/// </summary>
internal sealed class LitProgram : DrawProgram
{
    /// <summary>The texture unit of the sun's shadow map (0 to 3 are the albedo and the splat layers).</summary>
    public const int ShadowUnit = 4;

    public LitProgram(bool splat, bool shadows, bool blob, bool reflect)
        : base(Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(splat, shadows, blob, reflect)), "matModel", "matNormal", "colDiffuse")
    {
        Loc = new LitLocations(Shader);
        State.Bind(Shader);
        // Each sampler has a unit of its own for good; the passes bind textures to the units.
        foreach (var (sampler, unit) in new[] { ("texture0", 0), ("texture1", 1), ("texture2", 2), ("texture3", 3), ("shadowMap", ShadowUnit) })
            Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, sampler), unit, ShaderUniformDataType.Int);
    }

    public LitLocations Loc { get; }
    public LitUniforms State { get; } = new();

    /// <summary>The camera pass whose per-camera uniforms (view, eye, shadow map) this program holds.</summary>
    public long Pass { get; set; } = -1;

    /// <summary>The frame whose lighting this program holds.</summary>
    public long Frame { get; set; } = -1;
}

internal readonly struct LitLocations(Shader s)
{
    public readonly int LightDir = Raylib.GetShaderLocation(s, "lightDir");
    public readonly int LightColor = Raylib.GetShaderLocation(s, "lightColor");
    public readonly int AmbientSky = Raylib.GetShaderLocation(s, "ambientSky");
    public readonly int AmbientGround = Raylib.GetShaderLocation(s, "ambientGround");
    public readonly int SunColor = Raylib.GetShaderLocation(s, "sunColor");
    public readonly int SunDir = Raylib.GetShaderLocation(s, "sunDir");
    public readonly int PixelSpread = Raylib.GetShaderLocation(s, "pixelSpread");
    public readonly int LightVP = Raylib.GetShaderLocation(s, "lightVP");
    public readonly int ShadowParams = Raylib.GetShaderLocation(s, "shadowParams");
    public readonly int Blob = Raylib.GetShaderLocation(s, "blob");
    public readonly int FogColor = Raylib.GetShaderLocation(s, "fogColor");
    public readonly int FogDensity = Raylib.GetShaderLocation(s, "fogDensity");
    public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
    public readonly int ViewProj = Raylib.GetShaderLocation(s, "viewProj");
    public readonly int SkyZenith = Raylib.GetShaderLocation(s, "skyZenith");
    public readonly int SkyHorizon = Raylib.GetShaderLocation(s, "skyHorizon");
    public readonly int SkyGround = Raylib.GetShaderLocation(s, "skyGround");
}
