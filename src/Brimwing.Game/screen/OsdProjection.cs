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
}
