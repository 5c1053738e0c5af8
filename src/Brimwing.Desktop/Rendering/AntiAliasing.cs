using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brimwing.Desktop.Rendering;

/// <summary>How the 3D view's edges are smoothed.</summary>
public enum AntiAliasingMode { None, Multisample, Fxaa }

/// <summary>The choice between multisampling and the FXAA pass, from the quality's samples and what the driver offers.</summary>
public static class AntiAliasingChoice
{
    /// <summary>Multisampling with as many of the wanted samples as the driver allows; FXAA when it allows fewer than two.</summary>
    public static (AntiAliasingMode Mode, int Samples) For(int wantedSamples, int driverMaxSamples)
    {
        if (wantedSamples <= 1) return (AntiAliasingMode.None, 0);
        if (driverMaxSamples >= 2) return (AntiAliasingMode.Multisample, Math.Min(wantedSamples, driverMaxSamples));
        return (AntiAliasingMode.Fxaa, 0);
    }
}

/// <summary>
/// A multisampled framebuffer of our own (colour and depth renderbuffers; raylib's render textures have no samples)
/// that a camera draws its view into, resolved by a blit into the camera's texture target afterwards.
/// </summary>
internal sealed class MultisampleTarget
{
    private uint _fbo, _color, _depth;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Samples { get; private set; }

    /// <summary>A target to draw into with BeginTextureMode (raylib needs only its id and size).</summary>
    public RenderTexture2D AsRenderTexture => new() { Id = _fbo, Texture = new Texture2D { Width = Width, Height = Height } };

    /// <summary>Null when the driver refuses the framebuffer.</summary>
    public static MultisampleTarget? Create(int width, int height, int samples)
    {
        if (!GlExtensions.Available) return null;
        var t = new MultisampleTarget { Width = width, Height = height, Samples = samples };
        t._fbo = Rlgl.LoadFramebuffer();
        if (t._fbo == 0) return null;
        t._color = GlExtensions.CreateMultisampledRenderbuffer(GlExtensions.Rgba8, samples, width, height);
        t._depth = GlExtensions.CreateMultisampledRenderbuffer(GlExtensions.DepthComponent24, samples, width, height);
        Rlgl.FramebufferAttach(t._fbo, t._color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(t._fbo, t._depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(t._fbo);
        Rlgl.DisableFramebuffer();
        if (complete) return t;
        t.Release();
        return null;
    }

    /// <summary>Resolves the samples into <paramref name="target"/> (same size); the depth too when the post effects read it.</summary>
    public void ResolveInto(in RenderTexture2D target, bool depth) =>
        GlExtensions.Blit(_fbo, target.Id, Width, Height, GlExtensions.ColorBufferBit | (depth ? GlExtensions.DepthBufferBit : 0));

    public void Release()
    {
        GlExtensions.DeleteRenderbuffer(_color);
        GlExtensions.DeleteRenderbuffer(_depth);
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        _fbo = _color = _depth = 0;
    }
}

/// <summary>
/// FXAA: one full-screen pass that finds edges by their luminance contrast and blends along them, for drivers without
/// multisampling. Drawn where the camera's picture is copied anyway, so it costs no extra pass.
/// </summary>
internal sealed class FxaaPass : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;         // 1 / the picture's size
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            // The neighbourhood by whole texels, unfiltered: the cheap part every pixel pays.
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = clamp(ivec2(uv * vec2(size)), ivec2(0), size - 1);
            ivec2 top = size - 1;
            vec4 centre = texelFetch(texture0, p, 0);
            vec3 m = centre.rgb;
            float lm = luma(m);
            float lnw = luma(texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), top), 0).rgb);
            float lne = luma(texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), top), 0).rgb);
            float lsw = luma(texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), top), 0).rgb);
            float lse = luma(texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), top), 0).rgb);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            // Flat areas keep their pixel.
            if (hi - lo < max(0.05, hi * 0.15)) { finalColor = centre * fragColor; return; }
            // The edge runs across the steepest luminance change; blend along it (filtered samples).
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            vec3 b = 0.5 * a + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            // The picture's own alpha stays, so an overlay camera's picture keeps its holes.
            finalColor = vec4(lb < lo || lb > hi ? a : b, centre.a) * fragColor;
        }
        """;

    private readonly Shader _shader;
    private readonly int _texel;

    public FxaaPass()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        _texel = Raylib.GetShaderLocation(_shader, "texel");
    }

    /// <summary>Draws the picture (a render texture, so flipped) into <paramref name="dest"/> of the current target, smoothed.</summary>
    public void Draw(Texture2D picture, Rectangle dest)
    {
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _texel, new Vector2(1f / picture.Width, 1f / picture.Height), ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(picture, RenderTargets.Flipped(picture), dest, Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
