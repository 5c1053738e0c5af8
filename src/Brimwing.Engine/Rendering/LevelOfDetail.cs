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

    /// <summary>Distance from a point to an axis-aligned box (0 inside).</summary>
    public static float DistanceToBox(Vector3 point, Vector3 min, Vector3 max)
    {
        var d = Vector3.Max(Vector3.Max(min - point, point - max), Vector3.Zero);
        return d.Length();
    }
}
