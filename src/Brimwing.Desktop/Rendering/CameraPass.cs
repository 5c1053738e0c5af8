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
    /// </summary>
    public void Draw(Camera cam, CameraTarget target, in SceneLighting lighting, ulong extraHidden, bool depth,
        List<MeshRenderer> renderers, List<HeightfieldCollider> grounds, ref FrameStats stats)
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

        var into = target.Multisample?.AsRenderTexture ?? target.Scene;
        Raylib.BeginTextureMode(into);
        switch (cam.Clear)
        {
            case CameraClear.SolidColor: Raylib.ClearBackground(RaylibRenderer.ToRl(cam.BackgroundColor.WithAlpha(1))); break;
            case CameraClear.DepthOnly: Raylib.ClearBackground(new RlColor(0, 0, 0, 0)); break;
            default: Raylib.ClearBackground(RaylibRenderer.ToRl(lighting.HasSky ? new EngineColor(lighting.Horizon.X, lighting.Horizon.Y, lighting.Horizon.Z) : cam.BackgroundColor.WithAlpha(1))); break;
        }
        Rlgl.SetClipPlanes(near, projectionFar);
        Raylib.BeginMode3D(cam3);
        if (cam.Clear == CameraClear.Sky && lighting.HasSky) _sky.Draw(ref stats);

        // This camera's view for the lit programs, sent to each the first time the pass uses it (raylib's matrices,
        // as BeginMode3D set them up, are transposed).
        _programs.BeginPass(eye, 1f / pixelsPerUnit,
            Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection()), _shadows.Map);
        uint shadowTexture = _shadows.Texture;
        _transparent.Clear();
        _draws.Begin();
        _draws.Texture(LitProgram.ShadowUnit, shadowTexture);
        foreach (var r in renderers)
        {
            var mesh = r.Mesh;
            if (mesh == null) continue;
            int layer = r.GameObject.Layer;
            if (hidden != 0 && (uint)layer < 64 && (hidden & (1UL << layer)) != 0) continue;
            ref readonly var cull = ref r.Distant ? ref horizonFrustum : ref frustum;
            // Whole-mesh cull first from the engine's bounds, then per chunk.
            var model = Mirror.Matrix(_poses.DrawnLocalToWorld(r.Transform));
            Frustum.TransformBox(Mirror.Point(new Vector3(mesh.BoundsMin.X, mesh.BoundsMin.Y, mesh.BoundsMax.Z)),
                Mirror.Point(new Vector3(mesh.BoundsMax.X, mesh.BoundsMax.Y, mesh.BoundsMin.Z)), model, out var wc, out var we);
            if (!cull.Intersects(wc, we)) { stats.CulledChunks++; continue; }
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
        Raylib.EndTextureMode();
        if (target.Multisample != null)
        {
            target.Multisample.ResolveInto(target.Scene, depth);
            stats.DrawCalls++;
        }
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
            for (int i = 0; i < TerrainLayers; i++) _draws.Texture(i, SplatLayer(layers, i));
            program.State.SetSplatTile(Math.Max(0.1f, mat.SplatTileSize));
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
