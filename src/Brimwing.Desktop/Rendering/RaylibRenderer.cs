using System.Numerics;
using Brimwing.Engine;
using Raylib_cs;
using EngineColor = Brimwing.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// Draws a scene's cameras with raylib: each enabled camera, in depth order, renders into its own target
/// (viewport × render scale), gets its image effects, and is drawn into its viewport rectangle.
/// Cameras with a <see cref="Camera.TargetTexture"/> render offscreen for UI images instead.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly GpuCache _cache = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<(GameObject Root, Matrix4x4 Shift)> _interpolated = new();
    private readonly List<TransparentDraw> _transparent = new();
    private readonly Dictionary<object, CameraTarget> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTargetTexture, Texture2D> _offscreen = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _staleTargets = new();
    private readonly List<CaptureRequest> _captures = new();
    private static readonly Comparison<TransparentDraw> BackToFront = static (a, b) => b.DistanceSq.CompareTo(a.DistanceSq);

    private readonly List<HeightfieldCollider> _grounds = new();
    private readonly MeshDraws _draws = new();
    private readonly LitProgram?[] _programs = new LitProgram?[16];
    private uint _shadowTexture;
    private bool _shadowsOn;
    private long _pass;
    private SceneLighting _lighting;
    private Vector3 _eye;
    private float _pixelSpread;
    private Matrix4x4 _viewProjection;
    private ShadowMap _shadow = null!;
    private PostEffects _effects = null!;
    private int _maxSamples;
    private AntiAliasingMode _aa;
    private int _aaSamples;
    private Vector4 _blob;
    private Scene? _warmScene;
    private int _warmCount;
    private Shader _sky;
    private RlMaterial _skyMaterial;
    private Raylib_cs.Mesh _skyCube;
    private Texture2D _white;
    private SkyLocations _skyLoc;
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
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyLoc = new SkyLocations(_sky);

        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
        _skyCube = Raylib.GenMeshCube(2, 2, 2);
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _effects = new PostEffects(_runtime);
        _shadow = new ShadowMap();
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
        CollectInterpolated(scene);
        var lighting = SceneLighting.From(scene.RenderSettings, _lights);
        ApplySceneUniforms(in lighting);
        (_aa, _aaSamples) = AntiAliasingChoice.For(_runtime.Quality.Msaa, _maxSamples);

        int screenW = _runtime.Screen.Width, screenH = _runtime.Screen.Height;
        float scale = _runtime.Quality.RenderScale;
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
            var target = GetTarget(key, w, h);
            target.LastUsedFrame = _frame;
            _stats.Cameras++;
            DrawCamera(cam, target, in lighting, 0, NeedsDepth(cam, target));
            var picture = _effects.Apply(cam, target, ref _stats);
            if (cam.TargetTexture != null) _offscreen[cam.TargetTexture] = picture;
            else _effects.Present(cam, target, picture, screenW, screenH, _aa, ref _stats);
        }
        AnswerCaptures(in lighting);
        ReleaseStaleTargets();
    }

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
                target.LastUsedFrame = _frame;
                DrawCamera(req.Camera, target, in lighting, req.HiddenLayers, depth: false);
                var img = Raylib.LoadImageFromTexture(target.Scene.Texture);
                try
                {
                    Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                    int w = img.Width, h = img.Height;
                    var rgba = new byte[w * h * 4];
                    var src = new ReadOnlySpan<byte>(img.Data, rgba.Length);
                    // Render textures are stored bottom-up: flip to the PNG's top-down rows.
                    for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(rgba.AsSpan(y * w * 4));
                    for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
                    png = PngCodec.Encode(w, h, rgba);
                }
                finally
                {
                    Raylib.UnloadImage(img);
                }
                _targets[req].Release();
                _targets.Remove(req);
            }
            catch (Exception e)
            {
                _runtime.Log.Warning("Camera capture failed: " + e.Message);
            }
            req.Done(png);
        }
        _captures.Clear();
    }

    /// <summary>
    /// Bodies drawn between their last two step poses: for each, the world-space shift from its simulated pose to the
    /// drawn one, applied to it and everything below it (the FPV cameras ride on the quad).
    /// </summary>
    private void CollectInterpolated(Scene scene)
    {
        _interpolated.Clear();
        _bodies.Clear();
        _blob = Vector4.Zero;
        scene.FindComponents(_bodies);
        float alpha = _runtime.Time.InterpolationAlpha;
        foreach (var rb in _bodies)
        {
            // Below the shadow map's quality, the first moving body gets a soft blob under it, where it is drawn.
            if (_blob.W == 0 && !rb.IsKinematic && _runtime.Quality.ShadowMapSize == 0)
            {
                var p = Mirror.Point(rb.TryGetInterpolatedPose(alpha, out var bp, out _) ? bp : rb.Transform.Position);
                _blob = new Vector4(p, BlobRadius);
            }
            if (!rb.TryGetInterpolatedPose(alpha, out var pos, out var rot)) continue;
            var t = rb.Transform;
            var turn = Quaternion.Concatenate(Quaternion.Inverse(t.Rotation), rot);
            var shift = Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(pos);
            _interpolated.Add((rb.GameObject, shift));
        }
        _bodies.Clear();
    }

    /// <summary>The shift of the interpolated body an object rides on, if any.</summary>
    private bool TryGetShift(GameObject o, out Matrix4x4 shift)
    {
        for (int i = 0; i < _interpolated.Count; i++)
        {
            var root = _interpolated[i].Root;
            for (var p = o; p != null; p = p.Parent)
                if (p == root) { shift = _interpolated[i].Shift; return true; }
        }
        shift = Matrix4x4.Identity;
        return false;
    }

    private Matrix4x4 DrawnLocalToWorld(Engine.Core.Transform t) =>
        TryGetShift(t.GameObject, out var shift) ? t.LocalToWorld * shift : t.LocalToWorld;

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

    private CameraTarget GetTarget(object key, int w, int h)
    {
        if (!_targets.TryGetValue(key, out var t))
        {
            t = new CameraTarget();
            _targets[key] = t;
        }
        if (t.Width != w || t.Height != h)
        {
            t.Release();
            t.Scene = RenderTargets.CreateWithDepthTexture(w, h, out t.DepthSampleable);
            t.Width = w;
            t.Height = h;
        }
        int samples = _aa == AntiAliasingMode.Multisample && key is not CaptureRequest ? _aaSamples : 0;
        if ((t.Multisample?.Samples ?? 0) != samples)
        {
            t.Multisample?.Release();
            t.Multisample = samples > 0 ? MultisampleTarget.Create(w, h, samples) : null;
            // A driver that refuses the samples after all gets the FXAA pass instead.
            if (samples > 0 && t.Multisample == null) _maxSamples = 0;
        }
        return t;
    }

    private void ReleaseStaleTargets()
    {
        if (_frame % 60 != 0) return;
        _staleTargets.Clear();
        foreach (var kv in _targets) if (_frame - kv.Value.LastUsedFrame > 60) _staleTargets.Add(kv.Key);
        foreach (var k in _staleTargets)
        {
            _targets[k].Release();
            _targets.Remove(k);
        }
        _staleTargets.Clear();
    }

    /// <summary>Radius of the blob shadow under a moving body, in world units.</summary>
    private const float BlobRadius = 0.45f;

    /// <summary>The projection's far plane when distant scenery (terrain, the hills around it) is in the scene.</summary>
    private const float HorizonFar = 6000f;

    /// <summary>How close above the ground a camera's eye may come; the near plane then stays out of the ground.</summary>
    private const float GroundClearance = 0.09f;

    /// <summary>
    /// The lit program for a look: the terrain's splatting and the sky reflection per draw, and the shadow map (or the
    /// blob) as this frame has it. Compiled the first time it is asked for.
    /// </summary>
    private LitProgram Lit(bool splat, bool reflect)
    {
        bool blob = !_shadowsOn && _runtime.Quality.ShadowMapSize == 0;
        int key = (splat ? 1 : 0) | (_shadowsOn ? 2 : 0) | (blob ? 4 : 0) | (reflect ? 8 : 0);
        return _programs[key] ??= new LitProgram(splat, _shadowsOn, blob, reflect);
    }

    /// <summary>Sends a program this frame's lighting and this camera's view, the first time the frame and the pass use it.</summary>
    private void Prepare(LitProgram p)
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
        if (_shadowsOn)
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
        SetVec3(s, p.Loc.HazeHorizon, SkyHaze.At(0, l.Zenith, l.Horizon, l.FogColor));
        SetVec3(s, p.Loc.HazeAbove, SkyHaze.At(1 / 3f, l.Zenith, l.Horizon, l.FogColor));
    }

    private void ApplySceneUniforms(in SceneLighting l)
    {
        _lighting = l;
        SetVec3(_sky, _skyLoc.Zenith, l.Zenith);
        SetVec3(_sky, _skyLoc.Horizon, l.Horizon);
        SetVec3(_sky, _skyLoc.Ground, l.Ground);
        SetVec3(_sky, _skyLoc.FogColor, l.FogColor);
        SetVec3(_sky, _skyLoc.SunColor, l.SunColor);
        SetVec3(_sky, _skyLoc.SunDir, -l.LightDirection);
        Raylib.SetShaderValue(_sky, _skyLoc.Clouds, l.Clouds, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_sky, _skyLoc.Stars, l.Stars ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>Whether the camera's ambient occlusion will read its depth this frame.</summary>
    private bool NeedsDepth(Camera cam, CameraTarget target)
    {
        if (!target.DepthSampleable || !_runtime.Quality.AllowsAmbientOcclusion) return false;
        var ao = cam.GameObject.GetComponent<AmbientOcclusionEffect>();
        return ao != null && ao.IsActiveAndEnabled;
    }

    /// <summary>Lifts an eye that has sunk into (or too near) a ground surface, so the camera never looks from inside it.</summary>
    private Vector3 AboveGround(Vector3 eyeWorld, float near)
    {
        if (_grounds.Count == 0) return eyeWorld;
        float clearance = MathF.Max(GroundClearance, near * 1.8f), reach = clearance * 1.5f;
        float floor = float.NegativeInfinity;
        foreach (var g in _grounds)
        {
            // The centre and four points around it: the near plane reaches a little to every side of the eye.
            floor = MathF.Max(floor, Ground(g, eyeWorld.X, eyeWorld.Z));
            floor = MathF.Max(floor, Ground(g, eyeWorld.X + reach, eyeWorld.Z));
            floor = MathF.Max(floor, Ground(g, eyeWorld.X - reach, eyeWorld.Z));
            floor = MathF.Max(floor, Ground(g, eyeWorld.X, eyeWorld.Z + reach));
            floor = MathF.Max(floor, Ground(g, eyeWorld.X, eyeWorld.Z - reach));
        }
        if (float.IsFinite(floor) && eyeWorld.Y < floor + clearance) eyeWorld.Y = floor + clearance;
        return eyeWorld;

        static float Ground(HeightfieldCollider g, float x, float z)
        {
            float h = g.SampleHeight(x, z);
            return float.IsNaN(h) ? float.NegativeInfinity : h;
        }
    }

    private void DrawCamera(Camera cam, CameraTarget target, in SceneLighting lighting, ulong extraHidden, bool depth)
    {
        var t = cam.Transform;
        Vector3 eyeWorld = t.Position, fwdWorld = t.Forward, upWorld = t.Up;
        if (TryGetShift(cam.GameObject, out var shift))
        {
            eyeWorld = Vector3.Transform(eyeWorld, shift);
            fwdWorld = Vector3.TransformNormal(fwdWorld, shift);
            upWorld = Vector3.TransformNormal(upWorld, shift);
        }
        float near = Math.Max(0.01f, cam.NearClip);
        eyeWorld = AboveGround(eyeWorld, near);
        var eye = Mirror.Point(eyeWorld);
        var fwd = Mirror.Point(fwdWorld);
        var up = Mirror.Point(upWorld);
        float far = Math.Max(near * 2, cam.FarClip * _runtime.Quality.DrawDistanceFactor);
        bool anyDistant = false;
        foreach (var r in _renderers) if (r.Distant) { anyDistant = true; break; }
        float projectionFar = anyDistant ? Math.Max(far, HorizonFar) : far;
        var cam3 = new Camera3D(eye, eye + fwd, up, Math.Clamp(cam.FieldOfView, 1f, 179f), CameraProjection.Perspective);

        float aspect = target.Width / (float)target.Height;
        float fovY = cam3.FovY * MathUtil.Deg2Rad;
        var view = Matrix4x4.CreateLookAt(eye, eye + fwd, up);
        var frustum = Frustum.FromViewProjection(view * Matrix4x4.CreatePerspectiveFieldOfView(fovY, aspect, near, far));
        var horizonFrustum = Frustum.FromViewProjection(view * Matrix4x4.CreatePerspectiveFieldOfView(fovY, aspect, near, projectionFar));
        target.Near = near;
        target.Far = projectionFar;
        target.FovY = cam3.FovY;
        float pixelsPerUnit = LevelOfDetail.PixelsPerUnitAtUnitDistance(cam3.FovY, target.Height);
        float tolerance = _runtime.Quality.TerrainPixelError;
        ulong hidden = cam.HiddenLayers | extraHidden;

        DrawShadowMap(eye, fwd, in lighting, hidden);

        var into = target.Multisample?.AsRenderTexture ?? target.Scene;
        Raylib.BeginTextureMode(into);
        switch (cam.Clear)
        {
            case CameraClear.SolidColor: Raylib.ClearBackground(ToRl(cam.BackgroundColor.WithAlpha(1))); break;
            case CameraClear.DepthOnly: Raylib.ClearBackground(new RlColor(0, 0, 0, 0)); break;
            default: Raylib.ClearBackground(ToRl(lighting.HasSky ? new EngineColor(lighting.Horizon.X, lighting.Horizon.Y, lighting.Horizon.Z) : cam.BackgroundColor.WithAlpha(1))); break;
        }
        Rlgl.SetClipPlanes(near, projectionFar);
        Raylib.BeginMode3D(cam3);
        if (cam.Clear == CameraClear.Sky && lighting.HasSky) DrawSky();

        // This camera's view for the lit programs, sent to each the first time the pass uses it (raylib's matrices,
        // as BeginMode3D set them up, are transposed).
        _pass++;
        _eye = eye;
        _pixelSpread = 1f / pixelsPerUnit;
        _viewProjection = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        _transparent.Clear();
        _draws.Begin();
        _draws.Texture(LitProgram.ShadowUnit, _shadowTexture);
        foreach (var r in _renderers)
        {
            var mesh = r.Mesh;
            if (mesh == null) continue;
            int layer = r.GameObject.Layer;
            if (hidden != 0 && (uint)layer < 64 && (hidden & (1UL << layer)) != 0) continue;
            ref readonly var cull = ref r.Distant ? ref horizonFrustum : ref frustum;
            // Whole-mesh cull first from the engine's bounds, then per chunk.
            var model = Mirror.Matrix(DrawnLocalToWorld(r.Transform));
            Frustum.TransformBox(Mirror.Point(new Vector3(mesh.BoundsMin.X, mesh.BoundsMin.Y, mesh.BoundsMax.Z)),
                Mirror.Point(new Vector3(mesh.BoundsMax.X, mesh.BoundsMax.Y, mesh.BoundsMin.Z)), model, out var wc, out var we);
            if (!cull.Intersects(wc, we)) { _stats.CulledChunks++; continue; }
            var lods = r.Lods;
            if (lods != null && lods.Length > 1)
            {
                int level = LevelOfDetail.Select(lods, LevelOfDetail.DistanceToBox(eye, wc - we, wc + we), pixelsPerUnit, tolerance);
                mesh = lods[level].Mesh;
            }
            var gpu = _cache.Get(mesh);
            var mat = r.Material;
            for (int i = 0; i < gpu.Meshes.Length; i++)
            {
                if (gpu.Meshes.Length > 1)
                {
                    Frustum.TransformBox(gpu.BoundsMin[i], gpu.BoundsMax[i], model, out var cc, out var ce);
                    if (!cull.Intersects(cc, ce)) { _stats.CulledChunks++; continue; }
                    wc = cc;
                }
                if (mat.Transparent)
                {
                    _transparent.Add(new TransparentDraw(r, gpu, i, model, Vector3.DistanceSquared(wc, eye)));
                    continue;
                }
                DrawChunk(mat, gpu, i, model, transparent: false);
                if (r.Distant) _stats.TerrainTriangles += gpu.Triangles[i];
            }
        }
        _draws.End();
        if (_transparent.Count > 0)
        {
            _transparent.Sort(BackToFront);
            Rlgl.DisableDepthMask();
            // Colour blends by alpha; the target's own alpha only grows, so the picture stays opaque where it was.
            Rlgl.SetBlendFactorsSeparate(GlBlend.SrcAlpha, GlBlend.OneMinusSrcAlpha, GlBlend.One, GlBlend.One, GlBlend.FuncAdd, GlBlend.FuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            _draws.Begin();
            _draws.Texture(LitProgram.ShadowUnit, _shadowTexture);
            foreach (var d in _transparent) DrawChunk(d.Renderer.Material, d.Gpu, d.Chunk, d.Model, transparent: true);
            _draws.End();
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
            _transparent.Clear();
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        if (target.Multisample != null)
        {
            target.Multisample.ResolveInto(target.Scene, depth);
            _stats.DrawCalls++;
        }
    }

    /// <summary>
    /// At the qualities with a shadow map, draws the sun's depth over a box around where the camera looks, from every
    /// opaque shadow caster in it, and hands the map to the lit shader; otherwise switches the map off.
    /// </summary>
    private void DrawShadowMap(Vector3 eye, Vector3 fwd, in SceneLighting lighting, ulong hidden)
    {
        int size = _runtime.Quality.ShadowMapSize;
        bool on = size > 0 && lighting.LightColor.LengthSquared() > 1e-6f;
        float radius = _runtime.Quality.ShadowReach;
        if (on && _shadow.Begin(size, eye + fwd * (radius * 0.6f), radius, lighting.LightDirection))
        {
            var box = _shadow.Frustum;
            foreach (var r in _renderers)
            {
                var mesh = r.Mesh;
                if (mesh == null || !r.CastShadows || r.Material.Transparent || r.Lods != null) continue;
                int layer = r.GameObject.Layer;
                if (hidden != 0 && (uint)layer < 64 && (hidden & (1UL << layer)) != 0) continue;
                var model = Mirror.Matrix(DrawnLocalToWorld(r.Transform));
                Frustum.TransformBox(Mirror.Point(new Vector3(mesh.BoundsMin.X, mesh.BoundsMin.Y, mesh.BoundsMax.Z)),
                    Mirror.Point(new Vector3(mesh.BoundsMax.X, mesh.BoundsMax.Y, mesh.BoundsMin.Z)), model, out var wc, out var we);
                if (!box.Intersects(wc, we)) continue;
                var gpu = _cache.Get(mesh);
                for (int i = 0; i < gpu.Meshes.Length; i++)
                {
                    if (gpu.Meshes.Length > 1)
                    {
                        Frustum.TransformBox(gpu.BoundsMin[i], gpu.BoundsMax[i], model, out var cc, out var ce);
                        if (!box.Intersects(cc, ce)) continue;
                    }
                    _shadow.Draw(gpu.Meshes[i], model);
                    _stats.DrawCalls++;
                    _stats.ShadowTriangles += gpu.Triangles[i];
                }
            }
            _shadow.End();
            _shadowTexture = _shadow.Depth.Id;
            _shadowsOn = true;
        }
        else
        {
            _shadowTexture = 0;
            _shadowsOn = false;
        }
    }

    private void DrawSky()
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_skyCube, _skyMaterial, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        _stats.DrawCalls++;
        _stats.Triangles += _skyCube.TriangleCount;
    }

    /// <summary>A splat layer's texture; an empty slot gets white (its weight is zero anyway).</summary>
    private uint SplatLayer(PixelTexture?[] layers, int i) =>
        i < layers.Length && layers[i] != null ? TextureOf(layers[i]!) : _white.Id;

    /// <summary>A material's texture for the pass under way; one uploaded now (it changed) has its units bound again.</summary>
    private uint TextureOf(PixelTexture texture)
    {
        int uploads = _cache.TextureUploads;
        uint id = _cache.Get(texture).Id;
        if (_cache.TextureUploads != uploads) _draws.Rebind();
        return id;
    }

    private void DrawChunk(Engine.Rendering.Material mat, GpuMesh gpu, int chunk, in Matrix4x4 model, bool transparent)
    {
        var layers = mat.SplatLayers;
        var program = Lit(splat: layers != null, reflect: mat.Reflectivity > 0);
        if (_draws.Use(program)) Prepare(program);
        if (layers != null)
        {
            for (int i = 0; i < TerrainLayers; i++) _draws.Texture(i, SplatLayer(layers, i));
            program.State.SetSplatTile(Math.Max(0.1f, mat.SplatTileSize));
        }
        else _draws.Texture(0, mat.Texture != null ? TextureOf(mat.Texture) : _white.Id);
        var c = mat.Color;
        _draws.Colour(new Vector4(c.R, c.G, c.B, c.A));
        // PERF: uniforms go to the driver only when they change; consecutive draws of one look set none.
        program.State.SetMaterial(mat.TextureScale, mat.Unlit, mat.UseVertexColors, mat.Reflectivity, transparent);
        _draws.Draw(gpu.Meshes[chunk], model);
        _stats.DrawCalls++;
        _stats.Triangles += gpu.Triangles[chunk];
    }

    private const int TerrainLayers = 4;

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    internal static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        foreach (var t in _targets.Values) t.Release();
        _targets.Clear();
        _cache.Dispose();
        Raylib.UnloadMesh(_skyCube);
        foreach (var p in _programs) p?.Dispose();
        Raylib.UnloadShader(_sky);
        _shadow.Dispose();
        _effects.Dispose();
        // The materials' maps are raylib allocations; their shaders were unloaded above.
        Raylib.MemFree(_skyMaterial.Maps);
    }

    private readonly record struct TransparentDraw(MeshRenderer Renderer, GpuMesh Gpu, int Chunk, Matrix4x4 Model, float DistanceSq);

    /// <summary>The scene's light, sky and fog in raylib space.</summary>
    private readonly struct SceneLighting
    {
        public Vector3 LightDirection { get; init; }
        public Vector3 LightColor { get; init; }
        public Vector3 AmbientSky { get; init; }
        public Vector3 AmbientGround { get; init; }
        public Vector3 FogColor { get; init; }
        public float FogDensity { get; init; }
        public bool HasSky { get; init; }
        public Vector3 Zenith { get; init; }
        public Vector3 Horizon { get; init; }
        public Vector3 Ground { get; init; }
        public Vector3 SunColor { get; init; }
        public float Clouds { get; init; }
        public bool Stars { get; init; }

        public static SceneLighting From(RenderSettings rs, List<Light> lights)
        {
            Light? sun = null;
            foreach (var l in lights) if (l.Type == LightType.Directional) { sun = l; break; }
            var sky = rs.Sky;
            var defaults = sky ?? FallbackSky;
            var light = sun != null ? V(sun.Color) * sun.Intensity : Vector3.Zero;
            var (ambientSky, ambientGround) = HemisphereLight.From(V(rs.AmbientColor), V(defaults.Zenith), V(defaults.Ground), light);
            return new SceneLighting
            {
                LightDirection = sun != null ? Vector3.Normalize(Mirror.Point(sun.Transform.Forward)) : new Vector3(0, -1, 0),
                LightColor = light,
                AmbientSky = ambientSky,
                AmbientGround = ambientGround,
                FogColor = V(rs.FogColor),
                FogDensity = rs.Fog ? Math.Max(0, rs.FogDensity) : 0,
                HasSky = sky != null,
                Zenith = V(defaults.Zenith),
                Horizon = V(defaults.Horizon),
                Ground = V(defaults.Ground),
                SunColor = V(defaults.SunColor),
                Clouds = Math.Clamp(defaults.Clouds, 0, 1),
                Stars = defaults.Stars,
            };
        }

        private static readonly SkyMaterial FallbackSky = new();
        private static Vector3 V(EngineColor c) => new(c.R, c.G, c.B);
    }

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
