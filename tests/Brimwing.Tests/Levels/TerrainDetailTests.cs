/*
 * Checks the meshes that TerrainBuilder makes from a height record: chunks at several levels of
 * detail, skirts that hide the gaps between them, and the ring of hills outside the map. Rough
 * makes a seeded record and Build turns it into a Terrain in an empty scene. EdgeProfile and At
 * then read a chunk's border back from its vertices, so the crack test judges the geometry itself.
 * The refresh tests change the record's heights in place first and call TerrainBuilder.Refresh
 * afterwards with the range of samples touched.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Levels;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Tests.Levels;

/// <summary>The terrain's levels of detail, their skirts, and the hills around the map.</summary>
public class TerrainDetailTests
{
    /// <summary>
    /// One texture stands for every layer, since these tests look at shape alone.
    /// </summary>
    private static readonly PixelTexture Texture = new("t", 2, 2);

    /// <summary>A square terrain with rough, seeded heights (cliffs included), over <paramref name="res"/> samples.</summary>
    private static TerrainRecord Rough(int res, int seed, float height = 60)
    {
        var rnd = new Random(seed);
        var heights = new float[res * res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                // The waves and the noise stay between 0.1 and 0.55, and the raised blocks add
                // 0.3. At the default height of 60 such a block edge is a step of about 18 units
                // within one cell.
                float h = 0.3f + 0.2f * MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.07f) + 0.05f * (float)rnd.NextDouble();
                // Integer division makes blocks of 23 × 17 samples. Block (0, 0) is raised, and so
                // is each block whose two indices add up to a multiple of five.
                if ((x / 23 + z / 17) % 5 == 0) h += 0.3f; // blocks with steep sides
                heights[z * res + x] = Math.Clamp(h, 0, 1);
            }
        return new TerrainRecord
        {
            HeightmapResolution = res, HeightmapWidth = res, HeightmapHeight = res, Heights = heights,
            Size = new Vector3(res * 2f, height, res * 2f), LayerTextures = new[] { 0 },
        };
    }

    private static (Scene Scene, Terrain Terrain) Build(TerrainRecord rec)
    {
        // The error callback throws, so a problem the builder reports fails the test at once
        // instead of leaving a terrain that is partly built.
        var scene = Content.ContentFixture.EmptyScene();
        var go = TerrainBuilder.Build(scene, rec, 28, _ => Texture, e => throw new InvalidOperationException(e))!;
        return (scene, go.GetComponent<Terrain>()!);
    }

    /// <summary>Along one edge line of a chunk mesh: the surface's top and the skirt's bottom at each vertex position.</summary>
    private static SortedDictionary<float, (float Top, float Bottom)> EdgeProfile(Mesh m, bool alongX, float line)
    {
        var profile = new SortedDictionary<float, (float, float)>();
        foreach (var p in m.Positions)
        {
            // Keeps the vertices on the given line, within a small tolerance for rounding.
            if (MathF.Abs((alongX ? p.Z : p.X) - line) > 1e-3f) continue;
            float s = alongX ? p.X : p.Z;
            // Surface and skirt vertices share a position along the edge and differ in Y. A
            // surface vertex at 12 with a skirt vertex at 9 gives (12, 9), and a lone vertex gives
            // the same value twice.
            profile[s] = profile.TryGetValue(s, out var e) ? (MathF.Max(e.Item1, p.Y), MathF.Min(e.Item2, p.Y)) : (p.Y, p.Y);
        }
        return profile;
    }

    /// <summary>
    /// Interpolates between the two nearest vertices, as the drawn edge does. With tops of 10 at 0
    /// and 14 at 4, position 1 gives t = 0.25 and a top of 11.
    /// </summary>
    private static (float Top, float Bottom) At(SortedDictionary<float, (float Top, float Bottom)> profile, float s)
    {
        float s0 = float.NegativeInfinity, s1 = float.PositiveInfinity;
        (float Top, float Bottom) a = default, b = default;
        foreach (var (k, v) in profile)
        {
            // Keys come in ascending order, so the last key not above s and the first not below it
            // enclose s, and the search can stop there.
            if (k <= s) { s0 = k; a = v; }
            if (k >= s) { s1 = k; b = v; break; }
        }
        // On a vertex both ends are the same entry, and interpolating would divide zero by zero.
        if (s1 == s0) return a;
        float t = (s - s0) / (s1 - s0);
        return (a.Top + (b.Top - a.Top) * t, a.Bottom + (b.Bottom - a.Bottom) * t);
    }

    [Theory]
    [InlineData(129, 1)]   // 2 × 2 whole chunks
    [InlineData(150, 2)]   // a last, narrower column and row of chunks
    [InlineData(193, 3)]
    public void Neighbouring_chunks_at_any_two_levels_leave_no_crack(int res, int seed)
    {
        var (_, terrain) = Build(Rough(res, seed));
        var chunks = terrain.Chunks;
        float cell = terrain.Size.X / (res - 1);
        // The terrain is square, so one count serves for rows and columns.
        int n = chunks.GetLength(0);
        int checkedPairs = 0;
        for (int cz = 0; cz < n; cz++)
            for (int cx = 0; cx < n; cx++)
                foreach (var (dx, dz) in new[] { (1, 0), (0, 1) })
                {
                    // Looking just at the next chunk in x and in z visits each shared edge once.
                    // The last column and row have no such neighbour.
                    if (cx + dx >= n || cz + dz >= n) continue;
                    var a = chunks[cz, cx];
                    var b = chunks[cz + dz, cx + dx];
                    bool alongX = dz == 1; // a shared edge of constant z runs along x
                    // The shared line is where chunk a ends. With 129 samples the first chunk
                    // spans 64 cells, so its far edge lies at 64 × cell.
                    float line = alongX ? (a.Z0 + a.Nz) * cell : (a.X0 + a.Nx) * cell;
                    float from = alongX ? a.X0 * cell : a.Z0 * cell, to = from + (alongX ? a.Nx : a.Nz) * cell;
                    foreach (var la in a.Lods)
                        foreach (var lb in b.Lods)
                        {
                            var pa = EdgeProfile(la.Mesh, alongX, line);
                            var pb = EdgeProfile(lb.Mesh, alongX, line);
                            // Half-cell steps also test the points between samples, where a coarse
                            // edge and a fine one differ. The small allowance keeps the last point
                            // in spite of rounding in the sum.
                            for (float s = from; s <= to + 1e-3f; s += cell * 0.5f)
                            {
                                var (ta, ba) = At(pa, s);
                                var (tb, bb) = At(pb, s);
                                // The higher edge's skirt reaches down past the lower edge.
                                float skirtBottom = ta >= tb ? ba : bb;
                                // With tops of 10 and 7, the skirt under the 10 must end at 7 or
                                // lower. Ending at 8 would leave a hole one unit high.
                                Assert.True(skirtBottom <= MathF.Min(ta, tb) + 1e-3f,
                                    $"crack at chunks ({cx},{cz})/({cx + dx},{cz + dz}), s {s}: tops {ta} {tb}, skirt bottom {skirtBottom}");
                            }
                            checkedPairs++;
                        }
                }
        // Keeps the test from passing without having compared any pair.
        Assert.True(checkedPairs > 0);
    }

    [Fact]
    public void Levels_coarsen_by_halves_with_growing_errors_and_a_flat_terrain_has_none()
    {
        var rough = Build(Rough(129, 4)).Terrain.Chunks[0, 0];
        Assert.Equal(TerrainBuilder.LodLevels, rough.Lods.Length);
        // The finest level uses every sample, so it has no error to report.
        Assert.Equal(0, rough.Lods[0].GeometricError);
        for (int l = 1; l < rough.Lods.Length; l++)
        {
            Assert.True(rough.Lods[l].GeometricError >= rough.Lods[l - 1].GeometricError);
            Assert.True(rough.Lods[l].Mesh.TriangleCount <= rough.Lods[l - 1].Mesh.TriangleCount / 2);
        }
        // Errors that were all zero would pass the growth check above, so the coarsest level must
        // show a real one.
        Assert.True(rough.Lods[^1].GeometricError > 1);

        var flatRecord = Rough(129, 4);
        Array.Fill(flatRecord.Heights, 0.5f);
        var flat = Build(flatRecord).Terrain.Chunks[1, 1];
        Assert.All(flat.Lods, l => Assert.Equal(0, l.GeometricError));
    }

    [Fact]
    public void A_single_raised_sample_is_the_error_of_every_level_that_skips_it()
    {
        var rec = Rough(129, 5);
        Array.Fill(rec.Heights, 0.25f);
        // The raise is (0.75 - 0.25) × 60 = 30 units. Index 33 is odd, so any grid with an even
        // step passes it by and shows the flat height there.
        rec.Heights[33 * 129 + 33] = 0.75f; // 30 units above its neighbours, on no coarse line
        var chunk = Build(rec).Terrain.Chunks[0, 0];
        Assert.Equal(0, chunk.Lods[0].GeometricError);
        for (int l = 1; l < chunk.Lods.Length; l++) Assert.Equal(30f, chunk.Lods[l].GeometricError, 3);
    }

    [Fact]
    public void Brush_refresh_rebuilds_every_level_of_the_touched_chunks_only()
    {
        var rec = Rough(193, 6);
        var (_, terrain) = Build(rec);
        // Chunk (2, 2) is the one farthest from the edit, and its version number tells whether its
        // mesh was touched.
        var far = terrain.Chunks[2, 2].Lods[^1].Mesh;
        int farVersion = far.Version;
        // Raise a patch inside chunk (0, 0) on the coarsest level's grid (sample 32, 32 is on every level).
        for (int z = 30; z <= 34; z++)
            for (int x = 30; x <= 34; x++) rec.Heights[z * 193 + x] = 1f;
        // The range is first x, first z, last x, last z, with both ends included. The new heights
        // are not passed along: they reach the builder through the record's array.
        TerrainBuilder.Refresh(terrain, 30, 30, 34, 34);

        float top = terrain.Size.Y, cell = terrain.Size.X / 192;
        foreach (var lod in terrain.Chunks[0, 0].Lods)
            Assert.Contains(lod.Mesh.Positions, p => MathF.Abs(p.X - 32 * cell) < 1e-3f && MathF.Abs(p.Z - 32 * cell) < 1e-3f && MathF.Abs(p.Y - top) < 1e-3f);
        Assert.Equal(farVersion, far.Version);
        // The height query must agree with the meshes after the refresh, not just the picture.
        Assert.Equal(top, terrain.HeightAt(32 * cell, 32 * cell), 3);
    }

    [Fact]
    public void Hills_around_the_map_start_on_its_edge_and_roll_out_to_the_horizon_without_colliding()
    {
        var rec = Rough(129, 7);
        var (_, terrain) = Build(rec);
        var ring = terrain.Horizon!;
        Assert.True(ring.Distant);
        Assert.False(ring.CastShadows);
        Assert.Null(ring.GameObject.GetComponent<Collider>());
        var mesh = ring.Mesh!;
        // One NaN or infinite part makes the sum non-finite, so a single test covers all three.
        Assert.All(mesh.Positions, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
        // No face turned down (the strip up a cliff at the map's edge may stand upright).
        Assert.All(mesh.Normals, n => Assert.True(n.Y > -1e-3f && MathF.Abs(n.Length() - 1) < 1e-3f, $"normal {n}"));

        // It reaches kilometres past the map on every side.
        var size = terrain.Size;
        Assert.True(mesh.BoundsMin.X < -2000 && mesh.BoundsMin.Z < -2000);
        Assert.True(mesh.BoundsMax.X > size.X + 2000 && mesh.BoundsMax.Z > size.Z + 2000);

        // Its inner edge is the map's edge, sample for sample.
        float cell = size.X / 128;
        // Row z = 0 is the first stretch of the array, so Heights[k] is the sample at x = k. Steps
        // of 7 check 19 points, from 0 to 126.
        for (int k = 0; k <= 128; k += 7)
        {
            var edge = new Vector3(k * cell, rec.Heights[k] * size.Y, 0);
            Assert.Contains(mesh.Positions, p => Vector3.Distance(p, edge) < 1e-3f);
        }

        // An edit of the edge moves the ring's edge with it.
        rec.Heights[64] = 1f;
        // A range of one sample on the border, with equal first and last indices, is enough to
        // move the ring as well.
        TerrainBuilder.Refresh(terrain, 64, 0, 64, 0);
        // The mesh is fetched from the ring again, so this holds whether the refresh changes the
        // mesh or replaces it.
        Assert.Contains(ring.Mesh!.Positions, p => Vector3.Distance(p, new Vector3(64 * cell, size.Y, 0)) < 1e-3f);
    }
}
