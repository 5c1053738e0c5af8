using System.Numerics;
using Brimwing.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// The image effects on a camera's picture: ambient occlusion (half resolution, from the depth texture) and motion
/// blur (an accumulation target) on the camera's target, then, as the picture goes into its viewport, the old-TV
/// filter with its two wrap-around noise textures shifted by new random offsets each frame, and the FXAA pass where
/// the 3D view is smoothed that way.
/// </summary>
internal sealed unsafe class PostEffects : IDisposable
{
    private readonly EngineRuntime _runtime;
    /// <summary>
    /// The fixed seed gives the same run of offsets at each start; cameras with the filter on draw
    /// from this one sequence in turn.
    /// </summary>
    private readonly Random _noiseRandom = new(12345);
    private readonly Shader _oldTv, _ao;
    private readonly OldTvLocations _tvLoc;
    private readonly AoLocations _aoLoc;
    private readonly Texture2D _noiseA, _noiseB;
    private readonly FxaaPass _fxaa;

    public PostEffects(EngineRuntime runtime)
    {
        _runtime = runtime;
        _oldTv = Raylib.LoadShaderFromMemory(null, Shaders.OldTvFragment);
        _ao = Raylib.LoadShaderFromMemory(null, Shaders.AoFragment);
        _tvLoc = new OldTvLocations(_oldTv);
        _aoLoc = new AoLocations(_ao);
        _noiseA = MakeNoise(256, 256, streaks: false);
        _noiseB = MakeNoise(256, 256, streaks: true);
        // Needs _ao and _aoLoc set already. Uniform values stay with the shader program, so
        // sending the kernel once is enough.
        SetAoKernel();
        _fxaa = new FxaaPass();
    }

    /// <summary>A wrap-around grey noise texture; the streaky one repeats values along rows like analogue static.</summary>
    private static Texture2D MakeNoise(int w, int h, bool streaks)
    {
        // Fixed seeds, one for each kind, so the two textures differ from each other but come out
        // the same on each run.
        var rnd = new Random(streaks ? 7 : 3);
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            byte run = 0;
            for (int x = 0; x < w; x++)
            {
                // Without streaks each pixel gets a new value. With them a value is replaced at
                // every sixth column and by a one in five chance between, so a streak is at most 6
                // pixels long; x = 0 counts as a sixth column, so nothing carries over from the
                // row above.
                if (!streaks || x % 6 == 0 || rnd.Next(5) == 0) run = (byte)rnd.Next(256);
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = run;
                px[i + 3] = 255;
            }
        }
        Texture2D t;
        fixed (byte* p = px)
        {
            uint id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            t = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        // Repeat lets the shifted and scaled coordinates run past the edge without a border; point
        // filtering keeps the grains hard instead of blending neighbours.
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        Raylib.SetTextureFilter(t, TextureFilter.Point);
        return t;
    }

