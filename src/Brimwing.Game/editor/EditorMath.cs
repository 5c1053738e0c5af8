using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Editor;

/// <summary>A ray: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 At(float t) => Origin + Direction * t;
}

/// <summary>Picking geometry of the editor: pointer rays, axis drags and box hits, in the game's left-handed frame.</summary>
public static class EditorMath
{
    /// <summary>The ray through a window pixel (origin bottom-left) of a full-window camera.</summary>
    public static Ray ScreenRay(Camera cam, Vector2 pixel, int width, int height)
    {
        var t = cam.Transform;
        float aspect = width / (float)Math.Max(1, height);
        float tan = DetMath.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2);
        float nx = pixel.X / Math.Max(1, width) * 2 - 1, ny = pixel.Y / Math.Max(1, height) * 2 - 1;
        var dir = t.Forward + t.Right * (nx * tan * aspect) + t.Up * (ny * tan);
        return new Ray(t.Position, Vector3.Normalize(dir));
    }

    /// <summary>The window pixel of a world point, or null behind the camera.</summary>
    public static Vector2? WorldToScreen(Camera cam, Vector3 world, int width, int height)
    {
        var t = cam.Transform;
        var d = world - t.Position;
        float z = Vector3.Dot(d, t.Forward);
        if (z <= 1e-4f) return null;
        float aspect = width / (float)Math.Max(1, height);
        float tan = DetMath.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2);
        float nx = Vector3.Dot(d, t.Right) / (z * tan * aspect), ny = Vector3.Dot(d, t.Up) / (z * tan);
        return new Vector2((nx + 1) / 2 * width, (ny + 1) / 2 * height);
    }

    /// <summary>Parameter along the axis line (origin + axis·s) of the point closest to the ray.</summary>
    public static float ClosestOnAxis(Ray ray, Vector3 origin, Vector3 axis)
    {
        var w = origin - ray.Origin;
        float b = Vector3.Dot(axis, ray.Direction), d = Vector3.Dot(axis, w), e = Vector3.Dot(ray.Direction, w);
        float denom = 1 - b * b;
        if (denom < 1e-6f) return 0; // looking along the axis
        return (b * e - d) / denom;
    }

    /// <summary>Distance between the ray and the segment origin…origin + axis·length, and the ray distance there.</summary>
    public static float DistanceToSegment(Ray ray, Vector3 origin, Vector3 axis, float length, out float rayT)
    {
        float s = Math.Clamp(ClosestOnAxis(ray, origin, axis), 0, length);
        var p = origin + axis * s;
        rayT = Math.Max(0, Vector3.Dot(p - ray.Origin, ray.Direction));
        return Vector3.Distance(ray.At(rayT), p);
    }

    /// <summary>Where the ray meets the horizontal plane at height y, or null.</summary>
    public static Vector3? HitPlaneY(Ray ray, float y)
    {
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return null;
        float t = (y - ray.Origin.Y) / ray.Direction.Y;
        return t > 0 ? ray.At(t) : null;
    }

    /// <summary>Ray distance to a box given in a local frame (min/max) with its local-to-world matrix, or null.</summary>
    public static float? HitBox(Ray ray, Vector3 min, Vector3 max, Matrix4x4 localToWorld)
    {
        if (!MathUtil.InvertAffine(localToWorld, out var inv)) return null;
        var o = MathUtil.TransformPoint(ray.Origin, inv);
        var d = MathUtil.TransformNormal(ray.Direction, inv);
        float t0 = 0, t1 = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z, hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            // Thin meshes (water, pads) still get a pickable slab.
            if (hi - lo < 0.2f) { float c = (hi + lo) / 2; lo = c - 0.1f; hi = c + 0.1f; }
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < lo || oi > hi) return null;
                continue;
            }
            float a = (lo - oi) / di, b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            t0 = Math.Max(t0, a);
            t1 = Math.Min(t1, b);
            if (t0 > t1) return null;
        }
        // t is in local units along d; convert to world distance.
        var hit = MathUtil.TransformPoint(o + d * t0, localToWorld);
        return Vector3.Distance(hit, ray.Origin);
    }

    public static float Snap(float v, float step) => step > 0 ? MathF.Round(v / step) * step : v;

    public static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
}
