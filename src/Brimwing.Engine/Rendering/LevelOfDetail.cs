using System.Numerics;

namespace Brimwing.Engine.Rendering;

/// <summary>Screen-space error arithmetic for picking a level of detail.</summary>
public static class LevelOfDetail
{
    /// <summary>
    /// Pixels one world unit covers at one unit of distance, for a perspective view of <paramref name="fovYDegrees"/>
    /// vertical field of view drawn <paramref name="viewportHeightPixels"/> high.
    /// </summary>
    public static float PixelsPerUnitAtUnitDistance(float fovYDegrees, float viewportHeightPixels) =>
        viewportHeightPixels / (2 * DetMath.Tan(Math.Clamp(fovYDegrees, 1f, 179f) * MathF.PI / 360));

    /// <summary>
    /// The coarsest level whose geometric error, seen from <paramref name="distance"/>, covers at most
    /// <paramref name="tolerancePixels"/> pixels. Errors grow with the index, so the first level over the tolerance ends
    /// the search; level 0 is chosen when even level 1 is too coarse or the eye is inside the bounds (distance 0).
    /// </summary>
    public static int Select(ReadOnlySpan<MeshLod> lods, float distance, float pixelsPerUnit, float tolerancePixels)
    {
        int chosen = 0;
        for (int i = 1; i < lods.Length; i++)
        {
            if (lods[i].GeometricError * pixelsPerUnit > tolerancePixels * distance) break;
            chosen = i;
        }
        return chosen;
    }

    /// <summary>
    /// Coarsens the chosen <paramref name="levels"/> of the meshes in <paramref name="lods"/> until their triangles fit
    /// <paramref name="budget"/>: in rounds, each mesh farther than <paramref name="keepFullWithin"/> one level coarser,
    /// the farthest first, stopping as soon as the sum fits or nothing can be coarsened. Near meshes keep their choice,
    /// so the ground close by stays the surface that is collided with. <paramref name="order"/> and
    /// <paramref name="sortKeys"/> are scratch of at least the meshes' count (nothing is allocated). Returns the
    /// triangles drawn at the levels left in <paramref name="levels"/>.
    /// </summary>
    public static long FitBudget(ReadOnlySpan<MeshLod[]> lods, Span<int> levels, ReadOnlySpan<float> distances, long budget,
        float keepFullWithin, Span<int> order, Span<float> sortKeys)
    {
        int n = lods.Length;
        long total = 0;
        for (int i = 0; i < n; i++) total += lods[i][levels[i]].Mesh.TriangleCount;
        if (total <= budget) return total;
        var keys = sortKeys[..n];
        var idx = order[..n];
        for (int i = 0; i < n; i++)
        {
            idx[i] = i;
            keys[i] = -distances[i];
        }
        keys.Sort(idx);
        bool changed = true;
        while (total > budget && changed)
        {
            changed = false;
            foreach (int k in idx)
            {
                if (distances[k] < keepFullWithin) break; // the rest are nearer still
                int l = levels[k];
                var set = lods[k];
                if (l + 1 >= set.Length) continue;
                total -= set[l].Mesh.TriangleCount - set[l + 1].Mesh.TriangleCount;
                levels[k] = l + 1;
                changed = true;
                if (total <= budget) break;
            }
        }
        return total;
    }

    /// <summary>Distance from a point to an axis-aligned box (0 inside).</summary>
    public static float DistanceToBox(Vector3 point, Vector3 min, Vector3 max)
    {
        var d = Vector3.Max(Vector3.Max(min - point, point - max), Vector3.Zero);
        return d.Length();
    }
}
