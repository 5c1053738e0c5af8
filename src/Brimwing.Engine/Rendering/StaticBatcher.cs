using System.Numerics;

namespace Brimwing.Engine.Rendering;

/// <summary>
/// Merges the meshes of scenery that never moves into a few world-space meshes, one per square cell of the ground and
/// per look (texture, lit or unlit, reflectivity, shadow casting), with each renderer's colour and texture scale baked
/// into its vertices. The sources' renderers are switched off and the batches are drawn instead: a level of a thousand
/// parts then costs a few dozen draw calls, culled cell by cell. Transparent, splatted, detail-levelled and distant
/// renderers, and colours above 1, are left to draw as they are.
/// </summary>
/// <remarks>Only for what stays put: nothing notices if a source later moves, changes its look or is shown again.</remarks>
public static class StaticBatcher
{
    public const string RootName = "Static batches";

    /// <summary>Merges the eligible renderers of <paramref name="renderers"/>; returns the root of the batches, or null when none was eligible.</summary>
    /// <param name="scene">The scene the batches are made in.</param>
    /// <param name="renderers">Candidates: those that cannot join a batch are left alone.</param>
    /// <param name="cellSize">Edge of the square ground cells (x, z) that batches are split into, in world units.</param>
    /// <param name="cache">
    /// Keeps this build's batches: a later build of the same renderers (the same meshes, looks and places, as a level
    /// reloaded after a crash has) gets the same meshes back instead of merging them again.
    /// </param>
    public static GameObject? Build(Scene scene, IReadOnlyList<MeshRenderer> renderers, float cellSize, StaticBatchCache? cache = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(renderers);
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), "Cells need a positive size.");
        var sources = cache?.BeginBuild(cellSize);
        var byKey = new Dictionary<BatchKey, int>();
        var batches = new List<Batch>();
        var eligible = new List<MeshRenderer>();
        foreach (var r in renderers)
        {
            if (!Eligible(r)) continue;
            eligible.Add(r);
            r.Enabled = false;
            var mesh = r.Mesh!;
            var mat = r.Material;
            var model = r.Transform.LocalToWorld;
            sources?.Add(new StaticBatchCache.Source(mesh, mesh.Positions, mesh.Indices, mat.Color, mat.Texture, mat.TextureScale,
                mat.Unlit, mat.Reflectivity, mat.UseVertexColors, r.CastShadows, model));
        }
        if (eligible.Count == 0) return null;

        IReadOnlyList<(BatchKey Key, Mesh Mesh)> made;
        if (cache != null && cache.TryReuse(out var kept)) made = kept;
        else
        {
            // PERF: each batch's arrays are sized once from what goes into it, then filled: grown as lists, the
            // batches of a level of thousands of parts went through hundreds of megabytes of copies.
            var batchOf = new int[eligible.Count];
            var triangles = new Dictionary<Mesh, int>(ReferenceEqualityComparer.Instance);
            for (int e = 0; e < eligible.Count; e++)
            {
                var r = eligible[e];
                var mesh = r.Mesh!;
                var mat = r.Material;
                var model = r.Transform.LocalToWorld;
                var center = MathUtil.TransformPoint((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, model);
                var key = new BatchKey((int)MathF.Floor(center.X / cellSize), (int)MathF.Floor(center.Z / cellSize), mat.Texture, mat.Unlit,
                    mat.Reflectivity, r.CastShadows);
                if (!byKey.TryGetValue(key, out int index))
                {
                    index = batches.Count;
                    byKey[key] = index;
                    batches.Add(new Batch(key));
                }
                if (!triangles.TryGetValue(mesh, out int count)) triangles[mesh] = count = Batch.WholeTriangles(mesh);
                batches[index].Reserve(mesh.Positions.Length, count * 3);
                batchOf[e] = index;
            }
            for (int e = 0; e < eligible.Count; e++)
            {
                var r = eligible[e];
                batches[batchOf[e]].Add(r.Mesh!, r.Material, r.Transform.LocalToWorld);
            }
            var list = new (BatchKey Key, Mesh Mesh)[batches.Count];
            for (int i = 0; i < list.Length; i++) list[i] = (batches[i].Key, batches[i].ToMesh());
            cache?.Keep(list);
            made = list;
        }

        var root = scene.CreateObject(RootName);
        foreach (var (key, mesh) in made)
        {
            var o = scene.CreateObject($"Static batch {key.CellX},{key.CellZ}", root);
            o.AddComponent(new MeshRenderer
            {
                Mesh = mesh,
                Material = new Material { Texture = key.Texture, Unlit = key.Unlit, Reflectivity = key.Reflectivity, UseVertexColors = true },
                CastShadows = key.CastShadows,
            });
        }
        return root;
    }

    /// <summary>Whether the renderer can join a batch: drawn, opaque, plainly coloured, one mesh for every view.</summary>
    public static bool Eligible(MeshRenderer r)
    {
        if (!r.IsVisible || r.Lods != null || r.Distant) return false;
        var m = r.Material;
        if (m.Transparent || m.SplatLayers != null || r.Mesh!.TriangleCount == 0) return false;
        var c = m.Color;
        return InUnit(c.R) && InUnit(c.G) && InUnit(c.B);
    }

    private static bool InUnit(float v) => v >= 0 && v <= 1;

    internal readonly record struct BatchKey(int CellX, int CellZ, PixelTexture? Texture, bool Unlit, float Reflectivity, bool CastShadows);

    private sealed class Batch(BatchKey key)
    {
        private int _vertexCount, _indexCount;
        private Vector3[] _pos = [], _nrm = [];
        private Vector3[]? _thin;
        private Vector2[] _uv = [];
        private Color32[] _col = [];
        private int[] _idx = [];
        private int _vertices, _indices;

        public BatchKey Key { get; } = key;

        /// <summary>The triangles of a mesh whose three corners are all in it: the others are left out of a batch.</summary>
        public static int WholeTriangles(Mesh mesh)
        {
            int n = 0, vertices = mesh.Positions.Length;
            var idx = mesh.Indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
                if ((uint)idx[i] < (uint)vertices && (uint)idx[i + 1] < (uint)vertices && (uint)idx[i + 2] < (uint)vertices) n++;
            return n;
        }

        /// <summary>Counts a source in before any is added.</summary>
        public void Reserve(int vertices, int indices)
        {
            _vertexCount += vertices;
            _indexCount += indices;
        }

        public void Add(Mesh mesh, Material mat, Matrix4x4 model)
        {
            if (_pos.Length == 0 && _vertexCount > 0)
            {
                _pos = new Vector3[_vertexCount];
                _nrm = new Vector3[_vertexCount];
                _uv = new Vector2[_vertexCount];
                _col = new Color32[_vertexCount];
                _idx = new int[_indexCount];
            }
            int first = _vertices;
            MathUtil.InvertAffine(model, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var tint = mat.Color;
            for (int v = 0; v < mesh.Positions.Length; v++)
            {
                int at = first + v;
                _pos[at] = MathUtil.TransformPoint(mesh.Positions[v], model);
                var n = v < mesh.Normals.Length ? MathUtil.TransformNormal(mesh.Normals[v], normalMatrix) : Vector3.UnitY;
                _nrm[at] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                _uv[at] = v < mesh.UVs.Length ? mesh.UVs[v] * mat.TextureScale : Vector2.Zero;
                var c = mat.UseVertexColors && v < mesh.Colors.Length ? mesh.Colors[v] : new Color32(255, 255, 255, 255);
                _col[at] = new Color32(Scale(c.R, tint.R), Scale(c.G, tint.G), Scale(c.B, tint.B), 255);
                var t = v < mesh.ThinOffsets.Length ? MathUtil.TransformNormal(mesh.ThinOffsets[v], model) : Vector3.Zero;
                if (t != Vector3.Zero) (_thin ??= new Vector3[_vertexCount])[at] = t;
            }
            _vertices += mesh.Positions.Length;
            // A mirroring transform turns the triangles inside out: wind them back.
            bool mirrored = model.GetDeterminant() < 0;
            var idx = mesh.Indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                if ((uint)a >= (uint)mesh.Positions.Length || (uint)b >= (uint)mesh.Positions.Length || (uint)c >= (uint)mesh.Positions.Length) continue;
                _idx[_indices++] = first + a;
                _idx[_indices++] = first + (mirrored ? c : b);
                _idx[_indices++] = first + (mirrored ? b : c);
            }
        }

        private static byte Scale(byte c, float k) => (byte)Math.Clamp((int)(c * k + 0.5f), 0, 255);

        public Mesh ToMesh() => Mesh.From("static batch", _pos, _nrm, _uv, _col, _idx, _thin);
    }
}
