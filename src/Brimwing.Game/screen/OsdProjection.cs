using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Screen;

/// <summary>Where a point of the world shows in a camera's picture, and where the edge arrow to an unseen point goes.</summary>
public static class OsdProjection
{
    /// <summary>
    /// The point in the picture of a camera looking along its +z: x and y from −1 to 1 across the picture (y up) when
    /// <paramref name="inFront"/>; for a point behind the camera, the direction to turn (x right, y up), not a place.
    /// </summary>
    /// <param name="verticalFovDegrees">The camera's field of view, top to bottom.</param>
    /// <param name="aspect">The picture's width over its height.</param>
    public static Vector2 ToPicture(Vector3 point, Vector3 cameraPosition, Quaternion cameraRotation, float verticalFovDegrees, float aspect, out bool inFront)
    {
        var local = Vector3.Transform(point - cameraPosition, Quaternion.Inverse(cameraRotation));
        inFront = local.Z > 1e-3f;
        if (!inFront) return new Vector2(local.X, local.Y);
        float tanHalf = DetMath.Tan(verticalFovDegrees * (MathF.PI / 360f));
        return new Vector2(local.X / (local.Z * tanHalf * aspect), local.Y / (local.Z * tanHalf));
    }

    /// <summary>Inside the picture (with the edges) and in front of the camera.</summary>
    public static bool OnPicture(Vector2 picture, bool inFront) => inFront && MathF.Abs(picture.X) <= 1 && MathF.Abs(picture.Y) <= 1;

    /// <summary>
    /// The spot where a ray from the picture's centre in <paramref name="direction"/> (y up) leaves a box that reaches
    /// <paramref name="left"/>, <paramref name="right"/>, <paramref name="down"/> and <paramref name="up"/> from the
    /// centre, and the direction's angle counter-clockwise from up in degrees (the turn of an up-pointing arrow).
    /// A zero direction points down.
    /// </summary>
    public static (Vector2 Offset, float Degrees) EdgeArrow(Vector2 direction, float left, float right, float down, float up)
    {
        if (direction.LengthSquared() < 1e-12f) direction = -Vector2.UnitY;
        float kx = direction.X > 0 ? right / direction.X : direction.X < 0 ? left / -direction.X : float.PositiveInfinity;
        float ky = direction.Y > 0 ? up / direction.Y : direction.Y < 0 ? down / -direction.Y : float.PositiveInfinity;
        var offset = direction * MathF.Max(0, MathF.Min(kx, ky));
        float degrees = DetMath.Atan2(-direction.X, direction.Y) * (180f / MathF.PI);
        return (offset, degrees);
    }

    /// <summary>
    /// The arrow's direction in a picture of half size (w, h) for a point seen at <paramref name="picture"/>: for a point
    /// in front its place scaled to the picture, for one behind the turn it asks for.
    /// </summary>
    public static Vector2 ArrowDirection(Vector2 picture, bool inFront, float halfWidth, float halfHeight) =>
        inFront ? new Vector2(picture.X * halfWidth, picture.Y * halfHeight) : picture;

    /// <summary>
    /// How far along the ray from <paramref name="origin"/> in the unit <paramref name="direction"/>, at most
    /// <paramref name="reach"/>, a box of half size <paramref name="half"/> centred on the ray can go and overlap none
    /// of <paramref name="obstacles"/>: the reach itself when it is clear there, else the nearest spot before it
    /// where the box leaves the obstacle it would be in (0 when the origin itself is covered).
    /// </summary>
    public static float ClearAlong(Vector2 origin, Vector2 direction, float reach, Vector2 half, ReadOnlySpan<UiRect> obstacles)
    {
        float t = reach;
        // Each pass moves the box back out of one obstacle; it can only land in another one nearer the origin.
        for (int pass = 0; pass <= obstacles.Length; pass++)
        {
            bool moved = false;
            foreach (var o in obstacles)
            {
                float x0 = o.X - half.X, x1 = o.XMax + half.X, y0 = o.Y - half.Y, y1 = o.YMax + half.Y;
                var p = origin + direction * t;
                if (p.X <= x0 || p.X >= x1 || p.Y <= y0 || p.Y >= y1) continue;
                t = MathF.Max(0, Entry(origin.X, direction.X, x0, x1, Entry(origin.Y, direction.Y, y0, y1, float.NegativeInfinity)) - 1e-3f);
                moved = true;
                if (t == 0) return 0;
            }
            if (!moved) break;
        }
        return t;
    }

    /// <summary>The later of <paramref name="entry"/> and where the ray enters the slab [lo, hi] on one axis.</summary>
    private static float Entry(float origin, float direction, float lo, float hi, float entry)
    {
        if (direction == 0) return entry;
        float a = (lo - origin) / direction, b = (hi - origin) / direction;
        return MathF.Max(entry, MathF.Min(a, b));
    }
}
