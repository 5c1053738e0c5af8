using System.Numerics;

namespace Brimwing.Game.Content.Templates;

/// <summary>
/// One object of a template's blueprint: pose, an optional mesh, colliders and children. A blueprint is built once per
/// (path, variation) and replayed for every instance, so instances share meshes, materials (until tinted) and hull points.
/// </summary>
internal sealed class TemplateNode
{
    public TemplateNode(string name) => Name = name;

    public string Name { get; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Whether a level's tint colours this node's renderer (markers keep their own colour).</summary>
    public bool Tintable { get; set; } = true;

    public List<ColliderSpec> Colliders { get; } = new();
    public List<TemplateNode> Children { get; } = new();

    public TemplateNode AddChild(string name, Vector3 position, Quaternion? rotation = null)
    {
        var c = new TemplateNode(name) { Position = position, Rotation = rotation ?? Quaternion.Identity };
        Children.Add(c);
        return c;
    }

    public void SetMesh(Mesh mesh, Material material, bool tintable = true)
    {
        Mesh = mesh;
        Material = material;
        Tintable = tintable;
    }

    public void Box(Vector3 center, Vector3 size, bool trigger = false) =>
        Colliders.Add(new ColliderSpec(ColliderKind.Box, center, size, 0, 0, null, trigger));

    /// <summary>A box between two points (a tilted bar): a child object turned along the bar carries it.</summary>
    public void BeamBox(string name, Vector3 from, Vector3 to, float width, float depth)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-5f) return;
        // The child's local y runs along the bar.
        var child = AddChild(name, (from + to) / 2, RotationFromYAxis(d / len));
        child.Box(Vector3.Zero, new Vector3(width, len, depth));
    }

    public void Sphere(Vector3 center, float radius) =>
        Colliders.Add(new ColliderSpec(ColliderKind.Sphere, center, Vector3.Zero, radius, 0, null, false));

    public void Capsule(Vector3 center, float radius, float height) =>
        Colliders.Add(new ColliderSpec(ColliderKind.Capsule, center, Vector3.Zero, radius, height, null, false));

    public void Hull(Vector3[] points) =>
        Colliders.Add(new ColliderSpec(ColliderKind.ConvexHull, Vector3.Zero, Vector3.Zero, 0, 0, points, false));

    /// <summary>A rotation that takes +y onto <paramref name="dir"/> with the least turn.</summary>
    public static Quaternion RotationFromYAxis(Vector3 dir)
    {
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return MathUtil.AxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return MathUtil.AxisAngle(axis, DetMath.Acos(dot));
    }

    public int TriangleCount()
    {
        int n = Mesh?.TriangleCount ?? 0;
        foreach (var c in Children) n += c.TriangleCount();
        return n;
    }
}
