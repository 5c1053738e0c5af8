using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Content.Templates;

/// <summary>A small deterministic random source (SplitMix64), seeded from a template path and variation.</summary>
internal struct ShapeRandom
{
    private ulong _state;

    public ShapeRandom(string key, int variation) => _state = StableHash(key) ^ ((ulong)(uint)variation * 0x9E3779B97F4A7C15UL) ^ 0xD1B54A32D192ED03UL;

    public ShapeRandom(ulong seed) => _state = seed;

    /// <summary>FNV-1a: string.GetHashCode differs between processes, and shapes must not.</summary>
    public static ulong StableHash(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (char ch in s)
        {
            h ^= ch;
            h *= 1099511628211UL;
        }
        return h;
    }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + (max - min) * Next();
}

/// <summary>Low-poly shape helpers shared by the templates: flat-shaded hulls, prisms, rings and colours.</summary>
internal static class ShapeKit
{
    public static Color32 Rgb(int r, int g, int b) => new((byte)r, (byte)g, (byte)b);

    /// <summary>The colour scaled by <paramref name="k"/> (clamped), for shading variations.</summary>
    public static Color32 Shade(Color32 c, float k) =>
        new(ClampByte(c.R * k), ClampByte(c.G * k), ClampByte(c.B * k), c.A);

    public static Color32 Mix(Color32 a, Color32 b, float t) =>
        new(ClampByte(a.R + (b.R - a.R) * t), ClampByte(a.G + (b.G - a.G) * t), ClampByte(a.B + (b.B - a.B) * t), ClampByte(a.A + (b.A - a.A) * t));

