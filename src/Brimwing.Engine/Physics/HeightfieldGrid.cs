/*
 * Answers height, normal and ray queries on a grid of height samples, with two triangles per cell.
 * From copies the collider's placement into read-only fields but keeps its sample array by
 * reference, so samples edited in place show up in later queries. Neither Sample nor RayCast tests
 * Valid, so the caller must check it first. RayCast uses Sample for a start under the surface,
 * cuts the ray to the grid's box with Clip, then steps from cell to cell, where CellHit tries both
 * triangles.
 */
using System.Numerics;

namespace Brimwing.Engine.Physics;

/// <summary>
/// The surface math of a heightfield, over a snapshot of its placement: triangle heights and normals,
/// and an exact ray cast by walking the grid cells the ray crosses.
/// </summary>
internal readonly struct HeightfieldGrid
{
    public readonly float[] Heights;
    public readonly int Res;
    public readonly Vector3 Origin;
    public readonly float CellX, CellZ, ScaleY;
    public readonly float SizeX, SizeZ;

    public HeightfieldGrid(float[] heights, int res, Vector3 origin, Vector3 worldSize)
    {
        Heights = heights;
        Res = res;
        Origin = origin;
        SizeX = worldSize.X;
        SizeZ = worldSize.Z;
        ScaleY = worldSize.Y;
        // A row of res samples spans res - 1 cells: 3 samples over 20 units give cells of 10. With
        // one sample or none the cell size stays 0, which makes Valid false.
        CellX = res > 1 ? worldSize.X / (res - 1) : 0;
        CellZ = res > 1 ? worldSize.Z / (res - 1) : 0;
    }

    public static HeightfieldGrid From(HeightfieldCollider c) =>
        new(c.Heights, c.Resolution, c.Transform.Position, c.WorldSize);

    /// <summary>
    /// Res is tested first, so a default instance, whose Heights is null, gives false instead of
    /// throwing.
    /// </summary>
    public bool Valid => Res >= 2 && Heights.Length >= Res * Res && CellX > 0 && CellZ > 0;

    private float H(int x, int z) => Heights[z * Res + x] * ScaleY;

    /// <summary>World height and upward normal at a world x, z.</summary>
    public bool Sample(float worldX, float worldZ, out float height, out Vector3 normal)
    {
        float fx = (worldX - Origin.X) / CellX, fz = (worldZ - Origin.Z) / CellZ;
        // Written as a negated test so that NaN coordinates, which fail every comparison, also
        // count as outside.
        if (!(fx >= 0 && fz >= 0 && fx <= Res - 1 && fz <= Res - 1))
        {
            height = float.NaN;
            normal = Vector3.UnitY;
            return false;
        }
        // The far edge belongs to the last cell: with Res 3, fx = 2 gives x0 = 1 and tx = 1, so x0
        // + 1 stays a valid sample.
        int x0 = Math.Min((int)fx, Res - 2), z0 = Math.Min((int)fz, Res - 2);
        float tx = fx - x0, tz = fz - z0;
        float h00 = H(x0, z0), h10 = H(x0 + 1, z0), h01 = H(x0, z0 + 1), h11 = H(x0 + 1, z0 + 1);
        float dhx, dhz;
        // On the diagonal (tx = tz) both branches give h00 + (h11 - h00) * tx, so the surface has
        // no step there.
        if (tx >= tz)
        {
            // Triangle (x0,z0) (x1,z0) (x1,z1).
            dhx = h10 - h00;
            dhz = h11 - h10;
        }
        else
        {
            // Triangle (x0,z0) (x1,z1) (x0,z1).
            dhx = h11 - h01;
            dhz = h01 - h00;
        }
        height = Origin.Y + h00 + dhx * tx + dhz * tz;
        // The slope in world units, negated, with y = 1: a rise of 10 over a cell of 10 along x
        // gives (-1, 1, 0), normalized to about (-0.71, 0.71, 0).
        normal = Vector3.Normalize(new Vector3(-dhx / CellX, 1f, -dhz / CellZ));
        return true;
    }

    /// <summary>Lowest and highest sample (world y).</summary>
    public void HeightRange(out float min, out float max)
    {
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        int n = Res * Res;
        for (int i = 0; i < n; i++)
        {
            float h = Heights[i];
            if (h < min) min = h;
            if (h > max) max = h;
        }
        min = Origin.Y + min * ScaleY;
        max = Origin.Y + max * ScaleY;
    }

    /// <summary>
    /// First hit of the ray origin + λ·dir (dir need not be unit) with the surface for λ in [0, maxLambda).
    /// A ray that starts below the surface, within <paramref name="thickness"/> of it, hits at λ = 0 with a zero normal.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 dir, float maxLambda, float thickness, float minY, float maxY,
        out float lambda, out Vector3 normal)
    {
        lambda = 0;
        normal = Vector3.Zero;
        if (Sample(origin.X, origin.Z, out float h0, out _) && origin.Y < h0 && origin.Y > h0 - thickness) return true;

        // Clip the ray to the grid's box.
        float t0 = 0, t1 = maxLambda;
        if (!Clip(origin.X, dir.X, Origin.X, Origin.X + SizeX, ref t0, ref t1)) return false;
        if (!Clip(origin.Z, dir.Z, Origin.Z, Origin.Z + SizeZ, ref t0, ref t1)) return false;
        // minY and maxY must enclose the surface, because hits outside them are cut away.
        if (!Clip(origin.Y, dir.Y, minY, maxY, ref t0, ref t1)) return false;
        // t1 is still infinite here when maxLambda is infinite and no axis of dir is long enough
        // to bound the ray.
        if (!float.IsFinite(t1)) return false;

        // Walk the cells along the ray's xz projection (2D DDA).
        var start = origin + dir * t0;
        float fx = (start.X - Origin.X) / CellX, fz = (start.Z - Origin.Z) / CellZ;
        int cx = Math.Clamp((int)fx, 0, Res - 2), cz = Math.Clamp((int)fz, 0, Res - 2);
        int stepX = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0;
        int stepZ = dir.Z > 0 ? 1 : dir.Z < 0 ? -1 : 0;
        // λ needed to cross one whole cell: 10 units at dir.X = 2 take 5. An axis without movement
        // gets infinity, so its boundary is never the next one; a vertical ray therefore tests a
        // single cell.
        float tDeltaX = stepX != 0 ? CellX / MathF.Abs(dir.X) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? CellZ / MathF.Abs(dir.Z) : float.PositiveInfinity;
        // λ at the first x boundary ahead: the cell's far edge when moving up x, its near edge
        // when moving down. t0 is added because start already lies that far along the ray.
        float tMaxX = stepX > 0 ? t0 + ((cx + 1) * CellX + Origin.X - start.X) / dir.X
            : stepX < 0 ? t0 + (cx * CellX + Origin.X - start.X) / dir.X : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? t0 + ((cz + 1) * CellZ + Origin.Z - start.Z) / dir.Z
            : stepZ < 0 ? t0 + (cz * CellZ + Origin.Z - start.Z) / dir.Z : float.PositiveInfinity;

        float tEnter = t0;
        // Each axis steps in one direction only, so a walk visits at most 2 * (Res - 1) - 1 cells
        // and the guard leaves ample room.
        int guard = 4 * Res + 8;
        while (guard-- > 0)
        {
            float tExit = MathF.Min(MathF.Min(tMaxX, tMaxZ), t1);
            if (CellHit(cx, cz, origin, dir, tEnter, tExit, out lambda, out normal)) return true;
            if (tExit >= t1) break;
            // Crosses the nearer boundary. On a tie z goes first, and the x step follows after a
            // cell of zero length.
            if (tMaxX < tMaxZ) { cx += stepX; tEnter = tMaxX; tMaxX += tDeltaX; }
            else { cz += stepZ; tEnter = tMaxZ; tMaxZ += tDeltaZ; }
            if (cx < 0 || cz < 0 || cx > Res - 2 || cz > Res - 2) break;
        }
        return false;
    }

    private bool CellHit(int cx, int cz, Vector3 o, Vector3 d, float tEnter, float tExit, out float lambda, out Vector3 normal)
    {
        lambda = 0;
        normal = Vector3.Zero;
        float h00 = H(cx, cz), h10 = H(cx + 1, cz), h01 = H(cx, cz + 1), h11 = H(cx + 1, cz + 1);
        float cellMax = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11)) + Origin.Y;
        float cellMin = MathF.Min(MathF.Min(h00, h10), MathF.Min(h01, h11)) + Origin.Y;
        float yA = o.Y + d.Y * tEnter, yB = o.Y + d.Y * tExit;
        // Skips the triangles when the ray's stretch inside this cell stays above its highest
        // corner, or, unless descending, below its lowest.
        if (MathF.Min(yA, yB) > cellMax + 1e-4f) return false;
        if (MathF.Max(yA, yB) < cellMin - 1e-3f && d.Y >= 0) return false;

        float x0 = Origin.X + cx * CellX, z0 = Origin.Z + cz * CellZ;
        var p00 = new Vector3(x0, Origin.Y + h00, z0);
        var p10 = new Vector3(x0 + CellX, Origin.Y + h10, z0);
        var p01 = new Vector3(x0, Origin.Y + h01, z0 + CellZ);
        var p11 = new Vector3(x0 + CellX, Origin.Y + h11, z0 + CellZ);
        bool hit = false;
        float best = float.PositiveInfinity;
        // A ray can cross both triangles of a folded cell, so the smaller λ wins. It counts from
        // the ray's own origin, as tExit does.
        if (Triangle(o, d, p00, p10, p11, out float la, out var na) && la < best) { best = la; normal = na; hit = true; }
        if (Triangle(o, d, p00, p11, p01, out float lb, out var nb) && lb < best) { best = lb; normal = nb; hit = true; }
        if (hit && best <= tExit + 1e-4f) { lambda = best; return true; }
        return false;
    }

    /// <summary>Ray against a triangle seen from above (Möller–Trumbore); the normal returned points up.</summary>
    private static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float lambda, out Vector3 normal)
    {
        lambda = 0;
        normal = Vector3.Zero;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // A determinant near zero means the ray runs parallel to the triangle. Either sign passes,
        // so hits from below count too.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -1e-6f || u > 1 + 1e-6f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -1e-6f || u + v > 1 + 1e-6f) return false;
        float t = Vector3.Dot(e2, q) * inv;
        if (t < 0) return false;
        var n = Vector3.Cross(e2, e1);
        if (n.Y < 0) n = -n;
        lambda = t;
        normal = Vector3.Normalize(n);
        return true;
    }

    /// <summary>
    /// Narrows [t0, t1] to the part of the ray between min and max on one axis: o = 5, d = -1 and
    /// the range 0 to 3 give 5 and 2, swapped to [2, 5]. With almost no movement on the axis the
    /// interval stays as it is, and only o decides.
    /// </summary>
    private static bool Clip(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
