/*
 * Checks how static renderers are merged into batches, how thin parts record their offsets, and
 * how levels of detail are picked. The batching tests place small meshes in an empty scene, pass
 * their renderers to StaticBatcher.Build with a cell size, and inspect the merged meshes under the
 * returned root. Build switches off the sources it has merged and returns null when nothing could
 * be joined. The level-of-detail tests need no scene: they call LevelOfDetail with hand-made
 * errors, distances and triangle counts.
 */
using System.Numerics;
using Brimwing.Engine;
using static Brimwing.Tests.Content.ContentFixture;

namespace Brimwing.Tests.Engine;

/// <summary>Static batches, level-of-detail choice and thin parts: the mesh work done for the renderer.</summary>
public class StaticBatcherTests
{
    /// <summary>
    /// A unit box centred on the origin, so corners lie half a unit from wherever it is placed. The
    /// colour goes into its vertices, not into a material.
    /// </summary>
    private static Mesh Box(Color32 colour)
    {
        var mb = new MeshBuilder { CurrentColor = colour };
        mb.AddBox(Vector3.Zero, Vector3.One);
        return mb.ToMesh("box");
    }

    /// <summary>
    /// Gives every part its own new Material unless one is passed. Parts that end up in one batch
    /// have therefore been matched by how their materials look, not by sharing an instance.
    /// </summary>
    private static MeshRenderer Place(Scene s, Mesh mesh, Vector3 at, Material? material = null, Vector3? scale = null)
    {
        var o = s.CreateObject("part");
        o.Transform.Position = at;
        o.Transform.LocalScale = scale ?? Vector3.One;
        return o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material ?? new Material() });
    }

    [Fact]
    public void Batches_keep_every_triangle_where_it_was_drawn_with_its_tint_baked_in()
    {
        var s = EmptyScene();
        var mesh = Box(new Color32(200, 100, 50, 255));
        var plain = Place(s, mesh, new Vector3(1, 2, 3));
        var tinted = Place(s, mesh, new Vector3(5, 0, 5), new Material { Color = new Color(0.5f, 1, 1) });
        var root = StaticBatcher.Build(s, new[] { plain, tinted }, 40)!;

        // The batch now draws these parts, so a source left enabled would be drawn twice.
        Assert.False(plain.Enabled);
        Assert.False(tinted.Enabled);
        var batch = Assert.Single(All<MeshRenderer>(root));
        var m = batch.Mesh!;
        Assert.Equal(2 * mesh.TriangleCount, m.TriangleCount);
        // Merged vertices are in world space: the plain box at (1, 2, 3) has a corner half a unit
        // further on each axis, and the tinted one at (5, 0, 5) has one half a unit back.
        Assert.Contains(m.Positions, p => p == new Vector3(1.5f, 2.5f, 3.5f));
        Assert.Contains(m.Positions, p => p == new Vector3(4.5f, -0.5f, 4.5f));
        // The tinted copy's colours: red halved; the plain one's as built.
        Assert.Equal(new Color32(200, 100, 50, 255), m.Colors[0]);
        // Sources are appended in the order given, so the second one's vertices begin at the first
        // one's vertex count. Its red is 200 × 0.5 = 100.
        Assert.Equal(new Color32(100, 100, 50, 255), m.Colors[mesh.VertexCount]);
        // The tint is already in the vertices; a batch material that kept it would apply it a
        // second time.
        Assert.Equal(Color.White, batch.Material.Color);
    }

    [Fact]
    public void A_build_from_the_same_sources_gets_the_kept_meshes_and_any_change_merges_anew()
    {
        var cache = new StaticBatchCache();
        var mesh = Box(new Color32(255, 255, 255, 255));
        // Each call makes a new scene, renderers and materials and shares only the box mesh and
        // the cache. A hit must therefore come from comparing the sources' contents. Sources have
        // to be switched off on a hit as well, which is checked here for every build.
        Mesh[] Build(Vector3 second, float red = 1)
        {
            var s = EmptyScene();
            var parts = new[] { Place(s, mesh, new Vector3(1, 0, 1)), Place(s, mesh, second, new Material { Color = new Color(red, 1, 1) }) };
            var root = StaticBatcher.Build(s, parts, 40, cache)!;
            Assert.All(parts, p => Assert.False(p.Enabled));
            return All<MeshRenderer>(root).Select(r => r.Mesh!).ToArray();
        }

        var first = Build(new Vector3(50, 0, 1));
        // With cells of 40, x = 1 and x = 50 fall in different cells, hence two meshes.
        Assert.Equal(2, first.Length);
        Assert.Equal(first, Build(new Vector3(50, 0, 1))); // the reload after a crash
        // Two meshes came back but the count rose by one, so it counts builds served from the
        // cache rather than meshes.
        Assert.Equal(1, cache.Reused);
        var moved = Build(new Vector3(51, 0, 1));
        // Index 1 is the batch of the second part, the one that changes. Moving it from 50 to 51
        // keeps it in its cell, so the new position alone must force a new mesh; the next line
        // does the same with the tint alone.
        Assert.DoesNotContain(moved[1], first);
        Assert.DoesNotContain(Build(new Vector3(51, 0, 1), red: 0.5f)[1], moved);
        Assert.Equal(1, cache.Reused);
    }

    [Fact]
    public void Batches_split_by_ground_cell_and_look_and_leave_what_cannot_join()
    {
        var s = EmptyScene();
        var mesh = Box(new Color32(255, 255, 255, 255));
        var tex = new PixelTexture("t", 2, 2);
        var parts = new List<MeshRenderer>
        {
            Place(s, mesh, new Vector3(1, 0, 1)),
            Place(s, mesh, new Vector3(30, 0, 10)),
            Place(s, mesh, new Vector3(45, 0, 1)),                                    // the next cell
            Place(s, mesh, new Vector3(2, 0, 2), new Material { Texture = tex }),      // another look
            Place(s, mesh, new Vector3(3, 0, 3), new Material { Unlit = true }),       // another look
            Place(s, mesh, new Vector3(4, 0, 4), new Material { Transparent = true }), // drawn sorted, alone
            Place(s, mesh, new Vector3(5, 0, 5), new Material { Color = new Color(2, 2, 2) }), // brighter than a vertex can hold
        };
        var root = StaticBatcher.Build(s, parts, 40)!;
        var batches = All<MeshRenderer>(root);
        // The first two parts share a cell and a look and become one batch. The next cell, the
        // texture and the unlit material add one each, and the last two parts stay out. Batches
        // come in the order of their first source, which the indices below rely on.
        Assert.Equal(4, batches.Count);
        Assert.Equal(2 * mesh.TriangleCount, batches[0].Mesh!.TriangleCount);
        Assert.Same(tex, batches[2].Material.Texture);
        Assert.True(batches[3].Material.Unlit);
        Assert.True(parts[5].Enabled);
        Assert.True(parts[6].Enabled);
        // A part that cannot join gives no root at all, so callers must handle null.
        Assert.Null(StaticBatcher.Build(s, new[] { parts[5] }, 40));
    }

    [Fact]
    public void A_mirroring_scale_keeps_faces_turned_out_and_thin_offsets_follow_the_part()
    {
        var s = EmptyScene();
        var mb = new MeshBuilder { Thin = true };
        // The wire runs along z from 0 to 1 and is 0.04 wide, so its corners lie 0.02 × √2, about
        // 0.028, from the centre line. The z scale of 10 below must lengthen the wire without
        // stretching those offsets.
        mb.AddBox(new Vector3(0, 0, 0.5f), new Vector3(0.04f, 0.04f, 1));
        var wire = mb.ToMesh("wire");
        var mirrored = Place(s, wire, Vector3.Zero, scale: new Vector3(-1, 1, 10));
        var m = All<MeshRenderer>(StaticBatcher.Build(s, new[] { mirrored }, 40)!)[0].Mesh!;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            // Negating x reverses the winding of each triangle. Unless the merge swaps it back,
            // this cross product points against the stored normal and the face would be culled
            // from outside.
            var face = Vector3.Cross(m.Positions[m.Indices[i + 1]] - a, m.Positions[m.Indices[i + 2]] - a);
            Assert.True(Vector3.Dot(face, m.Normals[m.Indices[i]]) > 0, "a face turned inside out");
        }
        // Offsets stay across the wire (no z), 0.02 from its line, whatever its length.
        Assert.All(m.ThinOffsets, o => Assert.True(MathF.Abs(o.Z) < 1e-5f && MathF.Abs(new Vector2(o.X, o.Y).Length() - 0.02f * MathF.Sqrt(2)) < 1e-4f));
    }

    [Fact]
    public void Thin_parts_record_offsets_from_their_centre_lines_and_others_none()
    {
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(5, 0, 0), Vector3.One);
        // A mesh without thin parts has an empty array instead of zeros, so readers must check its
        // length before indexing by vertex.
        Assert.Empty(mb.ToMesh("solid").ThinOffsets);

        mb.Clear();
        mb.Thin = true;
        mb.AddCylinder(new Vector3(1, 0, 0), 0.1f, 4f, 6);
        // The flag applies to shapes added while it is set. This mesh mixes both kinds, and its
        // offsets then cover every vertex, with zero for the solid ones.
        mb.Thin = false;
        mb.AddBox(new Vector3(0, 9, 0), Vector3.One);
        var m = mb.ToMesh("pole");
        for (int v = 0; v < m.VertexCount; v++)
        {
            var o = m.ThinOffsets[v];
            // Height tells the two shapes apart: the box spans y 8.5 to 9.5, and the cylinder,
            // only 4 tall, stays well below.
            if (m.Positions[v].Y > 8) Assert.Equal(Vector3.Zero, o);
            else
            {
                // From the axis (x = 1, z = 0) out to the vertex, level.
                Assert.Equal(0, o.Y);
                Assert.Equal(m.Positions[v].X - 1, o.X, 5);
                Assert.Equal(m.Positions[v].Z, o.Z, 5);
            }
        }
    }

    /// <summary>
    /// An error covers error × 500 / distance pixels. At distance 100, 0.4 covers 2 pixels and
    /// passes the tolerance of 3, while 2 covers 10 and fails, so level 2 is chosen.
    /// </summary>
    public static TheoryData<float[], float, float, int> Choices => new()
    {
        // errors of levels 0…n, distance, tolerance in pixels → level (500 pixels per unit at unit distance)
        { new[] { 0f, 0.1f, 0.4f, 2f }, 0f, 3f, 0 },     // inside the bounds: the finest
        { new[] { 0f, 0.1f, 0.4f, 2f }, 10f, 3f, 0 },    // 0.1 at 10 is 5 px
        { new[] { 0f, 0.1f, 0.4f, 2f }, 20f, 3f, 1 },    // 2.5 px
        { new[] { 0f, 0.1f, 0.4f, 2f }, 100f, 3f, 2 },
        { new[] { 0f, 0.1f, 0.4f, 2f }, 1000f, 3f, 3 },
        { new[] { 0f, 0.1f, 10f, 0.2f }, 1000f, 3f, 1 },  // the first level over the tolerance ends the search
        { new[] { 0f }, 1000f, 3f, 0 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_coarsest_level_within_the_pixel_tolerance_is_drawn(float[] errors, float distance, float tolerance, int expected)
    {
        // The meshes are empty because the choice depends on the errors alone.
        var lods = errors.Select(e => new MeshLod(new Mesh("l"), e)).ToArray();
        Assert.Equal(expected, LevelOfDetail.Select(lods, distance, 500f, tolerance));
    }

    /// <summary>
    /// A round steps chunks coarser from the farthest inwards and stops as soon as the total fits.
    /// For 140, the first round ends at 100 + 25 + 25 = 150, still too many; the far chunk then
    /// drops to 6, giving 131.
    /// </summary>
    public static TheoryData<long, int[], long> Budgets => new()
    {
        // budget → levels left (near, middle, far) and triangles drawn; each chunk has 100, 25 and 6 triangles
        { 1000, new[] { 0, 0, 0 }, 300 },  // within the budget: the pixel error's choice stays
        { 250, new[] { 0, 0, 1 }, 225 },   // the farthest goes coarser first
        { 150, new[] { 0, 1, 1 }, 150 },   // then the next, in the same round
        { 140, new[] { 0, 1, 2 }, 131 },   // a second round
        { 10, new[] { 0, 2, 2 }, 112 },    // the chunk near the eye keeps its detail, over the budget or not
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void Past_the_triangle_budget_the_farthest_chunks_are_drawn_coarser_in_turn(long budget, int[] expected, long triangles)
    {
        // Three indices make a triangle, so the index array's length alone sets each level's
        // count.
        MeshLod[] Chunk() => new[] { 100, 25, 6 }.Select(t => new MeshLod(new Mesh("c") { Indices = new int[t * 3] }, 0)).ToArray();
        var lods = new[] { Chunk(), Chunk(), Chunk() };
        // Starts with every chunk at its finest level; FitBudget rewrites this array in place and
        // returns the resulting triangle total.
        var levels = new int[3];
        // With keepFullWithin at 50, only the chunk at distance 10 is protected, which is why a
        // budget of 10 still draws 100 + 6 + 6 = 112.
        float[] distances = { 10, 100, 200 };
        long drawn = LevelOfDetail.FitBudget(lods, levels, distances, budget, keepFullWithin: 50, new int[3], new float[3]);
        Assert.Equal(expected, levels);
        Assert.Equal(triangles, drawn);
    }

    [Fact]
    public void Pixels_per_unit_follow_the_field_of_view_and_the_height()
    {
        // 90° vertically over 720 pixels: one unit at one unit of distance spans half the height.
        Assert.Equal(360f, LevelOfDetail.PixelsPerUnitAtUnitDistance(90, 720), 2);
        // A point inside the box is at distance 0. Outside, only the overshoot on each axis
        // counts: (5, 6, 1) passes the box's far corner by 3 in x and 4 in y and lies within it in
        // z, giving 5.
        Assert.Equal(0f, LevelOfDetail.DistanceToBox(new Vector3(1, 1, 1), Vector3.Zero, new Vector3(2)));
        Assert.Equal(5f, LevelOfDetail.DistanceToBox(new Vector3(5, 6, 1), Vector3.Zero, new Vector3(2)), 4);
    }
}