    private static byte ClampByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>One flat triangle facing away from <paramref name="inside"/>.</summary>
    public static void FlatTriangle(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (a + b + c) / 3 - inside) < 0) n = -n;
        int i = mb.AddVertex(a, n, new Vector2(a.X + a.Z, a.Y));
        int j = mb.AddVertex(b, n, new Vector2(b.X + b.Z, b.Y));
        int k = mb.AddVertex(c, n, new Vector2(c.X + c.Z, c.Y));
        mb.AddTriangle(i, j, k, n);
    }

    /// <summary>A flat quad facing away from <paramref name="inside"/> (two flat triangles sharing a normal).</summary>
    public static void FlatQuad(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        FlatTriangle(mb, a, b, c, inside);
        FlatTriangle(mb, a, c, d, inside);
    }

    /// <summary>A one-sided quad facing <paramref name="normal"/> (markers seen from one side only).</summary>
    public static void FacingQuad(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal) =>
        mb.AddQuad(a, b, c, d, normal);

    private static readonly Lazy<(Vector3[] Points, int[] Tris)> UnitIcosphere = new(BuildIcosphere);

    /// <summary>A once-subdivided icosahedron on the unit sphere: 42 points, 80 triangles (shared, never mutated).</summary>
    public static (Vector3[] Points, int[] Tris) Icosphere() => UnitIcosphere.Value;

    private static (Vector3[] Points, int[] Tris) BuildIcosphere()
    {
        float t = (1 + MathF.Sqrt(5)) / 2;
        var pts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < pts.Count; i++) pts[i] = Vector3.Normalize(pts[i]);
        int[] faces =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        var mid = new Dictionary<long, int>();
        int Mid(int a, int b)
        {
            long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
            if (mid.TryGetValue(key, out int m)) return m;
            pts.Add(Vector3.Normalize(pts[a] + pts[b]));
            mid[key] = pts.Count - 1;
            return pts.Count - 1;
        }
        var tris = new List<int>();
        for (int f = 0; f < faces.Length; f += 3)
        {
            int a = faces[f], b = faces[f + 1], c = faces[f + 2];
            int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
            tris.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
        }
        return (pts.ToArray(), tris.ToArray());
    }

    /// <summary>
    /// A lumpy flat-shaded blob (rock, canopy, bush): the icosphere scaled by <paramref name="radii"/>, each point pushed
    /// in or out by up to <paramref name="roughness"/>, optionally flattened below <paramref name="flatBelowY"/>.
    /// Returns the points, for a convex hull collider.
    /// </summary>
    public static Vector3[] Blob(MeshBuilder mb, Vector3 center, Vector3 radii, float roughness, ref ShapeRandom rng,
        Color32 top, Color32 bottom, float flatBelowY = float.NegativeInfinity, float colorJitter = 0.08f)
    {
        var (unit, tris) = Icosphere();
        var pts = new Vector3[unit.Length];
        for (int i = 0; i < unit.Length; i++)
        {
            float k = 1 + rng.Range(-roughness, roughness);
            var p = center + unit[i] * radii * k;
            if (p.Y < flatBelowY) p.Y = flatBelowY;
            pts[i] = p;
        }
        float minY = center.Y - radii.Y, maxY = center.Y + radii.Y;
        for (int f = 0; f < tris.Length; f += 3)
        {
            var a = pts[tris[f]];
            var b = pts[tris[f + 1]];
            var c = pts[tris[f + 2]];
            float h = Math.Clamp(((a.Y + b.Y + c.Y) / 3 - minY) / Math.Max(1e-4f, maxY - minY), 0, 1);
            mb.CurrentColor = Shade(Mix(bottom, top, h), 1 + rng.Range(-colorJitter, colorJitter));
            FlatTriangle(mb, a, b, c, center);
        }
        return pts;
    }

    /// <summary>
    /// A flat-shaded stack of n-gon rings: ring i has radius radii[i] (scaled per corner by <paramref name="corner"/>) at
    /// height heights[i], with a cap on the top ring (and the bottom one when asked). Colours per band. Returns every corner.
    /// </summary>
    public static Vector3[] RingStack(MeshBuilder mb, Vector3 bottomCenter, int sides, ReadOnlySpan<float> radii, ReadOnlySpan<float> heights,
        ReadOnlySpan<Color32> bandColors, float[]? corner = null, bool bottomCap = false, float phase = 0, Vector2? squash = null, bool topCap = true)
    {
        var sq = squash ?? Vector2.One;
        int rings = radii.Length;
        var pts = new Vector3[rings * sides];
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                float a = phase + 2 * MathF.PI * s / sides;
                float k = corner?[(r * sides + s) % corner.Length] ?? 1f;
                pts[r * sides + s] = bottomCenter + new Vector3(DetMath.Cos(a) * radii[r] * k * sq.X, heights[r], DetMath.Sin(a) * radii[r] * k * sq.Y);
            }
        for (int r = 0; r + 1 < rings; r++)
        {
            mb.CurrentColor = bandColors[Math.Min(r, bandColors.Length - 1)];
            float dh = heights[r + 1] - heights[r], dr = radii[r + 1] - radii[r];
            for (int s = 0; s < sides; s++)
            {
                int s1 = (s + 1) % sides;
                Vector3 a = pts[r * sides + s], b = pts[r * sides + s1], c = pts[(r + 1) * sides + s1], d = pts[(r + 1) * sides + s];
                // Outward: out from the axis on a wall, up on a ledge where the stack steps in, down under an overhang.
                var centroid = (a + b + c + d) / 4;
                var radial = centroid - bottomCenter;
                radial.Y = 0;
                radial = radial.LengthSquared() > 1e-10f ? Vector3.Normalize(radial) : Vector3.UnitX;
                var outward = radial * dh - Vector3.UnitY * dr;
                if (outward.LengthSquared() < 1e-10f) continue;
                var inside = centroid - Vector3.Normalize(outward);
                FlatQuad(mb, a, b, c, d, inside);
            }
        }
        mb.CurrentColor = bandColors[^1];
        if (topCap) Cap(mb, pts, (rings - 1) * sides, sides, Vector3.UnitY);
        if (bottomCap) Cap(mb, pts, 0, sides, -Vector3.UnitY);
        return pts;
    }

    private static void Cap(MeshBuilder mb, Vector3[] pts, int start, int sides, Vector3 normal)
    {
        var c = Vector3.Zero;
        for (int s = 0; s < sides; s++) c += pts[start + s];
        c /= sides;
        int ci = mb.AddVertex(c, normal, new Vector2(c.X, c.Z));
        int first = mb.VertexCount;
        for (int s = 0; s < sides; s++) mb.AddVertex(pts[start + s], normal, new Vector2(pts[start + s].X, pts[start + s].Z));
        for (int s = 0; s < sides; s++) mb.AddTriangle(ci, first + s, first + (s + 1) % sides, normal);
    }

    /// <summary>A tapered n-sided branch from <paramref name="from"/> to <paramref name="to"/> (smooth sides, no caps but the tip).</summary>
    public static void Branch(MeshBuilder mb, Vector3 from, Vector3 to, float r0, float r1, int sides = 5)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-5f) return;
        var axis = d / len;
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var side2 = Vector3.Cross(axis, side);
        int start = mb.VertexCount;
        for (int s = 0; s <= sides; s++)
        {
            float a = 2 * MathF.PI * s / sides;
            var dir = side * DetMath.Cos(a) + side2 * DetMath.Sin(a);
            mb.AddVertex(from + dir * r0, dir, new Vector2(s / (float)sides, 0));
            mb.AddVertex(to + dir * r1, dir, new Vector2(s / (float)sides, len));
        }
        for (int s = 0; s < sides; s++)
        {
            int a = start + s * 2;
            mb.AddTriangle(a, a + 1, a + 2);
            mb.AddTriangle(a + 1, a + 3, a + 2);
        }
    }

    /// <summary>A box made of per-stripe segments along its longest axis, alternating two colours (barrier tape look).</summary>
    public static void StripedBar(MeshBuilder mb, Vector3 from, Vector3 to, float width, float depth, float stripe, Color32 a, Color32 b)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-5f) return;
        int n = Math.Max(1, (int)MathF.Round(len / Math.Max(stripe, 1e-3f)));
        var saved = mb.CurrentColor;
        for (int i = 0; i < n; i++)
        {
            var p0 = from + d * (i / (float)n);
            var p1 = from + d * ((i + 1) / (float)n);
            mb.CurrentColor = (i & 1) == 0 ? a : b;
            AxisBox(mb, p0, p1, width, depth);
        }
        mb.CurrentColor = saved;
    }

    /// <summary>An axis-aligned box spanning from p0 to p1 along its bar axis (x or y or z), with the given cross-section.</summary>
    public static void AxisBox(MeshBuilder mb, Vector3 p0, Vector3 p1, float width, float depth)
    {
        var d = p1 - p0;
        var size = MathF.Abs(d.Y) >= MathF.Abs(d.X) && MathF.Abs(d.Y) >= MathF.Abs(d.Z)
            ? new Vector3(width, MathF.Abs(d.Y), depth)
            : MathF.Abs(d.X) >= MathF.Abs(d.Z) ? new Vector3(MathF.Abs(d.X), width, depth) : new Vector3(width, depth, MathF.Abs(d.Z));
        mb.AddBox((p0 + p1) / 2, size);
    }

    /// <summary>A box given by its min and max corners.</summary>
    public static void MinMaxBox(MeshBuilder mb, Vector3 min, Vector3 max) => mb.AddBox((min + max) / 2, max - min);
}
