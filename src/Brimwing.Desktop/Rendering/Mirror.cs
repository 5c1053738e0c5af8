using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// The one place where game space (left-handed, z forward) becomes raylib space (right-handed): z is mirrored.
/// Points (x, y, z) are drawn at (x, y, −z); rotations (x, y, z, w) become (−x, −y, z, w);
/// mesh vertices and normals are mirrored at upload and each triangle's winding is reversed, since a mirror flips it.
/// </summary>
public static class Mirror
{
    private static readonly Matrix4x4 Z = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// A game local-to-world matrix (System.Numerics row vectors) as the matrix that places mirrored vertices in raylib space.
    /// Equal to scale, then the mirrored rotation, then the mirrored position.
    /// </summary>
    public static Matrix4x4 Matrix(in Matrix4x4 gameLocalToWorld) => Z * gameLocalToWorld * Z;

    /// <summary>The largest vertex count of one raylib mesh (its indices are 16-bit).</summary>
    public const int MaxChunkVertices = 65535;

    /// <summary>
    /// Converts a game mesh into raylib-space chunks of at most <paramref name="maxVertices"/> vertices each:
    /// mirrored positions and normals, reversed winding, colours white when the mesh has none.
    /// </summary>
    public static List<MeshChunk> ConvertMesh(Mesh mesh, int maxVertices = MaxChunkVertices)
    {
        var chunks = new List<MeshChunk>();
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var uv = mesh.UVs;
        var col = mesh.Colors;
        var thin = mesh.ThinOffsets;
        var idx = mesh.Indices;
        int triangles = idx.Length / 3;
        if (pos.Length == 0 || triangles == 0) return chunks;

        // Map from the mesh's vertex index to the chunk's; -1 = not in this chunk yet.
        var remap = new int[pos.Length];
        Array.Fill(remap, -1);
        var chunkVerts = new List<int>();
        var chunkIdx = new List<ushort>();
        int t = 0;
        while (t < triangles)
        {
            chunkVerts.Clear();
            chunkIdx.Clear();
            for (; t < triangles; t++)
            {
                int a = idx[t * 3], b = idx[t * 3 + 1], c = idx[t * 3 + 2];
                if ((uint)a >= (uint)pos.Length || (uint)b >= (uint)pos.Length || (uint)c >= (uint)pos.Length) continue;
                int needed = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 ? 1 : 0) + (remap[c] < 0 ? 1 : 0);
                if (chunkVerts.Count + needed > maxVertices) break;
                // Reversed winding: a, c, b.
                chunkIdx.Add(Map(a)); chunkIdx.Add(Map(c)); chunkIdx.Add(Map(b));
            }
            if (chunkIdx.Count == 0) break;
            chunks.Add(BuildChunk());
            foreach (var v in chunkVerts) remap[v] = -1;
        }
        return chunks;

        ushort Map(int v)
        {
            if (remap[v] < 0)
            {
                remap[v] = chunkVerts.Count;
                chunkVerts.Add(v);
            }
            return (ushort)remap[v];
        }

        MeshChunk BuildChunk()
        {
            int n = chunkVerts.Count;
            var c = new MeshChunk(n, chunkIdx.ToArray(), thin.Length > 0);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < n; i++)
            {
                int v = chunkVerts[i];
                var p = Point(pos[v]);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                c.Positions[i * 3] = p.X; c.Positions[i * 3 + 1] = p.Y; c.Positions[i * 3 + 2] = p.Z;
                var nn = v < nrm.Length ? Point(nrm[v]) : Vector3.UnitY;
                c.Normals[i * 3] = nn.X; c.Normals[i * 3 + 1] = nn.Y; c.Normals[i * 3 + 2] = nn.Z;
                var tc = v < uv.Length ? uv[v] : Vector2.Zero;
                c.TexCoords[i * 2] = tc.X; c.TexCoords[i * 2 + 1] = tc.Y;
                var cc = v < col.Length ? col[v] : new Color32(255, 255, 255, 255);
                c.Colors[i * 4] = cc.R; c.Colors[i * 4 + 1] = cc.G; c.Colors[i * 4 + 2] = cc.B; c.Colors[i * 4 + 3] = cc.A;
                if (c.ThinOffsets != null)
                {
                    var o = v < thin.Length ? Point(thin[v]) : Vector3.Zero;
                    c.ThinOffsets[i * 4] = o.X; c.ThinOffsets[i * 4 + 1] = o.Y; c.ThinOffsets[i * 4 + 2] = o.Z;
                    c.ThinOffsets[i * 4 + 3] = o == Vector3.Zero ? 0 : 1;
                }
            }
            c.BoundsMin = min;
            c.BoundsMax = max;
            return c;
        }
    }
}

/// <summary>One raylib-sized piece of a mesh, already in raylib space.</summary>
public sealed class MeshChunk(int vertexCount, ushort[] indices, bool thin = false)
{
    public int VertexCount { get; } = vertexCount;
    public float[] Positions { get; } = new float[vertexCount * 3];
    public float[] Normals { get; } = new float[vertexCount * 3];
    public float[] TexCoords { get; } = new float[vertexCount * 2];
    public byte[] Colors { get; } = new byte[vertexCount * 4];

    /// <summary>Thin parts' centre-line offsets and a thin flag (x, y, z, 1), uploaded as raylib's tangents; null when none.</summary>
    public float[]? ThinOffsets { get; } = thin ? new float[vertexCount * 4] : null;
    public ushort[] Indices { get; } = indices;
    public Vector3 BoundsMin { get; set; }
    public Vector3 BoundsMax { get; set; }
    public int TriangleCount => Indices.Length / 3;
}
