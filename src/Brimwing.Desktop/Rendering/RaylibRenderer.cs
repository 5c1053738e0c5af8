using System.Numerics;
using Raylib_cs;
using EngineColor = Brimwing.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// Draws a scene's cameras with raylib: each enabled camera, in depth order, renders into its own target
/// (viewport × render scale), gets its image effects, and is drawn into its viewport rectangle.
/// Cameras with a <see cref="Camera.TargetTexture"/> render offscreen for UI images instead.
/// The frame's jobs have classes of their own: the uploads of what the scene shows, the drawn poses of moving bodies,
/// the cameras' targets, one camera's pass (<see cref="CameraPass"/>, with its shadow map, sky and lit programs), the
/// post effects and the read-back of captures.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly GpuCache _cache = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<HeightfieldCollider> _grounds = new();
    private readonly Dictionary<RenderTargetTexture, Texture2D> _offscreen = new(ReferenceEqualityComparer.Instance);
    private readonly List<CaptureRequest> _captures = new();
    private readonly InterpolatedPoses _poses = new();
    private readonly CameraTargets _targets = new();
    private readonly LitPrograms _programs = new();
    private readonly CameraTarget _screenTarget = new();
    private readonly StillPicture _still = new();
    private SkyPass _sky = null!;
    private ShadowPass _shadows = null!;
    private CameraPass _pass = null!;
    private PostEffects _effects = null!;
    private int _maxSamples;
    private AntiAliasingMode _aa;
    private int _aaSamples;
    private Scene? _warmScene;
    private int _warmCount;
    private long _frame;
    private FrameStats _stats;

    public RaylibRenderer(EngineRuntime runtime)
    {
        _runtime = runtime;
        Load();
    }

    internal GpuCache Textures => _cache;

    /// <summary>Figures of the last finished frame.</summary>
    public FrameStats LastFrameStats { get; private set; }

    /// <summary>Adds bytes the host saw the drawing allocate this frame.</summary>
    internal void CountDrawAllocation(long bytes) => _stats.DrawAllocatedBytes += bytes;

    /// <summary>Counts a UI element drawn this frame (the UI painter reports them).</summary>
    internal void CountUi() => _stats.UiElements++;

    /// <summary>The picture a camera drew into a render-target texture this frame, for UI images.</summary>
    public bool TryGetOffscreen(RenderTargetTexture target, out Texture2D texture) => _offscreen.TryGetValue(target, out texture);

    /// <summary>Closes the frame's figures; the host passes the frame's work time.</summary>
    public void EndFrame(double frameMs)
    {
        _stats.FrameMs = frameMs;
        LastFrameStats = _stats;
        _stats = default;
    }

    private void Load()
    {
        _sky = new SkyPass();
        _effects = new PostEffects(_runtime);
        _shadows = new ShadowPass();
        _pass = new CameraPass(_runtime, _cache, _poses, _programs, _shadows, _sky);
        _maxSamples = GlExtensions.MaxSampleCount();
        // A software rasteriser shades every sample on the processor: there the FXAA pass is the anti-aliasing (a few
        // percent of a frame against about half again), unless BRIMWING_SOFTWARE_MSAA=1 asks for the samples anyway.
        string name = GlExtensions.RendererName();
        if (GlExtensions.IsSoftwareRenderer(name) && Environment.GetEnvironmentVariable("BRIMWING_SOFTWARE_MSAA") != "1") _maxSamples = 0;
        _runtime.Log.Info($"Renderer: {(name.Length > 0 ? name : "unknown")}; anti-aliasing by {(_maxSamples >= 2 ? $"multisampling (up to {_maxSamples} samples)" : "FXAA")}.");
    }

    /// <summary>
    /// Renders every enabled camera of the scene and draws the window's cameras into their viewports.
    /// Call between BeginDrawing and EndDrawing, before the UI.
    /// </summary>
    public void RenderScene(Scene scene)
    {
        _frame++;
        _renderers.Clear();
        scene.FindComponents(_renderers);
        // What the scene still shows stays uploaded, drawn this frame or not (levels of detail, what is off screen):
        // only the meshes and textures of scenes gone are evicted, so nothing is uploaded again in flight.
        if (_cache.EvictionDue) KeepSceneMeshes();
        _cache.BeginFrame();
        if (!ReferenceEquals(scene, _warmScene) || _renderers.Count != _warmCount) UploadSceneMeshes(scene);
        _offscreen.Clear();

        _cameras.Clear();
        scene.FindComponents(_cameras);
        SortByDepth(_cameras);
        _lights.Clear();
        scene.FindComponents(_lights);
        _grounds.Clear();
        scene.FindComponents(_grounds);
        // Below the shadow map's quality, the first moving body gets a soft blob under it, where it is drawn.
        _poses.Collect(scene, _runtime.Time.InterpolationAlpha, blobWanted: _runtime.Quality.ShadowMapSize == 0);
        var lighting = SceneLighting.From(scene.RenderSettings, _lights);
        _sky.Apply(in lighting);
        _programs.BeginFrame(_frame, in lighting, _poses.Blob);
        (_aa, _aaSamples) = AntiAliasingChoice.For(_runtime.Quality.Msaa, _maxSamples);

        int screenW = _runtime.Screen.Width, screenH = _runtime.Screen.Height;
        float scale = _runtime.Quality.RenderScale;
        bool stillSeen = false;
        foreach (var cam in _cameras)
        {
            int w, h;
            object key;
            if (cam.TargetTexture != null)
            {
                w = Math.Max(1, cam.TargetTexture.Width);
                h = Math.Max(1, cam.TargetTexture.Height);
                key = cam.TargetTexture;
            }
            else
            {
                var r = cam.Rect;
                w = Math.Max(1, (int)MathF.Round(r.Width * screenW * scale));
                h = Math.Max(1, (int)MathF.Round(r.Height * screenH * scale));
                key = cam;
            }
            if (w <= 1 && h <= 1 && cam.TargetTexture == null && (cam.Rect.Width <= 0 || cam.Rect.Height <= 0)) continue;
            _stats.Cameras++;
            // The first camera that keeps its still picture is shown from it while its view stands still; it is kept
            // once the view has been the same for two frames, so a view that moves costs no more than it did.
            bool still = !stillSeen && KeepsStillPicture(cam);
            bool unchanged = false;
            if (still)
            {
                stillSeen = true;
                unchanged = _still.SameAsLast(cam, screenW, screenH, _runtime.Quality, _aa, in lighting, _poses, _renderers);
                if (unchanged && _still.CanShow(screenW, screenH))
                {
                    _still.Show(screenW, screenH);
                    _stats.DrawCalls++;
                    _stats.StillPictures++;
                    // The target it was drawn through stays, ready for when the view moves again.
                    if (!DrawsStraightToScreen(cam, w, h, screenW, screenH)) GetTarget(cam, w, h);
                    continue;
                }
            }
            DrawCamera(cam, w, h, key, screenW, screenH, in lighting);
            if (unchanged)
            {
                _still.Keep(screenW, screenH);
                _stats.DrawCalls++;
            }
        }
        if (!stillSeen) _still.Forget();
        AnswerCaptures(in lighting);
        _targets.ReleaseStale(_frame);
    }

    /// <summary>Draws one camera's view into its target or texture, with its effects, and into the window.</summary>
    private void DrawCamera(Camera cam, int w, int h, object key, int screenW, int screenH, in SceneLighting lighting)
    {
        if (DrawsStraightToScreen(cam, w, h, screenW, screenH))
        {
            // PERF: no effect, no scaling and no anti-aliasing pass: the picture would only be copied to the window
            // (a full-screen pass, a third of an idle editor's frame on a software rasteriser), so it is drawn there.
            _screenTarget.Width = w;
            _screenTarget.Height = h;
            _pass.Draw(cam, _screenTarget, in lighting, 0, depth: false, _renderers, _grounds, ref _stats, toScreen: true);
            return;
        }
        var target = GetTarget(key, w, h);
        _pass.Draw(cam, target, in lighting, 0, NeedsDepth(cam, target), _renderers, _grounds, ref _stats);
        var picture = _effects.Apply(cam, target, ref _stats);
        if (cam.TargetTexture != null) _offscreen[cam.TargetTexture] = picture;
        else _effects.Present(cam, target, picture, screenW, screenH, _aa, ref _stats);
    }

    /// <summary>
    /// A camera that asks to keep its still picture and fills the window with what it alone draws: it clears, and no
    /// effect (whose picture changes by itself: grain, blur history) works on it.
    /// </summary>
    private bool KeepsStillPicture(Camera cam) =>
        cam.KeepsStillPicture && cam.TargetTexture == null && cam.Clear != CameraClear.DepthOnly
        && cam.Rect is { X: 0, Y: 0, Width: 1, Height: 1 } && !_effects.AnyOn(cam) && GlExtensions.Available;

    /// <summary>
    /// Uploads every mesh and texture the scene may draw (each level of detail, what is off screen) when the scene or
    /// its set of renderers changes, so that flying about never uploads, and so never allocates.
    /// </summary>
    private void UploadSceneMeshes(Scene scene)
    {
        _warmScene = scene;
        _warmCount = _renderers.Count;
        foreach (var r in _renderers)
        {
            if (r.Mesh != null) _cache.Get(r.Mesh);
            if (r.Lods != null) foreach (var lod in r.Lods) _cache.Get(lod.Mesh);
            var m = r.Material;
            if (m.Texture != null) _cache.Get(m.Texture);
            if (m.SplatLayers != null) foreach (var layer in m.SplatLayers) if (layer != null) _cache.Get(layer);
        }
    }

    private void KeepSceneMeshes()
    {
        foreach (var r in _renderers)
        {
            if (r.Mesh != null) _cache.Touch(r.Mesh);
            if (r.Lods != null) foreach (var lod in r.Lods) _cache.Touch(lod.Mesh);
            var m = r.Material;
            if (m.Texture != null) _cache.Touch(m.Texture);
            if (m.SplatLayers != null) foreach (var layer in m.SplatLayers) if (layer != null) _cache.Touch(layer);
        }
    }

    /// <summary>Renders each requested camera view off screen and hands back its PNG (without image effects).</summary>
    private void AnswerCaptures(in SceneLighting lighting)
    {
        _captures.Clear();
        _runtime.Capture.TakePending(_captures);
        foreach (var req in _captures)
        {
            byte[]? png = null;
            try
            {
                var target = GetTarget(req, req.Width, req.Height);
                _pass.Draw(req.Camera, target, in lighting, req.HiddenLayers, depth: false, _renderers, _grounds, ref _stats);
                png = ReadBackPng(target.Scene.Texture);
                _targets.Release(req);
            }
            catch (Exception e)
            {
                _runtime.Log.Warning("Camera capture failed: " + e.Message);
            }
            req.Done(png);
        }
        _captures.Clear();
    }

    /// <summary>A render texture's picture as an opaque PNG.</summary>
    private static byte[] ReadBackPng(Texture2D texture)
    {
        var img = Raylib.LoadImageFromTexture(texture);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int w = img.Width, h = img.Height;
            var rgba = new byte[w * h * 4];
            var src = new ReadOnlySpan<byte>(img.Data, rgba.Length);
            // Render textures are stored bottom-up: flip to the PNG's top-down rows.
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(rgba.AsSpan(y * w * 4));
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            return PngCodec.Encode(w, h, rgba);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static void SortByDepth(List<Camera> cams)
    {
        // Insertion sort: stable (equal depths keep scene order) and allocation-free for a handful of cameras.
        for (int i = 1; i < cams.Count; i++)
        {
            var c = cams[i];
            int j = i - 1;
            while (j >= 0 && cams[j].Depth > c.Depth) { cams[j + 1] = cams[j]; j--; }
            cams[j + 1] = c;
        }
    }

    /// <summary>A camera's (or a capture's) target for this frame, multisampled as the anti-aliasing asks.</summary>
    private CameraTarget GetTarget(object key, int w, int h)
    {
        int samples = _aa == AntiAliasingMode.Multisample && key is not CaptureRequest ? _aaSamples : 0;
        var t = _targets.Get(key, w, h, samples, out bool refused);
        // A driver that refuses the samples after all gets the FXAA pass instead.
        if (refused) _maxSamples = 0;
        t.LastUsedFrame = _frame;
        return t;
    }

    /// <summary>
    /// A camera that fills the window at full scale, clears it (a sky or a colour), has no effect on, and is not
    /// anti-aliased, shows exactly what it draws: it draws straight into the window.
    /// </summary>
    private bool DrawsStraightToScreen(Camera cam, int w, int h, int screenW, int screenH) =>
        cam.TargetTexture == null && w == screenW && h == screenH && cam.Clear != CameraClear.DepthOnly
        && cam.Rect is { X: 0, Y: 0, Width: 1, Height: 1 } && _aa == AntiAliasingMode.None && !_effects.AnyOn(cam);

    /// <summary>Whether the camera's ambient occlusion will read its depth this frame.</summary>
    private bool NeedsDepth(Camera cam, CameraTarget target)
    {
        if (!target.DepthSampleable || !_runtime.Quality.AllowsAmbientOcclusion) return false;
        var ao = cam.GameObject.GetComponent<AmbientOcclusionEffect>();
        return ao != null && ao.IsActiveAndEnabled;
    }

    internal static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        _targets.Dispose();
        _still.Dispose();
        _cache.Dispose();
        _programs.Dispose();
        _sky.Dispose();
        _shadows.Dispose();
        _effects.Dispose();
    }
}
