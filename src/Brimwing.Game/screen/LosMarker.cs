using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content.Models;

namespace Brimwing.Game.Screen;

/// <summary>
/// Where the quad is in the LOS view once it is too far to be seen: a ring around it while it shows smaller than
/// <see cref="MinPixels"/> across (prop tip to prop tip) on the screen, an arrow at the picture's edge while it is out of the picture (as with head
/// tracking). The LOS camera's zoom stays as it is; this only marks the spot. Drawn with the OSD, in each eye.
/// </summary>
public static class LosMarker
{
    /// <summary>Below this many pixels across, the quad is ringed.</summary>
    public const float MinPixels = 6;

    public static readonly Color Colour = new(1f, 0.83f, 0.2f, 1);

    /// <summary>Places one picture's ring and arrow for the quad at <paramref name="quad"/> seen by <paramref name="camera"/>.</summary>
    /// <param name="pictureHeightPixels">The picture's height on the screen, in pixels.</param>
    /// <param name="buttons">The buttons the arrow keeps clear of, in canvas units.</param>
    public static void Place(OsdPanel p, Camera camera, Vector3 quad, float pictureHeightPixels, ReadOnlySpan<UiRect> buttons)
    {
        var rect = p.RootRect.WorldRect;
        float aspect = rect.Height > 0 ? rect.Width / rect.Height : 16f / 9f;
        var eye = camera.Transform;
        var picture = OsdProjection.ToPicture(quad, eye.Position, eye.Rotation, camera.FieldOfView, aspect, out bool inFront);
        bool seen = OsdProjection.OnPicture(picture, inFront);
        float pixels = CameraRigMath.ApparentPixels(QuadModel.SpanMetres, Vector3.Distance(eye.Position, quad), camera.FieldOfView, pictureHeightPixels);
        bool ring = seen && pixels < MinPixels;
        SetActive(p.LosRing.GameObject, ring);
        SetActive(p.LosArrow.GameObject, !seen);
        float hw = rect.Width / 2, hh = rect.Height / 2;
        if (ring)
        {
            p.LosRingRect.AnchoredPosition = new Vector2(picture.X * hw, picture.Y * hh);
            return;
        }
        if (seen) return;
        var dir = OsdProjection.ArrowDirection(picture, inFront, hw, hh);
        float side = MathF.Max(0, hw - FlightOsd.ArrowInset);
        var (offset, degrees) = OsdProjection.EdgeArrow(dir, side, side, MathF.Max(0, hh - FlightOsd.ArrowInsetBottom), MathF.Max(0, hh - FlightOsd.ArrowInset));
        float reach = offset.Length();
        if (reach > 0)
        {
            var along = offset / reach;
            var size = p.LosArrowRect.SizeDelta;
            float half = MathF.Max(size.X, size.Y) / 2 + FlightOsd.ArrowButtonGap;
            offset = along * OsdProjection.ClearAlong(rect.Center, along, reach, new Vector2(half, half), buttons);
        }
        p.LosArrowRect.AnchoredPosition = offset;
        p.LosArrow.Rotation = degrees;
    }

    public static void Hide(OsdPanel p)
    {
        SetActive(p.LosRing.GameObject, false);
        SetActive(p.LosArrow.GameObject, false);
    }

    private static void SetActive(GameObject o, bool on)
    {
        if (o.ActiveSelf != on) o.SetActive(on);
    }
}
