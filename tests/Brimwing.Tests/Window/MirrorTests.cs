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
