using System.Numerics;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// At the qualities with a shadow map, draws the sun's depth over a box around where the camera looks, from every
/// opaque shadow caster in it, for the lit shader to read; otherwise keeps the map switched off.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    private readonly ShadowMap _map = new();

    /// <summary>The map, when this pass drew it; null when shadows are off for the pass.</summary>
    public ShadowMap? Map { get; private set; }

    /// <summary>The map's depth texture for the lit shader's shadow unit, 0 when off.</summary>
    public uint Texture => Map?.Depth.Id ?? 0;

    public void Draw(QualitySettings quality, Vector3 eye, Vector3 fwd, in SceneLighting lighting, ulong hidden,
        List<MeshRenderer> renderers, InterpolatedPoses poses, GpuCache cache, ref FrameStats stats)
    {
        int size = quality.ShadowMapSize;
        bool on = size > 0 && lighting.LightColor.LengthSquared() > 1e-6f;
        float radius = quality.ShadowReach;
        if (!on || !_map.Begin(size, eye + fwd * (radius * 0.6f), radius, lighting.LightDirection))
        {
            Map = null;
            return;
        }
        var box = _map.Frustum;
        foreach (var r in renderers)
        {
            var mesh = r.Mesh;
            if (mesh == null || !r.CastShadows || r.Material.Transparent || r.Lods != null) continue;
            int layer = r.GameObject.Layer;
            if (hidden != 0 && (uint)layer < 64 && (hidden & (1UL << layer)) != 0) continue;
            var model = Mirror.Matrix(poses.DrawnLocalToWorld(r.Transform));
            Frustum.TransformBox(Mirror.Point(new Vector3(mesh.BoundsMin.X, mesh.BoundsMin.Y, mesh.BoundsMax.Z)),
                Mirror.Point(new Vector3(mesh.BoundsMax.X, mesh.BoundsMax.Y, mesh.BoundsMin.Z)), model, out var wc, out var we);
            if (!box.Intersects(wc, we)) continue;
            var gpu = cache.Get(mesh);
            for (int i = 0; i < gpu.Meshes.Length; i++)
            {
                if (gpu.Meshes.Length > 1)
                {
                    Frustum.TransformBox(gpu.BoundsMin[i], gpu.BoundsMax[i], model, out var cc, out var ce);
                    if (!box.Intersects(cc, ce)) continue;
                }
                _map.Draw(gpu.Meshes[i], model);
                stats.DrawCalls++;
                stats.ShadowTriangles += gpu.Triangles[i];
            }
        }
        _map.End();
        Map = _map;
    }

    public void Dispose() => _map.Dispose();
}
