/*
 * Builds an empty headless scene and answers geometry questions about the objects in it, so that
 * content tests can measure what a template or model really produced. The walk in All is the
 * common base: the bounds, the box test and the triangle count go through it and therefore include
 * inactive children. MeshFault stands apart, since it inspects one mesh and needs no scene.
 */
using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Tests.Content;

/// <summary>A fresh headless empty scene, and the geometry questions the content tests ask of objects in it.</summary>
internal static class ContentFixture
{
    public static Scene EmptyScene()
    {
        var h = new HeadlessHost(rt => rt.Scenes.Register(0, "Empty", _ => { }));
        return h.Load(0);
    }

    public static List<T> All<T>(GameObject o) where T : class
    {
        var list = new List<T>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>World-space bounds of every vertex of every renderer under the object.</summary>
    public static (Vector3 Min, Vector3 Max) RenderBounds(GameObject o)
    {
        // The limits start inside out, so the first vertex replaces both. With nothing drawn they
        // stay that way, min above max, and a size taken from them is meaningless.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in All<MeshRenderer>(o))
            foreach (var p in r.Mesh!.Positions)
            {
                var w = r.Transform.TransformPoint(p);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        return (min, max);
    }

    public static bool InsideBox(BoxCollider b, Vector3 world)
    {
        var local = b.Transform.InverseTransformPoint(world) - b.Center;
        var h = b.Size / 2;
        // The comparison is strict, so a point exactly on a face counts as outside. Testing in the
        // box's own space lets rotated and scaled boxes work too.
        return MathF.Abs(local.X) < h.X && MathF.Abs(local.Y) < h.Y && MathF.Abs(local.Z) < h.Z;
    }

    public static bool InsideAnyBox(GameObject o, Vector3 world)
    {
        foreach (var b in All<BoxCollider>(o))
            if (InsideBox(b, world)) return true;
        return false;
    }

    public static int Triangles(GameObject o)
    {
        int n = 0;
        foreach (var r in All<MeshRenderer>(o)) n += r.Mesh!.TriangleCount;
        return n;
    }

    /// <summary>Null when the mesh is sound, else what is wrong with it.</summary>
    public static string? MeshFault(Mesh m)
    {
        if (m.Indices.Length == 0 || m.Indices.Length % 3 != 0) return "index count " + m.Indices.Length;
        // Lengths are compared before the loops because the last loop indexes Normals by position
        // number.
        if (m.Normals.Length != m.Positions.Length || m.Colors.Length != m.Positions.Length || m.UVs.Length != m.Positions.Length)
            return "attribute arrays differ in length";
        // The unsigned cast catches both ends in one comparison: -1 becomes 4294967295, which is
        // beyond any array length.
        foreach (int i in m.Indices)
            if ((uint)i >= (uint)m.Positions.Length) return "index " + i + " out of range";
        for (int i = 0; i < m.Positions.Length; i++)
        {
            var p = m.Positions[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return "position " + i + " not finite";
            float len = m.Normals[i].Length();
            // Written as a negated "less than" so that a NaN length is reported as well; a plain
            // "greater or equal" would let it through.
            if (!(MathF.Abs(len - 1) < 1e-3f)) return "normal " + i + " has length " + len;
        }
        return null;
    }
}
