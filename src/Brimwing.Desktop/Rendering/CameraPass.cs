using System.Numerics;
using Raylib_cs;
using EngineColor = Brimwing.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// Draws one camera's view of the scene into its target: the eye kept out of the ground, the sun's shadow map, the
/// sky, then every visible mesh chunk through the lit programs (levels of detail by the quality's pixel tolerance,
/// culled by the view), the transparent ones last, back to front.
/// </summary>
internal sealed class CameraPass
{
    /// <summary>The projection's far plane when distant scenery (terrain, the hills around it) is in the scene.</summary>
    private const float HorizonFar = 6000f;

    /// <summary>How close above the ground a camera's eye may come; the near plane then stays out of the ground.</summary>
    private const float GroundClearance = 0.09f;

    private const int TerrainLayers = 4;

    private static readonly Comparison<TransparentDraw> BackToFront = static (a, b) => b.DistanceSq.CompareTo(a.DistanceSq);

    private readonly EngineRuntime _runtime;
    private readonly GpuCache _cache;
    private readonly InterpolatedPoses _poses;
    private readonly LitPrograms _programs;
    private readonly ShadowPass _shadows;
    private readonly SkyPass _sky;
    private readonly MeshDraws _draws = new();
    private readonly List<TransparentDraw> _transparent = new();
    private readonly Vector3[] _means = new Vector3[TerrainLayers];
    private readonly Dictionary<PixelTexture, Vector3> _meanOf = new(ReferenceEqualityComparer.Instance);

    // The levels of detail chosen for the view: per renderer (−1 out of view), and the candidates the budget works on.
    private int[] _levels = [];
    private MeshLod[][] _setOf = [];
    private float[] _distanceOf = [];
    private int[] _chosen = [], _rendererOf = [], _order = [];
    private float[] _keys = [];
    private readonly Texture2D _white = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public CameraPass(EngineRuntime runtime, GpuCache cache, InterpolatedPoses poses, LitPrograms programs, ShadowPass shadows, SkyPass sky)
    {
        _runtime = runtime;
        _cache = cache;
        _poses = poses;
        _programs = programs;
        _shadows = shadows;
        _sky = sky;
    }

