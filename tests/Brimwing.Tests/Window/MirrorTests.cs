/*
 * Checks that Mirror takes the engine's meshes and object matrices into the renderer's mirrored
 * space without losing a triangle or turning a face inside out. The quad test looks only at
 * winding; the matrix and splitting tests compare the converted result with points mirrored one at
 * a time by Mirror.Point. Chunks come back as flat arrays, three floats a vertex and three indices
 * a triangle, which P turns into vectors.
 */
using System.Numerics;
using Brimwing.Desktop.Rendering;
using Brimwing.Engine;

namespace Brimwing.Tests.Window;

public class MirrorTests
{
    [Fact]
    public void Quad_converts_to_counter_clockwise_triangles_facing_its_mirrored_normal()
    {
        var mb = new MeshBuilder();
        mb.AddQuad(new Vector3(-1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, -1), Vector3.UnitY);
        // A mirror on its own reverses winding, so the conversion must also swap two corners of
        // each triangle to keep the front face outward.
        var chunk = Assert.Single(Mirror.ConvertMesh(mb.ToMesh("q")));
        Assert.Equal(2, chunk.TriangleCount);
        for (int t = 0; t < 2; t++)
        {
            var a = P(chunk, chunk.Indices[t * 3]);
            var b = P(chunk, chunk.Indices[t * 3 + 1]);
            var c = P(chunk, chunk.Indices[t * 3 + 2]);
            // Right-handed front faces wind counter-clockwise: cross points out of the face (up).
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, $"triangle {t}");
        }
    }

    private static Vector3 P(MeshChunk c, int i) => new(c.Positions[i * 3], c.Positions[i * 3 + 1], c.Positions[i * 3 + 2]);
}

public class MirrorMatrixAndChunkTests
{
    [Fact]
    public void Object_matrix_is_the_mirrored_rotation_then_the_mirrored_position()
    {
        var q = MathUtil.FromEuler(20, 70, -35);
        var p = new Vector3(3, -2, 5);
        var game = Matrix4x4.CreateScale(2, 1, 0.5f) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
        // Row vectors apply the scale first, and only the rotation and position are mirrored. The
        // uneven scale makes a wrong order show up.
        var expected = Matrix4x4.CreateScale(2, 1, 0.5f) * Matrix4x4.CreateFromQuaternion(Mirror.Rotation(q)) * Matrix4x4.CreateTranslation(Mirror.Point(p));
        var m = Mirror.Matrix(game);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++) Assert.Equal(expected[i, j], m[i, j], 5);
        // A game point drawn through the matrix lands where mirroring the game's own result puts it.
        var local = new Vector3(0.3f, 1, -2);
        // Chunk vertices are already mirrored, so m has to take mirrored local points, not the
        // game's own.
        Assert.True(Vector3.Distance(Mirror.Point(Vector3.Transform(local, game)), Vector3.Transform(Mirror.Point(local), m)) < 1e-4f);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(24)]
    [InlineData(Mirror.MaxChunkVertices)]
    public void Meshes_split_into_chunks_within_the_vertex_limit_keep_every_triangle(int maxVertices)
    {
        var mb = new MeshBuilder();
        for (int i = 0; i < 5; i++) mb.AddBox(new Vector3(i * 3, 0, 0), Vector3.One);
        var mesh = mb.ToMesh("boxes");
        var chunks = Mirror.ConvertMesh(mesh, maxVertices);
        int triangles = 0;
        // Indices count within their own chunk, so triangles are matched by position. The set
        // hides repeats; the total checked below catches a triangle written twice.
        var seen = new HashSet<(Vector3, Vector3, Vector3)>();
        foreach (var c in chunks)
        {
            Assert.InRange(c.VertexCount, 3, maxVertices);
            triangles += c.TriangleCount;
            for (int t = 0; t < c.TriangleCount; t++)
                seen.Add((P(c, c.Indices[t * 3]), P(c, c.Indices[t * 3 + 1]), P(c, c.Indices[t * 3 + 2])));
        }
        Assert.Equal(mesh.TriangleCount, triangles);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            // Source triangle a, b, c appears mirrored as a, c, b.
            var a = Mirror.Point(mesh.Positions[mesh.Indices[t * 3]]);
            var b = Mirror.Point(mesh.Positions[mesh.Indices[t * 3 + 1]]);
            var c = Mirror.Point(mesh.Positions[mesh.Indices[t * 3 + 2]]);
            Assert.Contains((a, c, b), seen);
        }
        // Division rounded up: 100 vertices at a limit of 24 would give (100 + 23) / 24 = 5
        // chunks, the fewest that can hold them.
        Assert.Equal(maxVertices >= mesh.VertexCount ? 1 : (mesh.VertexCount + maxVertices - 1) / maxVertices, chunks.Count);
    }

    private static Vector3 P(MeshChunk c, int i) => new(c.Positions[i * 3], c.Positions[i * 3 + 1], c.Positions[i * 3 + 2]);
}