    private void SetAoKernel()
    {
        // 12 directions in a hemisphere-ish spread, nearer samples weighted in (scaled lengths).
        var rnd = new Random(99);
        var k = new Vector3[12];
        for (int i = 0; i < k.Length; i++)
        {
            // x and y span −1 to 1 but z only 0 to 1, so the directions all lie on the +z side.
            var v = new Vector3((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble());
            v = Vector3.Normalize(v);
            // Lengths grow with the square of the index, which crowds samples near the centre: the
            // first is about 0.106 long, the sixth 0.325 and the last 1.
            float s = (i + 1) / 12f;
            k[i] = v * (0.1f + 0.9f * s * s);
        }
        Raylib.SetShaderValueV(_ao, _aoLoc.Kernel, k, ShaderUniformDataType.Vec3, k.Length);
    }

    /// <summary>
    /// Whether any effect works on the camera's picture this frame: ambient occlusion, motion blur or the old-TV filter,
    /// where they are on and the quality allows them. A camera without one needs no picture of its own to be shown from.
    /// </summary>
    public bool AnyOn(Camera cam)
    {
        var q = _runtime.Quality;
        var go = cam.GameObject;
        if (go.GetComponent<OldTvEffect>() is { IsActiveAndEnabled: true }) return true;
        if (q.AllowsAmbientOcclusion && go.GetComponent<AmbientOcclusionEffect>() is { IsActiveAndEnabled: true }) return true;
        return q.AllowsMotionBlur && go.GetComponent<MotionBlurEffect>() is { IsActiveAndEnabled: true };
    }

    /// <summary>
    /// Ambient occlusion and motion blur on the camera's picture in <paramref name="target"/>, where they are on and the
    /// quality allows them; the picture to show (the motion-blur history when it blurs).
    /// </summary>
    public Texture2D Apply(Camera cam, CameraTarget target, ref FrameStats stats)
    {
        var q = _runtime.Quality;
        var go = cam.GameObject;
        var ao = go.GetComponent<AmbientOcclusionEffect>();
        // Occlusion is worked out from depth, so it is skipped when the target's depth cannot be
        // read as a texture.
        if (ao != null && ao.IsActiveAndEnabled && q.AllowsAmbientOcclusion && target.DepthSampleable) ApplyAo(ao, target, ref stats);
        var blur = go.GetComponent<MotionBlurEffect>();
        if (blur != null && blur.IsActiveAndEnabled && q.AllowsMotionBlur) return ApplyMotionBlur(blur, target, ref stats);
        // Without blur the history stops being updated; marking it invalid makes a later blur
        // start from the current picture, not from an old one.
        target.HistoryValid = false;
        return target.Scene.Texture;
    }

    private void ApplyAo(AmbientOcclusionEffect ao, CameraTarget target, ref FrameStats stats)
    {
        // Halving rounds down, and the floor of 1 keeps a target one pixel wide or high from
        // asking for a texture of size 0.
        int w = Math.Max(1, target.Width / 2), h = Math.Max(1, target.Height / 2);
        if (target.Ao.Id == 0 || target.Ao.Texture.Width != w || target.Ao.Texture.Height != h)
        {
            RenderTargets.Release(ref target.Ao);
            target.Ao = RenderTargets.CreatePlain(w, h);
        }
        // Half the view's extent at distance 1, from a vertical angle in degrees: 60° gives 0.577
        // up, and at 16:9 about 1.026 across.
        float tanHalf = MathF.Tan(target.FovY * MathUtil.Deg2Rad / 2);
        float aspect = target.Width / (float)target.Height;
        // The occlusion goes to a target of its own first, since the pass reads the scene's
        // textures and must not draw into them at the same time.
        Raylib.BeginTextureMode(target.Ao);
        Raylib.ClearBackground(RlColor.White);
        Raylib.BeginShaderMode(_ao);
        Raylib.SetShaderValue(_ao, _aoLoc.Clip, new Vector2(target.Near, target.Far), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_ao, _aoLoc.TanHalf, new Vector2(tanHalf * aspect, tanHalf), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_ao, _aoLoc.Radius, Math.Max(0.01f, ao.Radius), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_ao, _aoLoc.Intensity, Math.Max(0f, ao.Intensity), ShaderUniformDataType.Float);
        // Texture bindings are lost at each batch flush: set them after BeginShaderMode, every frame.
        Raylib.SetShaderValueTexture(_ao, _aoLoc.DepthTex, target.Scene.Depth);
        Raylib.DrawTexturePro(target.Scene.Texture, RenderTargets.Flipped(target.Scene.Texture), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        stats.DrawCalls++;

        // Multiplying leaves the scene as it was where the occlusion is white and darkens it
        // elsewhere; the half-size picture is stretched to full size here.
        Raylib.BeginTextureMode(target.Scene);
        Raylib.BeginBlendMode(BlendMode.Multiplied);
        Raylib.DrawTexturePro(target.Ao.Texture, RenderTargets.Flipped(target.Ao.Texture), new Rectangle(0, 0, target.Width, target.Height), Vector2.Zero, 0, RlColor.White);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        stats.DrawCalls++;
    }

    private static Texture2D ApplyMotionBlur(MotionBlurEffect blur, CameraTarget target, ref FrameStats stats)
    {
        if (target.History.Id == 0 || target.History.Texture.Width != target.Width || target.History.Texture.Height != target.Height)
        {
            RenderTargets.Release(ref target.History);
            target.History = RenderTargets.CreatePlain(target.Width, target.Height);
            // A new target holds no earlier picture to blend with, so the branch below must fill
            // it first.
            target.HistoryValid = false;
        }
        // The cap of 0.95 lets some of each new frame in, or the picture would freeze. An amount
        // of 0.8 draws the new frame at alpha 51 of 255, the cap at 13.
        float keep = Math.Clamp(blur.Amount, 0f, 0.95f);
        var src = RenderTargets.Flipped(target.Scene.Texture);
        var dst = new Rectangle(0, 0, target.Width, target.Height);
        Raylib.BeginTextureMode(target.History);
        if (!target.HistoryValid)
        {
            Raylib.ClearBackground(RlColor.Black);
            Raylib.DrawTexturePro(target.Scene.Texture, src, dst, Vector2.Zero, 0, RlColor.White);
            target.HistoryValid = true;
        }
        else
        {
            // New frame at alpha 1 − amount over the history; the history's alpha stays 1.
            Rlgl.SetBlendFactorsSeparate(GlBlend.SrcAlpha, GlBlend.OneMinusSrcAlpha, GlBlend.Zero, GlBlend.One, GlBlend.FuncAdd, GlBlend.FuncAdd);
            // The custom mode takes its factors from the call above, so that call has to come
            // first.
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Raylib.DrawTexturePro(target.Scene.Texture, src, dst, Vector2.Zero, 0, new RlColor(255, 255, 255, (int)MathF.Round((1 - keep) * 255)));
            Raylib.EndBlendMode();
        }
        Raylib.EndTextureMode();
        stats.DrawCalls++;
        return target.History.Texture;
    }

    /// <summary>
    /// Draws the camera's picture into its viewport on the screen: through the old-TV filter where it is on, smoothed by
    /// the FXAA pass where that is how the view is anti-aliased (in a pass of its own first when the filter follows).
    /// </summary>
    public void Present(Camera cam, CameraTarget target, Texture2D picture, int screenW, int screenH, AntiAliasingMode aa, ref FrameStats stats)
    {
        var r = cam.Rect;
        var dest = new Rectangle(r.X * screenW, (1 - r.Y - r.Height) * screenH, r.Width * screenW, r.Height * screenH);
        var tv = cam.GameObject.GetComponent<OldTvEffect>();
        bool useTv = tv != null && tv.IsActiveAndEnabled;
        bool fxaa = aa == AntiAliasingMode.Fxaa;
        // With the old-TV filter on top, the smoothing needs a pass of its own first.
        if (fxaa && useTv)
        {
            if (target.Aa.Id == 0 || target.Aa.Texture.Width != picture.Width || target.Aa.Texture.Height != picture.Height)
            {
                RenderTargets.Release(ref target.Aa);
                target.Aa = RenderTargets.CreatePlain(picture.Width, picture.Height);
            }
            Raylib.BeginTextureMode(target.Aa);
            _fxaa.Draw(picture, new Rectangle(0, 0, picture.Width, picture.Height));
            Raylib.EndTextureMode();
            stats.DrawCalls++;
            picture = target.Aa.Texture;
            fxaa = false;
        }
        var src = RenderTargets.Flipped(picture);
        bool overlay = cam.Clear == CameraClear.DepthOnly;
        if (!overlay)
        {
            // The picture replaces what is under it, whatever its alpha.
            Rlgl.SetBlendFactorsSeparate(GlBlend.One, GlBlend.Zero, GlBlend.One, GlBlend.Zero, GlBlend.FuncAdd, GlBlend.FuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        }
        if (useTv)
        {
            Raylib.BeginShaderMode(_oldTv);
            Raylib.SetShaderValue(_oldTv, _tvLoc.Saturation, tv!.Saturation, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_oldTv, _tvLoc.Grain, tv.Noise, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_oldTv, _tvLoc.Static, tv.StaticStrength, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_oldTv, _tvLoc.Band, tv.StaticBandPosition, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_oldTv, _tvLoc.Aberration, tv.ChromaticAberration, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_oldTv, _tvLoc.OffsetA, new Vector2((float)_noiseRandom.NextDouble(), (float)_noiseRandom.NextDouble()), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_oldTv, _tvLoc.OffsetB, new Vector2((float)_noiseRandom.NextDouble(), (float)_noiseRandom.NextDouble()), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_oldTv, _tvLoc.NoiseScale, new Vector2(dest.Width / _noiseA.Width, dest.Height / _noiseA.Height), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValueTexture(_oldTv, _tvLoc.NoiseA, _noiseA);
            Raylib.SetShaderValueTexture(_oldTv, _tvLoc.NoiseB, _noiseB);
            Raylib.DrawTexturePro(picture, src, dest, Vector2.Zero, 0, RlColor.White);
            Raylib.EndShaderMode();
        }
        else if (fxaa) _fxaa.Draw(picture, dest);
        else if (!overlay && FramebufferOf(target, picture) is uint fbo and not 0 && GlExtensions.Available)
        {
            // PERF: a plain copy (a scaled-down view made window size) by a framebuffer blit: a software rasteriser
            // does it as a copy instead of shading a full-screen quad.
            Rlgl.DrawRenderBatchActive();
            int x0 = (int)MathF.Round(dest.X), x1 = (int)MathF.Round(dest.X + dest.Width);
            int top = (int)MathF.Round(dest.Y), bottom = (int)MathF.Round(dest.Y + dest.Height);
            GlExtensions.BlitScaled(fbo, picture.Width, picture.Height, 0, x0, screenH - bottom, x1 - x0, bottom - top);
        }
        else Raylib.DrawTexturePro(picture, src, dest, Vector2.Zero, 0, RlColor.White);
        if (!overlay) Raylib.EndBlendMode();
        stats.DrawCalls++;
    }

    /// <summary>The framebuffer of the camera's target that holds the picture (0 when none does).</summary>
    private static uint FramebufferOf(CameraTarget target, Texture2D picture) =>
        picture.Id == target.Scene.Texture.Id ? target.Scene.Id : picture.Id == target.History.Texture.Id ? target.History.Id : 0;

    /// <summary>
    /// Frees what the constructor made. The targets kept on a CameraTarget are not released here.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadTexture(_noiseA);
        Raylib.UnloadTexture(_noiseB);
        Raylib.UnloadShader(_oldTv);
        Raylib.UnloadShader(_ao);
        _fxaa.Dispose();
    }

    /// <summary>
    /// Looks the uniforms up once by name, so the strings must match the shader's source, not the
    /// field names: Static reads staticStrength and Band reads bandPosition. An unknown name gives
    /// −1, and values sent there are ignored.
    /// </summary>
    private readonly struct OldTvLocations(Shader s)
    {
        public readonly int NoiseA = Raylib.GetShaderLocation(s, "noiseA");
        public readonly int NoiseB = Raylib.GetShaderLocation(s, "noiseB");
        public readonly int OffsetA = Raylib.GetShaderLocation(s, "offsetA");
        public readonly int OffsetB = Raylib.GetShaderLocation(s, "offsetB");
        public readonly int NoiseScale = Raylib.GetShaderLocation(s, "noiseScale");
        public readonly int Saturation = Raylib.GetShaderLocation(s, "saturation");
        public readonly int Grain = Raylib.GetShaderLocation(s, "grain");
        public readonly int Static = Raylib.GetShaderLocation(s, "staticStrength");
        public readonly int Band = Raylib.GetShaderLocation(s, "bandPosition");
        public readonly int Aberration = Raylib.GetShaderLocation(s, "aberration");
    }

    /// <summary>
    /// Built right after the shader loads, as the constructor's kernel upload already uses one of
    /// these locations.
    /// </summary>
    private readonly struct AoLocations(Shader s)
    {
        public readonly int DepthTex = Raylib.GetShaderLocation(s, "depthTex");
        public readonly int Clip = Raylib.GetShaderLocation(s, "clip");
        public readonly int TanHalf = Raylib.GetShaderLocation(s, "tanHalf");
        public readonly int Radius = Raylib.GetShaderLocation(s, "radius");
        public readonly int Intensity = Raylib.GetShaderLocation(s, "intensity");
        public readonly int Kernel = Raylib.GetShaderLocation(s, "kernel");
    }
}