    /// <summary>
    /// Draws the camera into the target from the frame's renderers, with the layers in <paramref name="extraHidden"/>
    /// left out as well as the camera's own; with <paramref name="depth"/> a multisampled picture resolves its depth too.
    /// With <paramref name="toScreen"/> it draws straight into the window instead, the target giving only its size.
    /// </summary>
    public void Draw(Camera cam, CameraTarget target, in SceneLighting lighting, ulong extraHidden, bool depth,
        List<MeshRenderer> renderers, List<HeightfieldCollider> grounds, ref FrameStats stats, bool toScreen = false)
    {
        var t = cam.Transform;
        Vector3 eyeWorld = t.Position, fwdWorld = t.Forward, upWorld = t.Up;
        if (_poses.TryGetShift(cam.GameObject, out var shift))
        {
            eyeWorld = Vector3.Transform(eyeWorld, shift);
            fwdWorld = Vector3.TransformNormal(fwdWorld, shift);
            upWorld = Vector3.TransformNormal(upWorld, shift);
        }
        float near = Math.Max(0.01f, cam.NearClip);
        eyeWorld = AboveGround(grounds, eyeWorld, near);
        var eye = Mirror.Point(eyeWorld);
        var fwd = Mirror.Point(fwdWorld);
        var up = Mirror.Point(upWorld);
        float far = Math.Max(near * 2, cam.FarClip * _runtime.Quality.DrawDistanceFactor);
        bool anyDistant = false;
        foreach (var r in renderers) if (r.Distant) { anyDistant = true; break; }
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

        _shadows.Draw(_runtime.Quality, eye, fwd, in lighting, hidden, renderers, _poses, _cache, ref stats);

        if (!toScreen) Raylib.BeginTextureMode(target.Multisample?.AsRenderTexture ?? target.Scene);
        switch (cam.Clear)
        {
            case CameraClear.SolidColor: Raylib.ClearBackground(RaylibRenderer.ToRl(cam.BackgroundColor.WithAlpha(1))); break;
            case CameraClear.DepthOnly: Raylib.ClearBackground(new RlColor(0, 0, 0, 0)); break;
            default: Raylib.ClearBackground(RaylibRenderer.ToRl(lighting.HasSky ? new EngineColor(lighting.Horizon.X, lighting.Horizon.Y, lighting.Horizon.Z) : cam.BackgroundColor.WithAlpha(1))); break;
        }
        Rlgl.SetClipPlanes(near, projectionFar);
        Raylib.BeginMode3D(cam3);

        // This camera's view for the lit programs, sent to each the first time the pass uses it (raylib's matrices,
        // as BeginMode3D set them up, are transposed).
        _programs.BeginPass(eye, 1f / pixelsPerUnit,
            Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection()), _shadows.Map);
        uint shadowTexture = _shadows.Texture;
        _transparent.Clear();
        ChooseLevels(renderers, hidden, in frustum, in horizonFrustum, eye, pixelsPerUnit, tolerance);
        _draws.Begin();
        _draws.Texture(LitProgram.ShadowUnit, shadowTexture);
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            var mesh = r.Mesh;
            if (mesh == null) continue;
            int layer = r.GameObject.Layer;
            if (hidden != 0 && (uint)layer < 64 && (hidden & (1UL << layer)) != 0) continue;
            ref readonly var cull = ref r.Distant ? ref horizonFrustum : ref frustum;
            var lods = r.Lods;
            bool levelled = lods != null && lods.Length > 1;
            if (levelled && _levels[ri] < 0) { stats.CulledChunks++; continue; }
            // Whole-mesh cull first from the engine's bounds (done already for meshes with levels of detail), then per chunk.
            var model = Mirror.Matrix(_poses.DrawnLocalToWorld(r.Transform));
            Frustum.TransformBox(Mirror.Point(new Vector3(mesh.BoundsMin.X, mesh.BoundsMin.Y, mesh.BoundsMax.Z)),
                Mirror.Point(new Vector3(mesh.BoundsMax.X, mesh.BoundsMax.Y, mesh.BoundsMin.Z)), model, out var wc, out var we);
            if (!levelled && !cull.Intersects(wc, we)) { stats.CulledChunks++; continue; }
            if (levelled) mesh = lods![_levels[ri]].Mesh;
            var gpu = _cache.Get(mesh);
            var mat = r.Material;
            for (int i = 0; i < gpu.Meshes.Length; i++)
            {
                if (gpu.Meshes.Length > 1)
                {
                    Frustum.TransformBox(gpu.BoundsMin[i], gpu.BoundsMax[i], model, out var cc, out var ce);
                    if (!cull.Intersects(cc, ce)) { stats.CulledChunks++; continue; }
                    wc = cc;
                }
                if (mat.Transparent)
                {
                    _transparent.Add(new TransparentDraw(r, gpu, i, model, Vector3.DistanceSquared(wc, eye)));
                    continue;
                }
                DrawChunk(mat, gpu, i, model, transparent: false, ref stats);
                if (r.Distant) stats.TerrainTriangles += gpu.Triangles[i];
            }
        }
        _draws.End();
        // PERF: the sky after the opaque world, at the far end of the depth range, so only the pixels where it shows
        // run its shader (its clouds are the dearest pixels of a frame); the transparent ones still blend over it.
        if (cam.Clear == CameraClear.Sky && lighting.HasSky) _sky.Draw(ref stats);
        if (_transparent.Count > 0)
        {
            _transparent.Sort(BackToFront);
            Rlgl.DisableDepthMask();
            // Colour blends by alpha; the target's own alpha only grows, so the picture stays opaque where it was.
            Rlgl.SetBlendFactorsSeparate(GlBlend.SrcAlpha, GlBlend.OneMinusSrcAlpha, GlBlend.One, GlBlend.One, GlBlend.FuncAdd, GlBlend.FuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            _draws.Begin();
            _draws.Texture(LitProgram.ShadowUnit, shadowTexture);
            foreach (var d in _transparent) DrawChunk(d.Renderer.Material, d.Gpu, d.Chunk, d.Model, transparent: true, ref stats);
            _draws.End();
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
            _transparent.Clear();
        }
        Raylib.EndMode3D();
        if (toScreen) return;
        Raylib.EndTextureMode();
        if (target.Multisample != null)
        {
            target.Multisample.ResolveInto(target.Scene, depth);
            stats.DrawCalls++;
        }
    }

    /// <summary>
    /// Picks the level of detail of every mesh that has levels (the terrain's chunks) for this view into
    /// <see cref="_levels"/>, −1 for those out of view: the coarsest within the pixel tolerance, then, past the
    /// quality's triangle budget, the farthest a level coarser in turn.
    /// </summary>
    private void ChooseLevels(List<MeshRenderer> renderers, ulong hidden, in Frustum frustum, in Frustum horizonFrustum, Vector3 eye,
        float pixelsPerUnit, float tolerance)
    {
        int count = renderers.Count;
        if (_levels.Length < count)
        {
            // PERF: grown only when the scene gains renderers; a steady view allocates nothing.
            _levels = new int[count];
            _setOf = new MeshLod[count][];
            _distanceOf = new float[count];
            _chosen = new int[count];
            _rendererOf = new int[count];
            _order = new int[count];
            _keys = new float[count];
        }
        int n = 0;
        for (int ri = 0; ri < count; ri++)
        {
            var r = renderers[ri];
            var lods = r.Lods;
            var mesh = r.Mesh;
            if (lods == null || lods.Length <= 1 || mesh == null) continue;
            _levels[ri] = -1;
            int layer = r.GameObject.Layer;
            if (hidden != 0 && (uint)layer < 64 && (hidden & (1UL << layer)) != 0) continue;
            ref readonly var cull = ref r.Distant ? ref horizonFrustum : ref frustum;
            var model = Mirror.Matrix(_poses.DrawnLocalToWorld(r.Transform));
            Frustum.TransformBox(Mirror.Point(new Vector3(mesh.BoundsMin.X, mesh.BoundsMin.Y, mesh.BoundsMax.Z)),
                Mirror.Point(new Vector3(mesh.BoundsMax.X, mesh.BoundsMax.Y, mesh.BoundsMin.Z)), model, out var wc, out var we);
            if (!cull.Intersects(wc, we)) continue;
            float distance = LevelOfDetail.DistanceToBox(eye, wc - we, wc + we);
            _setOf[n] = lods;
            _distanceOf[n] = distance;
            _chosen[n] = LevelOfDetail.Select(lods, distance, pixelsPerUnit, tolerance);
            _rendererOf[n] = ri;
            n++;
        }
        LevelOfDetail.FitBudget(_setOf.AsSpan(0, n), _chosen.AsSpan(0, n), _distanceOf.AsSpan(0, n), _runtime.Quality.TerrainTriangleBudget,
            QualitySettings.TerrainFullDetailWithin, _order, _keys);
        for (int k = 0; k < n; k++) _levels[_rendererOf[k]] = _chosen[k];
    }

    /// <summary>Lifts an eye that has sunk into (or too near) a ground surface, so the camera never looks from inside it.</summary>
    private static Vector3 AboveGround(List<HeightfieldCollider> grounds, Vector3 eyeWorld, float near)
    {
        if (grounds.Count == 0) return eyeWorld;
        float clearance = MathF.Max(GroundClearance, near * 1.8f), reach = clearance * 1.5f;
        float floor = float.NegativeInfinity;
        foreach (var g in grounds)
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

    /// <summary>A texture's average colour (0 to 1), worked out the first time it is drawn as a splat layer.</summary>
    private Vector3 MeanOf(PixelTexture texture)
    {
        if (_meanOf.TryGetValue(texture, out var mean)) return mean;
        Vector3 sum = Vector3.Zero;
        foreach (var p in texture.Pixels) sum += new Vector3(p.R, p.G, p.B);
        mean = sum / (255f * Math.Max(1, texture.Pixels.Length));
        _meanOf[texture] = mean;
        return mean;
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

    private void DrawChunk(Engine.Rendering.Material mat, GpuMesh gpu, int chunk, in Matrix4x4 model, bool transparent, ref FrameStats stats)
    {
        var layers = mat.SplatLayers;
        var program = _programs.For(splat: layers != null, reflect: mat.Reflectivity > 0, blobQuality: _runtime.Quality.ShadowMapSize == 0);
        if (_draws.Use(program)) _programs.Prepare(program);
        if (layers != null)
        {
            for (int i = 0; i < TerrainLayers; i++)
            {
                _draws.Texture(i, SplatLayer(layers, i));
                _means[i] = i < layers.Length && layers[i] is { } layer ? MeanOf(layer) : Vector3.One;
            }
            program.State.SetSplatTile(Math.Max(0.1f, mat.SplatTileSize));
            program.State.SetLayerMeans(_means);
        }
        else _draws.Texture(0, mat.Texture != null ? TextureOf(mat.Texture) : _white.Id);
        var c = mat.Color;
        _draws.Colour(new Vector4(c.R, c.G, c.B, c.A));
        // PERF: uniforms go to the driver only when they change; consecutive draws of one look set none.
        program.State.SetMaterial(mat.TextureScale, mat.Unlit, mat.UseVertexColors, mat.Reflectivity, transparent);
        _draws.Draw(gpu.Meshes[chunk], model);
        stats.DrawCalls++;
        stats.Triangles += gpu.Triangles[chunk];
    }

    private readonly record struct TransparentDraw(MeshRenderer Renderer, GpuMesh Gpu, int Chunk, Matrix4x4 Model, float DistanceSq);
}
