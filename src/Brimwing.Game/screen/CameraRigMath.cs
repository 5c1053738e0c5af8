using Brimwing.Engine;

namespace Brimwing.Game.Screen;

/// <summary>The small rules of the camera rig and the LOS camera, as pure functions.</summary>
public static class CameraRigMath
{
    /// <summary>
    /// Eye viewports (fractions of the screen) for an eye distance setting: both halves meet at the middle, and a
    /// smaller ipd narrows them from the outer edges by a margin m = 0.25 − ipd/400, leaving each a width 0.5 − m.
    /// </summary>
    public static (ViewportRect Left, ViewportRect Right) SideBySideViewports(int ipd)
    {
        float m = 0.25f - ipd / 400f;
        float w = 0.5f - m;
        return (new ViewportRect(m, 0, w, 1), new ViewportRect(0.5f, 0, w, 1));
    }

    /// <summary>The empty camera paints the margins only in side-by-side view with narrowed eyes (ipd 94 or less).</summary>
    public static bool EmptyCameraStaysOn(int sbs, int ipd) => !(sbs == 0 || ipd > 94);

    /// <summary>Far clip of the full-screen cameras for an editor terrain wider than 1000 units; null leaves the scene's.</summary>
    public static float? FarClipForTerrain(int terrainsize) => terrainsize > 1000 ? terrainsize + 100 : null;

    /// <summary>Nearest and farthest camera-to-target distance (world units) at which the LOS camera zooms.</summary>
    public const float ZoomNearestUnits = 1f, ZoomFarthestUnits = 90f;

    /// <summary>Field of view with auto-zoom off, in degrees.</summary>
    public const float FixedFovDegrees = 40f;

    /// <summary>The LOS camera's auto-zoom: 60° − 0.5°/unit; null outside 1 to 90 units, where the zoom freezes.</summary>
    public static float? AutoZoomFovDegrees(float distanceUnits) =>
        distanceUnits >= ZoomNearestUnits && distanceUnits <= ZoomFarthestUnits ? 60f - 0.5f * distanceUnits : null;

    /// <summary>
    /// The vertical field of view (degrees) in which a thing <paramref name="widthMetres"/> wide, seen square-on from
    /// <paramref name="distanceMetres"/>, takes <paramref name="widthShare"/> of a picture <paramref name="aspect"/>
    /// times as wide as it is high.
    /// </summary>
    public static float FramingFovDegrees(float widthMetres, float distanceMetres, float widthShare, float aspect)
    {
        float tanHalfWidth = widthMetres / (2 * widthShare * distanceMetres);
        return 2 * DetMath.Atan(tanHalfWidth / MathF.Max(1e-3f, aspect)) * (180f / MathF.PI);
    }

    /// <summary>How many pixels tall a thing <paramref name="sizeMetres"/> across shows at a distance in a camera's picture.</summary>
    public static float ApparentPixels(float sizeMetres, float distanceMetres, float verticalFovDegrees, float pictureHeightPixels) =>
        sizeMetres / (2 * MathF.Max(1e-3f, distanceMetres) * DetMath.Tan(verticalFovDegrees * (MathF.PI / 360f))) * pictureHeightPixels;
}
