/*
 * Smooths a finished picture while copying it, in a fragment shader that needs only the colours
 * and no depth or geometry. The constructor compiles the shader and looks up its one custom
 * uniform, Draw reuses both for each picture, and Dispose unloads the shader. Construction,
 * drawing and disposal all need the window's GL context to be alive.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// FXAA: one full-screen pass that finds edges by their luminance contrast and blends along them, for drivers without
/// multisampling. Drawn where the camera's picture is copied anyway, so it costs no extra pass.
/// </summary>
internal sealed class FxaaPass : IDisposable
{
    /// <summary>
    /// The contrast needed grows with brightness: at hi = 1 a difference under 0.15 is left alone,
    /// and below hi = 1/3 the 0.05 floor decides. With a bright row above a dark one (lumas 1 and
    /// 0), dir is (-2, 0) and reduce 0.0625, so -32 is clamped to -8 texels and b samples 4 texels
    /// to either side. When b's luma leaves the neighbourhood's range it has reached past the edge,
    /// and the narrower a is used.
    /// </summary>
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
        // The null vertex shader selects raylib's default one, which supplies fragTexCoord and
        // fragColor.
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        _texel = Raylib.GetShaderLocation(_shader, "texel");
    }

    /// <summary>Draws the picture (a render texture, so flipped) into <paramref name="dest"/> of the current target, smoothed.</summary>
    public void Draw(Texture2D picture, Rectangle dest)
    {
        Raylib.BeginShaderMode(_shader);
        // Set on every draw because the step follows the size of the picture passed in.
        Raylib.SetShaderValue(_shader, _texel, new Vector2(1f / picture.Width, 1f / picture.Height), ShaderUniformDataType.Vec2);
        // White keeps fragColor at 1, so the shader's result is not tinted.
        Raylib.DrawTexturePro(picture, RenderTargets.Flipped(picture), dest, Vector2.Zero, 0, RlColor.White);
        // raylib batches the quad; ending the mode flushes it while this shader is still active.
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
